using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>What the match scene's builder has made, handed to the builders that add to the scene (HUD, radar, sound, match driver).</summary>
public sealed class MatchSceneContext
{
    public MatchSceneContext(MapAsset? map, GameObject arena, Camera camera, PrefabPool prefabPool, LocalInput localInput, Effects effects)
    {
        Map = map;
        Arena = arena;
        Camera = camera;
        PrefabPool = prefabPool;
        LocalInput = localInput;
        Effects = effects;
    }

    /// <summary>The map of the match, or null when the content has none of that name.</summary>
    public MapAsset? Map { get; }

    public GameObject Arena { get; }

    /// <summary>The main camera, with <see cref="CamFollow"/>, <see cref="CameraMirror"/> and the audio listener.</summary>
    public Camera Camera { get; }

    public PrefabPool PrefabPool { get; }

    public LocalInput LocalInput { get; }

    public Effects Effects { get; }

    /// <summary>The scene shows a match watched (a replay or a spectator's match), not one played here.</summary>
    public bool Spectating => MatchViewLinks.Frames.IsSpectating;
}
