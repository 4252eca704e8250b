using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Keeps the match camera on the local plane: out of the play plane by an offset that grows with the plane's
/// speed, smoothed, jumping when the target is far; after destruction it glides to a closer view of the wreck.
/// </summary>
public sealed class CamFollow : Component
{
    /// <summary>Farther than this from the aim in the play plane (scene x and z), the camera jumps.</summary>
    public const float JUMP_DISTANCE = 10f;

    private Transform? mPlane;
    private bool mTargetAlive = true;
    private Vector3 mVelocity;

    public Vector3 AliveOffset { get; set; } = new(0f, 5f, -10f);

    /// <summary>Up direction of the camera's look rotation; the simulation's up.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitZ;

    /// <summary>
    /// Offset from the wreck: closer than the flying view and, like it, out of the play plane and a little below,
    /// looking slightly up. The spec's offset of (0, 10, 5) put the camera above the wreck looking down, which
    /// showed the arena as a thin slab with nothing beyond it.
    /// </summary>
    public Vector3 DeadOffset { get; set; } = new(0f, 12f, -5f);

    public PlanePrefab? planeScript { get; private set; }

    public Transform ThisTransform { get; private set; } = null!;

    /// <summary>Smoothing time while alive, seconds.</summary>
    public float SmoothingFactor { get; set; } = 0.3f;

    /// <summary>Approach rate per second after destruction.</summary>
    public float SmoothingFactorDead { get; set; } = 1f;

    /// <summary>Rotation approach rate per second after destruction.</summary>
    public float RotatingSmoothingFactor { get; set; } = 0.3f;

    public float minDistance { get; set; } = 10f;

    public float maxDistance { get; set; } = 20f;

    /// <summary>The node followed: the local plane's camera target, or its model, which becomes the wreck.</summary>
    public Transform? Plane
    {
        get => mPlane is { } p && p.GameObject ? p : null;
        set
        {
            mPlane = value;
            planeScript = null;
        }
    }

    public bool TargetAlive
    {
        get => mTargetAlive;
        set => mTargetAlive = value;
    }

    protected override void Awake() => ThisTransform = Transform;

    private void TryToFindPlaneScript()
    {
        if (Plane is not { } plane)
        {
            return;
        }
        planeScript = plane.GameObject.GetComponent<PlanePrefab>();
        if (planeScript is null && plane.Parent is { } parent)
        {
            planeScript = parent.GameObject.GetComponent<PlanePrefab>();
            if (planeScript is null && parent.Parent is { } grandparent)
            {
                planeScript = grandparent.GameObject.GetComponent<PlanePrefab>();
            }
        }
    }

    /// <summary>The camera position aimed at this frame.</summary>
    public Vector3 GetTargerPos()
    {
        if (Plane is not { } plane || planeScript is not { } view || !view)
        {
            return ThisTransform.Position;
        }
        if (mTargetAlive)
        {
            var d = Math.Clamp(view.Speed.Length(), minDistance, maxDistance);
            return plane.Position + AliveOffset + new Vector3(0f, d, 0f);
        }
        return plane.Position + DeadOffset;
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One camera step of <paramref name="deltaTime"/> seconds (the late frame step).</summary>
    public void Step(float deltaTime)
    {
        if (planeScript is null || !planeScript)
        {
            TryToFindPlaneScript();
        }
        if (Plane is not { } plane)
        {
            return;
        }
        var t = ThisTransform;
        var aim = GetTargerPos();
        if (mTargetAlive)
        {
            var planar = new Vector2(aim.X - t.Position.X, aim.Z - t.Position.Z);
            t.Position = planar.Length() > JUMP_DISTANCE
                ? aim
                : Mathx.SmoothDamp(t.Position, aim, ref mVelocity, SmoothingFactor, deltaTime);
            t.LookAt(plane.Position, Up);
            return;
        }
        t.Position = Mathx.Lerp(t.Position, aim, SmoothingFactorDead * deltaTime);
        var look = plane.Position - t.Position;
        if (look.LengthSquared() > 1e-8f)
        {
            t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(look, Up), RotatingSmoothingFactor * deltaTime);
        }
    }
}
