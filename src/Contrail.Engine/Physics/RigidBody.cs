using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A simple 3D rigid body for falling wrecks: gravity along scene −Z (the simulation's down), velocity,
/// spin, and resting on the ground given by <see cref="Physics.GroundHeight"/> with bounce and friction.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Spin in degrees per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public Vector3 CenterOfMass { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>Fraction of speed lost per second in the air.</summary>
    public float Drag { get; set; } = 0.05f;

    public float Bounciness { get; set; } = 0.25f;

    /// <summary>Kept for callers that set it; the integrator is the same for every mode.</summary>
    public CollisionDetectionMode CollisionDetection { get; set; }

    /// <summary>Kept for callers that set it; the integrator has no iterative solver.</summary>
    public int SolverIterations { get; set; } = 6;

    public bool IsResting { get; private set; }

    /// <summary>Height of the object's lowest point above its origin's ground contact.</summary>
    public float GroundOffset { get; set; } = 0.3f;

    protected internal override void Update()
    {
        if (IsKinematic || IsResting)
        {
            return;
        }
        var dt = Time.DeltaTime;
        var v = Velocity;
        if (UseGravity)
        {
            v += Physics.Gravity * dt;
        }
        v *= MathF.Max(0f, 1f - Drag * dt);
        var p = Transform.Position + v * dt;
        var spin = AngularVelocity;
        var ground = Physics.GroundHeight(p.X) + GroundOffset;
        if (p.Z < ground)
        {
            p.Z = ground;
            if (v.Z < 0f)
            {
                v.Z = -v.Z * Bounciness;
            }
            v.X *= MathF.Max(0f, 1f - 4f * dt);
            v.Y *= MathF.Max(0f, 1f - 4f * dt);
            spin *= MathF.Max(0f, 1f - 5f * dt);
            if (v.LengthSquared() < 0.05f && spin.LengthSquared() < 4f)
            {
                v = Vector3.Zero;
                spin = Vector3.Zero;
                IsResting = true;
            }
        }
        Transform.Position = p;
        if (spin.LengthSquared() > 0f)
        {
            var angle = spin.Length() * dt * Mathx.DEG_TO_RAD;
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(spin), angle);
            Transform.Rotation = q * Transform.Rotation;
        }
        Velocity = v;
        AngularVelocity = spin;
    }

    public void AddForce(Vector3 impulse) => Velocity += impulse / MathF.Max(0.001f, Mass);

    public void WakeUp() => IsResting = false;
}
