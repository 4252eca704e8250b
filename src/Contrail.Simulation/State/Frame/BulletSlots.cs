using System.Runtime.CompilerServices;

namespace Contrail.Simulation;

/// <summary>The 512 Bullet slots of the entity block, in slot order.</summary>
[InlineArray(_entities_.BULLET_CAPACITY)]
public struct BulletSlots
{
    private Bullet mElement0;
}
