namespace Contrail.Simulation;

/// <summary>An active base or turret with its template reference.</summary>
public readonly unsafe struct PrefabEntry
{
    internal PrefabEntry(Entity* entity, AssetRefEntityPrototype prototype)
    {
        Entity = entity;
        Prototype = prototype;
    }

    public Entity* Entity { get; }

    public AssetRefEntityPrototype Prototype { get; }
}
