using Contrail.Engine;

namespace Contrail.Game;

/// <summary>One plane view of the entity view pool: its transform and its <see cref="PlanePrefab"/>.</summary>
public sealed class PlaneObject
{
    public PlaneObject(Transform transform, PlanePrefab planePrefab)
    {
        Transform = transform;
        PlanePrefab = planePrefab;
    }

    public Transform Transform { get; }

    public PlanePrefab PlanePrefab { get; }
}
