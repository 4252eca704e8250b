namespace Contrail.Simulation;

/// <summary>How a collected power-up acts: the rule that gives its effect reads it from its kind's row.</summary>
public enum PowerUpUse
{
    /// <summary>Changes the gun's bullets for a number of shots (the weapon system fires the pattern).</summary>
    WeaponPattern,

    /// <summary>A second weapon fired with the secondary button, one use (the mine system drops it).</summary>
    ExtraWeapon,

    /// <summary>Lasts a number of seconds (the shield).</summary>
    LimitedTime,

    /// <summary>Acts on pickup and is not held (the med-kit).</summary>
    Instant,
}
