namespace Contrail.Simulation;

/// <summary>How well a <see cref="ScriptedPilot"/> flies: how often it looks, how well it aims, how low it dares.</summary>
public sealed record ScriptedPilotSkill
{
    public required string Name { get; init; }

    /// <summary>Ticks between two looks at the arena; the buttons stay as chosen in between.</summary>
    public required int ReactionTicks { get; init; }

    /// <summary>The aim is off by up to this many degrees either way, drawn anew at every look.</summary>
    public required int AimErrorDegrees { get; init; }

    /// <summary>Within this many degrees of the heading it wants, the pilot stops turning.</summary>
    public required int HoldCourseDegrees { get; init; }

    /// <summary>The pilot holds the trigger while its target seems within this many degrees of the nose…</summary>
    public required int FireConeDegrees { get; init; }

    /// <summary>…and no farther than this.</summary>
    public required int FireRange { get; init; }

    /// <summary>Lower than this over the ground and not climbing, the pilot pulls up.</summary>
    public required int SafeHeight { get; init; }

    /// <summary>A held mine is dropped when an enemy is this close.</summary>
    public required int MineDistance { get; init; }

    /// <summary>One look in this many sends a radio message.</summary>
    public required int RadioOdds { get; init; }

    /// <summary>One look in this many, with no enemy in range, zooms up steeply: the climb that ends in a stall.</summary>
    public required int ZoomClimbOdds { get; init; }

    /// <summary>A player in the first match: late to react, aiming roughly, firing at anything near the nose.</summary>
    public static ScriptedPilotSkill Novice { get; } = new()
    {
        Name = "novice",
        ReactionTicks = 48,
        AimErrorDegrees = 40,
        HoldCourseDegrees = 20,
        FireConeDegrees = 40,
        FireRange = 30,
        SafeHeight = 4,
        MineDistance = 10,
        RadioOdds = 25,
        ZoomClimbOdds = 6,
    };

    /// <summary>A player who knows the game: quick, steady aim, short bursts on target.</summary>
    public static ScriptedPilotSkill Practised { get; } = new()
    {
        Name = "practised",
        ReactionTicks = 12,
        AimErrorDegrees = 6,
        HoldCourseDegrees = 5,
        FireConeDegrees = 10,
        FireRange = 32,
        SafeHeight = 12,
        MineDistance = 15,
        RadioOdds = 60,
        ZoomClimbOdds = 20,
    };

    /// <summary>The skill of that name, or null.</summary>
    public static ScriptedPilotSkill? FromName(string name) => name switch
    {
        "novice" => Novice,
        "practised" => Practised,
        _ => null,
    };
}
