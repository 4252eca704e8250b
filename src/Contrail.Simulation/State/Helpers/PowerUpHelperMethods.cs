using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Lookups and tests the power-up rules share.</summary>
public static unsafe class PowerUpHelperMethods
{
    public const string POWER_UP_SPEC_KEY = "powerUpSpec";
    public const string WEAPON_KEY = "weapon";

    /// <summary>The match's <see cref="PowerUpSpec"/>, cached in <c>GameController._PowerUpSpec</c>.</summary>
    public static PowerUpSpec GetPowerUpSpec(Frame f) =>
        MatchSettingsLookup.Find<PowerUpSpec>(f, ref f.Global->GameController._PowerUpSpec._id, POWER_UP_SPEC_KEY);

    /// <summary>Seconds a timed power-up lasts (the shield duration for Shield), −1 for every other type; see <see cref="PowerUpKinds"/>.</summary>
    public static FP GetPowerUpTimeDuration(PowerUpType type, PowerUpSpec spec) =>
        PowerUpKinds.Of(type) is { } kind ? kind.Duration(spec) : FP.MinusOne;

    /// <summary>Uses a counted power-up grants: the pattern length for patterns, 1 for Mine and MedKit, −1 otherwise.</summary>
    public static int GetPowerUpCount(PowerUpType type, PowerUpSpec spec) =>
        PowerUpKinds.Of(type) is { } kind ? kind.Uses(spec) : -1;

    public static bool IsWeaponPatternPowerUp(PowerUpType type) => PowerUpKinds.Is(type, PowerUpUse.WeaponPattern);

    public static bool IsExtraWeaponPowerUp(PowerUpType type) => PowerUpKinds.Is(type, PowerUpUse.ExtraWeapon);

    public static bool IsLimitedTimePowerUp(PowerUpType type) => PowerUpKinds.Is(type, PowerUpUse.LimitedTime);

    public static bool IsEmpty(PowerUpType type) => type == PowerUpType.Empty;
}
