using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A ribbon behind a moving object: the positions of the last <see cref="LifeTime"/> seconds, drawn facing
/// the camera, narrowing and fading from the head to the tail. Switching the object off clears it.
/// </summary>
public sealed class TrailRenderer : Component
{
    private readonly List<(Vector3 Position, float Time)> mPoints = new();

    public float LifeTime { get; set; } = 0.3f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Shortest distance between recorded points.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Additive { get; set; }

    /// <summary>Use at most this many segments, fewer when the quality preset allows fewer.</summary>
    public int MaxSegments { get; set; } = 64;

    /// <summary>Recorded positions and their times, oldest first.</summary>
    public IReadOnlyList<(Vector3 Position, float Time)> Points => mPoints;

    public void Clear() => mPoints.Clear();

    protected internal override void OnEnable()
    {
        mPoints.Clear();
        RenderSystem.Add(this);
    }

    protected internal override void OnDisable()
    {
        mPoints.Clear();
        RenderSystem.Remove(this);
    }

    protected internal override void LateUpdate()
    {
        var now = Time.Now;
        var pos = Transform.Position;
        while (mPoints.Count > 0 && now - mPoints[0].Time > LifeTime)
        {
            mPoints.RemoveAt(0);
        }
        if (mPoints.Count == 0 || Vector3.Distance(mPoints[^1].Position, pos) >= MinVertexDistance)
        {
            mPoints.Add((pos, now));
        }
        var cap = Math.Max(2, Math.Min(MaxSegments, QualitySettings.Current.TrailSegments * 2));
        while (mPoints.Count > cap)
        {
            mPoints.RemoveAt(0);
        }
    }
}
