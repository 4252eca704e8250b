using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The simulation's table of power-up kinds, in the order a spawn draws from: a new kind is a value of
/// <see cref="PowerUpType"/> and a row here (and, for a bullet pattern, its bullets in the weapon system).
/// </summary>
public static class PowerUpKinds
{
    private static readonly PowerUpKind?[] mByType;

    static PowerUpKinds()
    {
        mByType = new PowerUpKind?[All.Max(k => (int)k.Type) + 1];
        foreach (var kind in All)
        {
            mByType[(int)kind.Type] = kind;
        }
    }

    /// <summary>Every kind a spawn may draw, in draw order.</summary>
    public static IReadOnlyList<PowerUpKind> All { get; } =
    [
        Pattern(PowerUpType.BulletPatternFrontBack),
        Pattern(PowerUpType.BulletPatternDouble),
        Pattern(PowerUpType.BulletPatternStar),
        Pattern(PowerUpType.BulletPatternTriple),
        new(PowerUpType.Mine, PowerUpUse.ExtraWeapon, _ => 1, NoDuration),
        new(PowerUpType.Shield, PowerUpUse.LimitedTime, _ => -1, spec => spec.ShieldDuration),
        new(PowerUpType.MedKit, PowerUpUse.Instant, _ => 1, NoDuration),
    ];

    /// <summary>The row of a kind; null for <see cref="PowerUpType.Empty"/> and values without a row.</summary>
    public static PowerUpKind? Of(PowerUpType type) => (int)type >= 0 && (int)type < mByType.Length ? mByType[(int)type] : null;

    /// <summary>True when the kind has a row and acts as <paramref name="use"/>.</summary>
    public static bool Is(PowerUpType type, PowerUpUse use) => Of(type)?.Use == use;

    private static PowerUpKind Pattern(PowerUpType type) => new(type, PowerUpUse.WeaponPattern, spec => spec.WeaponPatternUpgradeLength, NoDuration);

    private static FP NoDuration(PowerUpSpec spec) => FP.MinusOne;
}
