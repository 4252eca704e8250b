using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 1000 PowerUp slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.POWERUP_CAPACITY)]
public struct PowerUpSlots
{
    private PowerUp mElement0;
}
