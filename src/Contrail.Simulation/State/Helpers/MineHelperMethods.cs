namespace Contrail.Simulation;

/// <summary>Lookups the mine rules share.</summary>
public static unsafe class MineHelperMethods
{
    public const string MINE_SPEC_KEY = "mineSpec";

    /// <summary>The match's <see cref="MineSpec"/>, cached in <c>GameController._MineSpec</c>.</summary>
    public static MineSpec GetMineSpec(Frame f) =>
        MatchSettingsLookup.Find<MineSpec>(f, ref f.Global->GameController._MineSpec._id, MINE_SPEC_KEY);
}
