namespace Contrail.Simulation;

/// <summary>Lookups and tests the match rules share.</summary>
public static unsafe class GameHelperMethods
{
    public const string GAME_SPEC_KEY = "gameSpec";

    /// <summary>The match's <see cref="GameSpec"/>, cached in <c>GameController._GameSpec</c>.</summary>
    public static GameSpec GetGameSpec(Frame f) =>
        MatchSettingsLookup.Find<GameSpec>(f, ref f.Global->GameController._GameSpec._id, GAME_SPEC_KEY);

    public static bool IsGameRunning(GameState state) => state == GameState.Running;

    public static bool IsGameRunning(Frame f) => IsGameRunning(f.Global->GameController.State);

    public static bool IsEmpty(RadioMessage message) => message == RadioMessage.Empty;
}
