using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Spins an object about a local axis and bobs it up and down (power-ups and mines on show).</summary>
public sealed class Spinner : Component
{
    private Vector3 mRest;

    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public float DegreesPerSecond { get; set; } = 60f;

    public float Bob { get; set; } = 0.2f;

    public float Phase { get; set; }

    protected override void OnEnable() => mRest = Transform.LocalPosition;

    protected override void Update()
    {
        Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime);
        Transform.LocalPosition = mRest + new Vector3(0, 0, Bob * MathF.Sin(Time.Now + Phase));
    }
}
