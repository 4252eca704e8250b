using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The camera of a match watched: it follows any plane as the match camera follows the player's own (out of
/// the play plane by its speed, on to the wreck when it falls), or flies free over the arena, moved by keys
/// (W, A, S, D, Q and E to zoom) and by dragging, within the arena's bounds. It never mirrors: Blue's side is on
/// the left, as a Blue player sees it.
/// </summary>
public sealed class SpectatorCamera : Component
{
    /// <summary>Farther than this from its aim, the camera cuts there instead of gliding (another plane chosen).</summary>
    public const float CUT_DISTANCE = 30f;

    public const float MIN_FREE_DISTANCE = 20f;
    public const float MAX_FREE_DISTANCE = 160f;

    /// <summary>Free-camera speed: this share of the view's height per second.</summary>
    public const float PAN_SPEED = 0.8f;

    /// <summary>Screen pixels within which a click picks the plane nearest to it.</summary>
    public const float PICK_RADIUS = 70f;

    private static readonly Vector3 mAliveOffset = new(0f, 5f, -10f);
    private static readonly Vector3 mDeadOffset = new(0f, 10f, 5f);

    private Camera? mCamera;
    private Vector3 mVelocity;
    private int mFollowed;
    private bool mFree;
    private float mFreeDistance = 70f;
    private Vector2 mFreeCentre;

    /// <summary>The arena's bounds in the play plane; the free camera stays over them.</summary>
    public MapAsset? Map { get; set; }

    /// <summary>The player index followed (0 to 5), also kept while the camera flies free.</summary>
    public int Followed => mFollowed;

    public bool IsFree => mFree;

    /// <summary>The view of the plane followed, or null (free camera, or no view yet).</summary>
    public PlanePrefab? FollowedView => mFree ? null : ViewOf(mFollowed);

    protected override void Awake() => mCamera = GetComponent<Camera>();

    /// <summary>Follows the plane of player index <paramref name="index"/> (0 to 5).</summary>
    public void Follow(int index)
    {
        mFollowed = Math.Clamp(index, 0, PlanePrefab.PLANE_COUNT - 1);
        mFree = false;
    }

    /// <summary>Follows the next plane (<paramref name="step"/> 1) or the previous one (−1), round the six.</summary>
    public void FollowNext(int step)
    {
        var n = PlanePrefab.PLANE_COUNT;
        Follow(((mFollowed + step) % n + n) % n);
    }

    /// <summary>Flies free from where the camera stands, or goes back to following.</summary>
    public void SetFree(bool free)
    {
        if (free && !mFree)
        {
            var p = Transform.Position;
            mFreeCentre = new Vector2(p.X, p.Z);
            mFreeDistance = Math.Clamp(p.Y, MIN_FREE_DISTANCE, MAX_FREE_DISTANCE);
        }
        mFree = free;
    }

    /// <summary>Moves the free camera by a drag of <paramref name="pixels"/> (y down), as if the arena were held.</summary>
    public void Drag(Vector2 pixels)
    {
        SetFree(true);
        var perPixel = ViewHeight() / Math.Max(1, Screen.Height);
        mFreeCentre += new Vector2(-pixels.X, pixels.Y) * perPixel;
        ClampFree();
    }

    /// <summary>Moves the free camera nearer (factor below 1) or farther.</summary>
    public void Zoom(float factor)
    {
        SetFree(true);
        mFreeDistance = Math.Clamp(mFreeDistance * factor, MIN_FREE_DISTANCE, MAX_FREE_DISTANCE);
    }

    /// <summary>Follows the plane nearest on screen to <paramref name="pointer"/> (pixels, y down); false when none is near.</summary>
    public bool PickAt(Vector2 pointer)
    {
        if (mCamera is null)
        {
            return false;
        }
        var best = -1;
        var bestDistance = PICK_RADIUS;
        var views = PlanePrefab.PlanePrefabs;
        for (var i = 0; i < views.Count; i++)
        {
            if (views[i] is not { } view)
            {
                continue;
            }
            var screen = mCamera.WorldToScreenPoint(view.Transform.Position);
            if (screen.Z <= 0f)
            {
                continue;
            }
            var distance = Vector2.Distance(pointer, new Vector2(screen.X, Screen.Height - screen.Y));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        if (best < 0)
        {
            return false;
        }
        Follow(best);
        return true;
    }

    protected override void LateUpdate()
    {
        if (mFree)
        {
            FlyFree(Time.UnscaledDeltaTime);
        }
        else
        {
            // The followed plane moves with the playback speed; so does the camera's glide, unless paused.
            FollowPlane(Time.DeltaTime > 0f ? Time.DeltaTime : Time.UnscaledDeltaTime);
        }
    }

    private void FollowPlane(float dt)
    {
        if (ViewOf(mFollowed) is not { } view)
        {
            return;
        }
        var handler = view.Handler;
        var wreck = handler is { IsWreck: true } ? handler.theDefaultChildTransform : null;
        Vector3 look;
        Vector3 aim;
        if (view.Alive || wreck is null)
        {
            look = view.Transform.Position;
            aim = look + mAliveOffset + new Vector3(0f, Math.Clamp(view.Speed.Length(), 10f, 20f), 0f);
        }
        else
        {
            look = wreck.Position;
            aim = look + mDeadOffset;
        }
        var t = Transform;
        t.Position = Vector3.Distance(t.Position, aim) > CUT_DISTANCE ? aim : Mathx.SmoothDamp(t.Position, aim, ref mVelocity, 0.3f, dt);
        t.LookAt(look, Vector3.UnitZ);
    }

    private void FlyFree(float dt)
    {
        var move = Vector2.Zero;
        if (DeviceInput.GetKey(KeyCode.A))
        {
            move.X -= 1f;
        }
        if (DeviceInput.GetKey(KeyCode.D))
        {
            move.X += 1f;
        }
        if (DeviceInput.GetKey(KeyCode.W))
        {
            move.Y += 1f;
        }
        if (DeviceInput.GetKey(KeyCode.S))
        {
            move.Y -= 1f;
        }
        mFreeCentre += move * PAN_SPEED * ViewHeight() * dt;
        if (DeviceInput.GetKey(KeyCode.Q))
        {
            mFreeDistance /= 1f + dt;
        }
        if (DeviceInput.GetKey(KeyCode.E))
        {
            mFreeDistance *= 1f + dt;
        }
        mFreeDistance = Math.Clamp(mFreeDistance, MIN_FREE_DISTANCE, MAX_FREE_DISTANCE);
        ClampFree();
        var centre = new Vector3(mFreeCentre.X, 0f, mFreeCentre.Y);
        Transform.Position = centre + new Vector3(0f, mFreeDistance, 0f);
        Transform.LookAt(centre, Vector3.UnitZ);
    }

    // The height of the play plane the camera shows at its distance.
    private float ViewHeight() => 2f * mFreeDistance * MathF.Tan((mCamera?.FieldOfView ?? 60f) * MathF.PI / 360f);

    private void ClampFree()
    {
        if (Map is not { } map)
        {
            return;
        }
        var min = new Vector2(map.BoundsMin.X.AsFloat, map.BoundsMin.Y.AsFloat);
        var max = new Vector2(map.BoundsMax.X.AsFloat, map.BoundsMax.Y.AsFloat);
        mFreeCentre = Vector2.Clamp(mFreeCentre, min, Vector2.Max(min, max));
    }

    private static PlanePrefab? ViewOf(int index)
    {
        var views = PlanePrefab.PlanePrefabs;
        return index >= 0 && index < views.Count ? views[index] : null;
    }
}
