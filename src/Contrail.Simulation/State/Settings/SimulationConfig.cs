using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The physics configuration of a match: gravity and the named collision layers with the pairs that collide.
/// The Frame copies its physics part into the global record when it is made.
/// </summary>
public sealed class SimulationConfig : AssetObject
{
    /// <summary>World units per second squared applied to dynamic bodies; the rules move every body themselves, so zero.</summary>
    public FPVector2 Gravity { get; init; }

    /// <summary>Layer names; a layer's index is its position (at most 32).</summary>
    public IReadOnlyList<string> Layers { get; init; } = [];

    /// <summary>Pairs of layer names whose bodies collide or trigger each other.</summary>
    public IReadOnlyList<IReadOnlyList<string>> CollidingLayers { get; init; } = [];

    /// <summary>The layer's index, or −1 when there is no layer of that name.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (string.Equals(Layers[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The layer's index; a missing layer is a content error.</summary>
    public int GetRequiredLayerIndex(string name)
    {
        var index = GetLayerIndex(name);
        return index >= 0 ? index : throw new InvalidOperationException($"simulation configuration has no layer '{name}'");
    }

    public PhysicsSettings ToPhysicsSettings()
    {
        var settings = new PhysicsSettings { Gravity = Gravity };
        foreach (var pair in CollidingLayers)
        {
            settings.SetLayersCollide(GetRequiredLayerIndex(pair[0]), GetRequiredLayerIndex(pair[1]), true);
        }
        return settings;
    }
}
