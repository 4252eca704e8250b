/*
 * Turns each signal it receives into a line of text that starts with the system's name, such as
 * "A:BulletCreated:3", so a test can compare the whole order of calls with a list of strings.
 */
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>A system that writes down every created/destroy signal it receives, for ordering tests.</summary>
public sealed unsafe class RecordingSystem : SystemBase,
    ISignalOnEntityCreated, ISignalOnEntityDestroy, ISignalOnBulletCreated, ISignalOnBulletDestroy,
    ISignalOnPlaneCreated, ISignalOnPlaneDestroy, ISignalOnPlaneHit, ISignalOnPlayerDataSet
{
    public string Name { get; }

    public List<string> Calls { get; }

    /// <summary>
    /// Give several systems the same list to see their calls interleaved in the order they
    /// happened; with null, a system gets a list of its own.
    /// </summary>
    public RecordingSystem(string name, List<string>? calls = null)
    {
        Name = name;
        Calls = calls ?? [];
    }

    /// <summary>
    /// The pointer is read during the call and only text is kept, so the entry stays valid after
    /// the entity is gone.
    /// </summary>
    public void OnEntityCreated(Frame f, Entity* entity) => Calls.Add($"{Name}:EntityCreated:{entity->Type}{entity->Index}");
    public void OnEntityDestroy(Frame f, Entity* entity) => Calls.Add($"{Name}:EntityDestroy:{entity->Type}{entity->Index}");
    public void OnBulletCreated(Frame f, Bullet* entity) => Calls.Add($"{Name}:BulletCreated:{entity->EntityIndex}");
    public void OnBulletDestroy(Frame f, Bullet* entity) => Calls.Add($"{Name}:BulletDestroy:{entity->EntityIndex}");
    public void OnPlaneCreated(Frame f, Plane* entity) => Calls.Add($"{Name}:PlaneCreated:{entity->EntityIndex}");
    public void OnPlaneDestroy(Frame f, Plane* entity) => Calls.Add($"{Name}:PlaneDestroy:{entity->EntityIndex}");
    /// <summary>
    /// Only the target is written down; damage and source do not show in the entry.
    /// </summary>
    public void OnPlaneHit(Frame f, EntityRefPlane target, Contrail.Framework.FP damage, EntityRefPlane source) => Calls.Add($"{Name}:PlaneHit:{target.Index}");
    public void OnPlayerDataSet(Frame f, int player) => Calls.Add($"{Name}:PlayerDataSet:{player}");
}
