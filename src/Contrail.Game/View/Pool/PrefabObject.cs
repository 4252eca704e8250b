using Contrail.Engine;

namespace Contrail.Game;

/// <summary>One pooled scene object of the entity view pool.</summary>
public sealed class PrefabObject
{
    /// <summary>Wraps a pooled object; a missing one is logged and replaced by a new empty object.</summary>
    public PrefabObject(GameObject? gameObject)
    {
        if (gameObject is null || !gameObject)
        {
            Log.Error("trying to create null-prefab");
            gameObject = new GameObject("null-prefab");
        }
        GameObject = gameObject;
        Transform = gameObject.Transform;
    }

    /// <summary>True while the object is in its pool, free to be taken.</summary>
    public bool Available { get; set; } = true;

    public GameObject GameObject { get; }

    public Transform Transform { get; }

    /// <summary>Number of the simulation frame in which the object last matched an entity; 0 while pooled.</summary>
    public int LastFrameUpdated { get; set; }
}
