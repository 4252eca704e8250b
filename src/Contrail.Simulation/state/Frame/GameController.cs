using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The match controller's state in the global record, and the cached match-wide settings references.</summary>
public struct GameController
{
    public int PlayerDataSetCount;
    public Team Winner;
    public GameState State;

    /// <summary>Seconds played.</summary>
    public FP GameTimer;

    /// <summary>Seconds of countdown left.</summary>
    public FP TutorialTimerTEMP;
    public AssetRefGameSpec _GameSpec;
    public AssetRefPowerUpSpec _PowerUpSpec;
    public AssetRefPlaneSpec _PlaneSpec;
    public AssetRefAIPlaneSpec _AIPlaneSpec;
    public AssetRefMineSpec _MineSpec;
}
