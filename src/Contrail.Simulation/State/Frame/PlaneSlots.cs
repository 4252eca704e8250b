using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 10 Plane slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.PLANE_CAPACITY)]
public struct PlaneSlots
{
    private Plane mElement0;
}
