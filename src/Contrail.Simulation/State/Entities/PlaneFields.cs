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
    public bool AIFiring;

    /// <summary>
    /// Writes or reads every simple field in declaration order (Team … AIFiring), then Player, _PlaneSpec and
    /// Weapon.
    /// </summary>
    public static unsafe void Serialize(PlaneFields* record, BitStream stream)
    {
        stream.SerializeEnum(ref record->Team);
        stream.Serialize(ref record->IsStalling);
        stream.Serialize(ref record->Alive);
        stream.Serialize(ref record->Flip);
        stream.Serialize(ref record->HP);
        stream.Serialize(ref record->Kills);
        stream.Serialize(ref record->Deaths);
        stream.Serialize(ref record->KillingSpree);
        stream.Serialize(ref record->RadioMessageTimer);
        stream.Serialize(ref record->RadioMessageCount);
        stream.Serialize(ref record->FakeRadioMessageTimer);
        stream.SerializeEnum(ref record->FakeRadioMessage);
        stream.Serialize(ref record->RespawnTimer);
        stream.SerializeEnum(ref record->Controller);
        stream.SerializeEnum(ref record->CurrentPowerUpType);
        stream.Serialize(ref record->CurrentPowerUpTimer);
        stream.Serialize(ref record->CurrentPowerUpCount);
        stream.Serialize(ref record->AITurningUpTEMP);
        stream.Serialize(ref record->AITurningDownTEMP);
        stream.Serialize(ref record->AIFiring);
        stream.Serialize(ref record->Player);
        stream.Serialize(ref record->_PlaneSpec._id);
        Weapon.Serialize(&record->Weapon, stream);
    }
}
