using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The off-screen radar: an edge marker for every enemy plane that is off screen, pointing towards it, drawn
/// larger the nearer the plane is to the screen's edge. Markers are made once all plane views exist.
/// </summary>
public sealed class Radar : HudElement
{
    public const int RADAR_ENEMIES = 3;

    private readonly List<RadarMarker> mRadarMarkers = [];
    private bool mAllRadarMarkersFound;
    private PlanePrefab? mLocalPlanePrefab;
    private Camera? mCamera;

    /// <summary>The node the markers are made under.</summary>
    public Transform? RadarParent { get; set; }

    public Template? RadarMarkerRed { get; set; }

    public IReadOnlyList<RadarMarker> RadarMarkers => mRadarMarkers;

    protected override void OnStart() => mCamera = Camera.Main;

    protected override void Update() => UpdateRadar();

    /// <summary>Places an edge marker for every enemy plane that is off screen.</summary>
    public void UpdateRadar()
    {
        if (mLocalPlanePrefab is null || !mLocalPlanePrefab)
        {
            if (!PlanePrefab.IsInitialized || PlanePrefab.GetLocalPlanePrefab() is not { } found)
            {
                return;
            }
            mLocalPlanePrefab = found;
        }
        if (!mAllRadarMarkersFound && !BuildRadarMarkers())
        {
            return;
        }
        mCamera = mCamera ? mCamera : Camera.Main;
        if (mCamera is null)
        {
            return;
        }
        var width = (float)Screen.Width;
        var height = (float)Screen.Height;
        var scale = RadarParent?.GameObject.GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        foreach (var marker in mRadarMarkers)
        {
            var v = mCamera.WorldToViewportPoint(marker.PlanePrefab.Position);
            var onScreen = v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
            if (onScreen || !marker.PlanePrefab.Alive || !mLocalPlanePrefab.Alive || State == GameState.Ended)
            {
                if (marker.MarkerObject.ActiveSelf)
                {
                    marker.MarkerObject.SetActive(false);
                }
                continue;
            }
            if (!marker.MarkerObject.ActiveSelf)
            {
                marker.MarkerObject.SetActive(true);
            }
            var (position, rotation, size) = PlaceMarker(new Vector2(v.X * width, v.Y * height), width, height);
            marker.MarkerRect.AnchoredPosition = position / scale;
            marker.MarkerRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotation);
            marker.MarkerRect.Transform.LocalScale = new Vector3(size, size, size);
        }
    }

    // Markers for the enemy planes; the radar expects exactly three and tries again next frame otherwise.
    private bool BuildRadarMarkers()
    {
        mRadarMarkers.Clear();
        if (RadarParent is null || RadarMarkerRed is null || mLocalPlanePrefab is null)
        {
            return false;
        }
        foreach (var view in PlanePrefab.PlanePrefabs)
        {
            if (view is null || view.Team == mLocalPlanePrefab.Team)
            {
                continue;
            }
            var go = EngineObject.Instantiate(RadarMarkerRed, RadarParent);
            var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            go.SetActive(false);
            mRadarMarkers.Add(new RadarMarker(view, go, rect));
        }
        if (mRadarMarkers.Count == RADAR_ENEMIES)
        {
            mAllRadarMarkersFound = true;
            return true;
        }
        foreach (var marker in mRadarMarkers)
        {
            EngineObject.DestroyImmediate(marker.MarkerObject);
        }
        mRadarMarkers.Clear();
        return false;
    }

    /// <summary>
    /// Where the marker of an off-screen point p (pixels, y up) sits: on the screen's edge towards p, pulled in
    /// to 2.5 % from the edge, turned to point outwards (degrees about the view axis), and drawn at 1.65 times
    /// its size just off screen, shrinking to 1 at a screen width's distance.
    /// </summary>
    public static (Vector2 Position, float Rotation, float Scale) PlaceMarker(Vector2 p, float width, float height)
    {
        var c = new Vector2(width / 2f, height / 2f);
        var q = GetIntersectionPointBetweenLineSegmentFromCenterPointOfRectangleToPointOutsideOfTheRectangleAndTheOutlineOfTheRectangle(c, width, height, p);
        var x = q.X;
        var y = q.Y;
        var rotation = 0f;
        if (q.X < 0.1f * width)
        {
            x = 0.025f * width;
            rotation = 90f;
        }
        else if (q.X > 0.9f * width)
        {
            x = 0.975f * width;
            rotation = -90f;
        }
        if (q.Y < 0.1f * height)
        {
            y = 0.025f * height;
            rotation = 180f;
        }
        else if (q.Y > 0.9f * height)
        {
            y = 0.975f * height;
            rotation = 0f;
        }
        var d = Vector2.Distance(new Vector2(x, y), p);
        var scale = 1.65f + (1f - 1.65f) * Math.Clamp(width > 0f ? d / width : 1f, 0f, 1f);
        return (new Vector2(x, y), rotation, scale);
    }

    /// <summary>The point where the line from the rectangle's centre towards <paramref name="other"/> leaves the rectangle; the centre for a point inside.</summary>
    public static Vector2 GetIntersectionPointBetweenLineSegmentFromCenterPointOfRectangleToPointOutsideOfTheRectangleAndTheOutlineOfTheRectangle(
        Vector2 center, float width, float height, Vector2 other)
    {
        if (width <= 0f || height <= 0f)
        {
            return center;
        }
        var dx = other.X - center.X;
        var dy = other.Y - center.Y;
        if (MathF.Abs(dx) < width / 2f && MathF.Abs(dy) < height / 2f)
        {
            return center;
        }
        var slope = MathF.Abs(dy) / MathF.Abs(dx);
        float ex;
        float ey;
        if (slope > height / width)
        {
            ex = height / (2f * slope);
            ey = height / 2f;
        }
        else
        {
            ex = width / 2f;
            ey = slope * width / 2f;
        }
        if (dx < 0f)
        {
            ex = -ex;
        }
        if (dy < 0f)
        {
            ey = -ey;
        }
        return center + new Vector2(ex, ey);
    }

    /// <summary>True for a viewport point on screen (both coordinates in 0..1, the edges included).</summary>
    public static bool CheckIfViewportPointIsInsideCamera(Vector3 v) => v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
}
