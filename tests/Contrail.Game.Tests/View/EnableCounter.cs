using Contrail.Engine;

namespace Contrail.Game.Tests;

/// <summary>Counts how often its object is switched on and off (a trail restarts on every switch).</summary>
public sealed class EnableCounter : Component
{
    public int TimesEnabled { get; private set; }

    public int TimesDisabled { get; private set; }

    protected override void OnEnable() => TimesEnabled++;

    protected override void OnDisable() => TimesDisabled++;
}
