using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Spins an object about a local axis and bobs it up and down (power-ups and mines on show).</summary>
public sealed class Spinner : Component
{
    private Vector3 mRest;
    private System.Numerics.Quaternion mRestRotation;

    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public float DegreesPerSecond { get; set; } = 60f;

    public float Bob { get; set; } = 0.2f;

    public float Phase { get; set; }

    /// <summary>When above 0, swing back and forth by this many degrees instead of turning round.</summary>
    public float SwingDegrees { get; set; }

    protected override void OnEnable()
    {
        mRest = Transform.LocalPosition;
        mRestRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        if (SwingDegrees > 0f)
        {
            var angle = SwingDegrees * MathF.Sin(Time.Now * DegreesPerSecond * Mathx.DEG_TO_RAD + Phase);
            Transform.LocalRotation = mRestRotation * System.Numerics.Quaternion.CreateFromAxisAngle(Axis, angle * Mathx.DEG_TO_RAD);
        }
        else
        {
            Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime);
        }
        Transform.LocalPosition = mRest + new Vector3(0, 0, Bob * MathF.Sin(Time.Now + Phase));
    }
}
