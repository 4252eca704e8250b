using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Builds the match scene (index 1): the arena from the match's map, the main camera with its follow and mirror
/// components, the entity view pool, the hit effects and the local input; then every builder registered with
/// <see cref="AddBuilder"/> adds its part (the HUD, radar, sound controller and match driver).
/// </summary>
public static class MatchScene
{
    /// <summary>Height the far mountains that close the arena reach above its walls.</summary>
    private const float WALL_PEAK = 110f;

    /// <summary>Rotation approach rate per second of the match camera towards a wreck.</summary>
    public const float WRECK_TURN_RATE = 2.5f;

    private static readonly List<Action<MatchSceneContext>> mBuilders = new();

    /// <summary>The context of the scene built last, or null.</summary>
    public static MatchSceneContext? Current { get; private set; }

    /// <summary>Adds a builder that runs, in order of registration, each time the match scene is built.</summary>
    public static void AddBuilder(Action<MatchSceneContext> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!mBuilders.Contains(builder))
        {
            mBuilders.Add(builder);
        }
    }

    public static void RemoveBuilder(Action<MatchSceneContext> builder) => mBuilders.Remove(builder);

    /// <summary>Builds the scene with every registered builder's part; the scene loader calls it for index 1.</summary>
    public static void Build()
    {
        var context = BuildBare();
        foreach (var builder in mBuilders.ToArray())
        {
            try
            {
                builder(context);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"adding to the match scene failed: {e}");
            }
        }
    }

    /// <summary>The scene's own part only, without the registered builders (tests and tools that bring their own HUD).</summary>
    public static MatchSceneContext BuildBare()
    {
        OfflineMatch.StartIfRequested();
        WatchSession.StartIfRequested();
        GameData.FlipCamera = false;
        var map = FindMap();
        var arena = ArenaBuilder.Build(VisualOutline(map));
        arena.Name = "Arena";

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.5f;
        camera.FarClip = 1500f;
        cameraObject.AddComponent<AudioListener>();
        var follow = cameraObject.AddComponent<CamFollow>();
        // The match camera turns to the falling wreck within about a second, so the loss is seen in flames
        // rather than off the edge of the picture (the component's own rate takes several seconds).
        follow.RotatingSmoothingFactor = WRECK_TURN_RATE;
        cameraObject.AddComponent<CameraMirror>();
        var start = map is null ? Vector3.Zero : PrefabPool.ToScene((map.BoundsMin + map.BoundsMax) / 2);
        cameraObject.Transform.Position = start + new Vector3(0f, 60f, -10f);
        cameraObject.Transform.LookAt(start, Vector3.UnitZ);

        var poolObject = new GameObject("PrefabPool");
        var pool = poolObject.AddComponent<PrefabPool>();
        pool.BulletPrefabBlueHigh = MatchTemplates.BlueBullet;
        pool.BulletPrefabRedHigh = MatchTemplates.RedBullet;
        pool.BulletPrefabBlueLow = MatchTemplates.BlueBullet;
        pool.BulletPrefabRedLow = MatchTemplates.RedBullet;
        pool.BulletPrefabGolden = MatchTemplates.BlueBullet;
        pool.PlanePrefabObject = MatchTemplates.Plane;
        pool.PowerUpPrefab = MatchTemplates.PowerUp;
        pool.MinePrefab = MatchTemplates.Mine;

        var effectsObject = new GameObject("Effects");
        var effects = effectsObject.AddComponent<Effects>();
        effects.BulletHitGroundEffect = MatchTemplates.BulletHitGround;
        effects.BulletHitPlaneEffect = MatchTemplates.BulletHitPlane;

        var inputObject = new GameObject("LocalInput");
        var input = inputObject.AddComponent<LocalInput>();

        var context = new MatchSceneContext(map, arena, camera, pool, input, effects);
        Current = context;
        return context;
    }

    private static MapAsset? FindMap()
    {
        if (MatchViewLinks.Frames.IsSpectating && MatchViewLinks.CurrentFrame?.Map is { } watched)
        {
            return watched;
        }
        var key = MatchLauncher.Current?.Runner?.StartInfo is { } start
            ? SafeMapKey(start.RuntimeConfig)
            : GameSimulation.DEFAULT_MAP;
        return MatchContent.Assets.FindFirst<MapAsset>(m => m.SceneName == key || m.Key == key)
            ?? MatchContent.Assets.FindFirst<MapAsset>(m => m.SceneName == GameSimulation.DEFAULT_MAP);
    }

    private static string SafeMapKey(byte[] runtimeConfig)
    {
        try
        {
            return RuntimeConfig.FromByteArray(runtimeConfig).Map ?? GameSimulation.DEFAULT_MAP;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            return GameSimulation.DEFAULT_MAP;
        }
    }

    /// <summary>
    /// The ground the arena shows: the map's outline inside its walls, rising into the mountains that stand for
    /// the end walls, so the picture closes the arena where the simulation does.
    /// </summary>
    public static List<Vector2> VisualOutline(MapAsset? map)
    {
        if (map is null || map.GroundOutline.Count < 2)
        {
            return ArenaBuilder.SampleOutline();
        }
        var ground = map.GroundOutline.Select(p => new Vector2(p.X.AsFloat, p.Y.AsFloat)).OrderBy(p => p.X).ToList();
        var west = float.NegativeInfinity;
        var east = float.PositiveInfinity;
        foreach (var wall in map.Walls)
        {
            var cx = wall.Center.X.AsFloat;
            var inner = cx < 0 ? cx + wall.Extents.X.AsFloat : cx - wall.Extents.X.AsFloat;
            if (cx < 0)
            {
                west = MathF.Max(west, inner);
            }
            else
            {
                east = MathF.Min(east, inner);
            }
        }
        if (float.IsInfinity(west))
        {
            west = ground[0].X;
        }
        if (float.IsInfinity(east))
        {
            east = ground[^1].X;
        }
        var outline = new List<Vector2>();
        AddSlope(outline, west, ArenaBuilder.HeightAt(ground, west), -1f);
        outline.Reverse();
        outline.AddRange(ground.Where(p => p.X > west && p.X < east));
        var eastSlope = new List<Vector2>();
        AddSlope(eastSlope, east, ArenaBuilder.HeightAt(ground, east), 1f);
        outline.AddRange(eastSlope);
        return outline;
    }

    // A mountain flank from the wall's inner face outwards: steep at first, then a ridge that falls away.
    private static void AddSlope(List<Vector2> into, float x0, float h0, float direction)
    {
        float[] offsets = [0f, 3f, 7f, 12f, 18f, 26f, 40f, 60f, 90f, 140f, 220f];
        float[] heights = [h0, h0 + 25f, h0 + 55f, WALL_PEAK * 0.85f, WALL_PEAK, WALL_PEAK * 0.95f, WALL_PEAK * 0.8f, WALL_PEAK * 0.7f, WALL_PEAK * 0.55f, WALL_PEAK * 0.4f, WALL_PEAK * 0.3f];
        for (var i = 0; i < offsets.Length; i++)
        {
            into.Add(new Vector2(x0 + direction * offsets[i], heights[i]));
        }
    }
}
