namespace Contrail.Simulation;

/// <summary>
/// The template reference of a base or turret: the asset id of the scene template the view builds for it.
/// No template assets exist in this game's content, so the id stays 0.
/// </summary>
public struct AssetRefEntityPrototype : IEquatable<AssetRefEntityPrototype>
{
    public int _id;

    public readonly int Id => _id;

    public static bool operator ==(AssetRefEntityPrototype a, AssetRefEntityPrototype b) => a._id == b._id;
    public static bool operator !=(AssetRefEntityPrototype a, AssetRefEntityPrototype b) => a._id != b._id;
    public readonly bool Equals(AssetRefEntityPrototype other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefEntityPrototype other && _id == other._id;
    public override readonly int GetHashCode() => _id;
}
