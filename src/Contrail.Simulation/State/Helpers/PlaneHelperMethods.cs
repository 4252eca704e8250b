namespace Contrail.Simulation;

/// <summary>Lookups and tests the plane rules share.</summary>
public static unsafe class PlaneHelperMethods
{
    public const string PLANE_SPEC_KEY = "plane";
    public const string AI_PLANE_SPEC_KEY = "AIPlaneSpec";

    /// <summary>The match's <see cref="PlaneSpec"/>, cached in <c>GameController._PlaneSpec</c>.</summary>
    public static PlaneSpec GetPlaneSpec(Frame f) =>
        MatchSettingsLookup.Find<PlaneSpec>(f, ref f.Global->GameController._PlaneSpec._id, PLANE_SPEC_KEY);

    /// <summary>The match's <see cref="AIPlaneSpec"/>, cached in <c>GameController._AIPlaneSpec</c>.</summary>
    public static AIPlaneSpec GetAIPlaneSpec(Frame f) =>
        MatchSettingsLookup.Find<AIPlaneSpec>(f, ref f.Global->GameController._AIPlaneSpec._id, AI_PLANE_SPEC_KEY);

    public static bool IsAI(Controller controller) => controller == Controller.AI;
}
