using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The game's state of one plane, in the fixed field order of the snapshot layout.</summary>
public struct PlaneFields
{
    /// <summary>Player index whose input flies this plane.</summary>
    public int Player;
    public AssetRefPlaneSpec _PlaneSpec;
    public Team Team;
    public bool IsStalling;

    /// <summary>False while destroyed and waiting to respawn.</summary>
    public bool Alive;

    /// <summary>The plane flies mirrored.</summary>
    public bool Flip;
    public FP HP;
    public int Kills;
    public int Deaths;

    /// <summary>Kills since the last death.</summary>
    public int KillingSpree;

    /// <summary>Seconds until the next radio message may be sent; ≤ 0 means free.</summary>
    public FP RadioMessageTimer;
    public int RadioMessageCount;

    /// <summary>Seconds before a scheduled automatic radio message.</summary>
    public FP FakeRadioMessageTimer;
    public RadioMessage FakeRadioMessage;

    /// <summary>Seconds until respawn; positive only while dead.</summary>
    public FP RespawnTimer;
    public Weapon Weapon;
    public Controller Controller;
    public PowerUpType CurrentPowerUpType;

    /// <summary>Seconds left of a timed power-up.</summary>
    public FP CurrentPowerUpTimer;

    /// <summary>Uses left of a counted power-up.</summary>
    public int CurrentPowerUpCount;
    public bool AITurningUpTEMP;
    public bool AITurningDownTEMP;
    public bool AIFiringTEMP;
}
