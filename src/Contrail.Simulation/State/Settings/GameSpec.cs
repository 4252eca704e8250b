using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Match rules: lives, time, respawn, spawn points, ceiling, radio limits. Key "gameSpec".</summary>
public sealed class GameSpec : AssetObject
{
    /// <summary>Seconds a human's plane waits after its destruction before it respawns.</summary>
    public FP PlaneRespawnTimePlayer { get; init; }

    /// <summary>Seconds an AI plane waits after its destruction before it respawns.</summary>
    public FP PlaneRespawnTimeAI { get; init; }

    /// <summary>World positions at which Red planes start and respawn; chosen by player index modulo the count.</summary>
    public IReadOnlyList<FPVector2> SpawnPointsRed { get; init; } = [];

    /// <summary>World positions at which Blue planes start and respawn; chosen by player index modulo the count.</summary>
    public IReadOnlyList<FPVector2> SpawnPointsBlue { get; init; } = [];

    /// <summary>World position of the Red base (drawn only).</summary>
    public FPVector2 BasePositionRed { get; init; }

    /// <summary>World position of the Blue base (drawn only).</summary>
    public FPVector2 BasePositionBlue { get; init; }

    /// <summary>Full hit points of a base, for the base view.</summary>
    public FP BaseHP { get; init; }

    /// <summary>Lives of each team: the match ends when a team's summed plane deaths reach it; also the HUD's life marks.</summary>
    public int TickCount { get; init; }

    /// <summary>Ceiling height in world units: a plane at or above it stalls.</summary>
    public FP MaxHeight { get; init; }

    /// <summary>Seconds of play before the match ends on time.</summary>
    public FP GameTime { get; init; }

    /// <summary>Seconds of countdown between every player being ready and the start; 0 or less starts at once.</summary>
    public FP TutorialTime { get; init; }

    /// <summary>Bullets and mines also hurt the own team.</summary>
    public bool FriendlyFireOn { get; init; }

    /// <summary>Radio messages one plane may send in a match.</summary>
    public int RadioMessageTotalAmountLimit { get; init; }

    /// <summary>Seconds of cool-down after each radio message a plane sends.</summary>
    public FP RadioMessageFrequencyLimitInSeconds { get; init; }
}
