using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Turns a propeller node about its local Y (the nose axis).</summary>
public sealed class PropellerSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 1400f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, Speed * Time.DeltaTime);
}
