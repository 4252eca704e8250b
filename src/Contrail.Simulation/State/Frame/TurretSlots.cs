using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 10 Turret slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.TURRET_CAPACITY)]
public struct TurretSlots
{
    private Turret mElement0;
}
