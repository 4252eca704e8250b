using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 2 Base slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.BASE_CAPACITY)]
public struct BaseSlots
{
    private Base mElement0;
}
