using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A perspective camera. It looks along its object's +Z axis with +Y up and +X to the right of the picture
/// (a left-handed frame, as in common game engines). For the side view of the play plane (scene X–Z, with
/// scene +Z the simulation's up) a camera standing at +Y and looking towards −Y with up +Z shows scene +X to
/// the right and scene +Z upwards, so simulation +X is right and +Y is up on screen.
/// Components on the camera's object get OnPreCull, OnPreRender and OnPostRender around its drawing.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> mCameras = new();
    private Matrix4x4? mProjectionOverride;
    private Matrix4x4? mWorldToCameraOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; the first one clears the screen with the sky.</summary>
    public float Depth { get; set; }

    /// <summary>Whether this camera clears the picture with the sky gradient before drawing.</summary>
    public bool ClearWithSky { get; set; } = true;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in mCameras)
            {
                if (c && c.IsActiveAndEnabled && c.GameObject.Tag == "MainCamera")
                {
                    return c;
                }
            }
            return null;
        }
    }

    internal static IReadOnlyList<Camera> All => mCameras;

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>
    /// Camera-space to clip-space matrix (System.Numerics row vectors: clip = v × P). Setting it overrides the
    /// default until <see cref="ResetProjectionMatrix"/>; multiplying by a scale of (−1, 1, 1) mirrors the
    /// picture horizontally (set <see cref="RenderSystem.InvertCulling"/> while drawing it).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => mProjectionOverride ?? DefaultProjection();
        set => mProjectionOverride = value;
    }

    /// <summary>World-to-camera matrix; defaults to the inverse of the object's pose.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => mWorldToCameraOverride ?? DefaultView();
        set => mWorldToCameraOverride = value;
    }

    public void ResetProjectionMatrix() => mProjectionOverride = null;

    public void ResetWorldToCameraMatrix() => mWorldToCameraOverride = null;

    /// <summary>A GL-style perspective for a camera looking along +Z (depth −1 at near, +1 at far).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Mathx.DEG_TO_RAD / 2f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    private Matrix4x4 DefaultProjection() => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    private Matrix4x4 DefaultView()
    {
        var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(pose, out var view);
        return view;
    }

    /// <summary>
    /// Screen point of a world position: x from the left and y from the bottom in pixels, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(viewPos, 1f), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(0, 0, viewPos.Z);
        }
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX * 0.5f + 0.5f) * Screen.Width, (ndcY * 0.5f + 0.5f) * Screen.Height, viewPos.Z);
    }

    /// <summary>Same as <see cref="WorldToScreenPoint"/> but in viewport units (0 to 1).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, Screen.Width), s.Y / Math.Max(1, Screen.Height), s.Z);
    }

    protected internal override void OnEnable()
    {
        if (!mCameras.Contains(this))
        {
            mCameras.Add(this);
        }
        mCameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDisable() => mCameras.Remove(this);

    internal static void Reset() => mCameras.Clear();
}
