using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 20 Mine slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.MINE_CAPACITY)]
public struct MineSlots
{
    private Mine mElement0;
}
