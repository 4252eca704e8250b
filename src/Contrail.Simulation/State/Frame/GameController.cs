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

    /// <summary>
    /// Writes or reads PlayerDataSetCount, Winner, State, GameTimer, TutorialTimerTEMP, then the five settings
    /// references in declaration order.
    /// </summary>
    public static unsafe void Serialize(GameController* record, BitStream stream)
    {
        stream.Serialize(ref record->PlayerDataSetCount);
        stream.SerializeEnum(ref record->Winner);
        stream.SerializeEnum(ref record->State);
        stream.Serialize(ref record->GameTimer);
        stream.Serialize(ref record->TutorialTimerTEMP);
        stream.Serialize(ref record->_GameSpec._id);
        stream.Serialize(ref record->_PowerUpSpec._id);
        stream.Serialize(ref record->_PlaneSpec._id);
        stream.Serialize(ref record->_AIPlaneSpec._id);
        stream.Serialize(ref record->_MineSpec._id);
    }
}
