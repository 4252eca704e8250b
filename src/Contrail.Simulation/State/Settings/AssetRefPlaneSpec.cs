using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reference to a <see cref="PlaneSpec"/> by asset id, as the Frame stores it; 0 stands for none.</summary>
public struct AssetRefPlaneSpec : IEquatable<AssetRefPlaneSpec>
{
    public int _id;

    public AssetRefPlaneSpec(int id) => _id = id;

    public readonly int Id => _id;

    /// <summary>The reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefPlaneSpec From(PlaneSpec? asset) => new(asset?.Id ?? 0);

    /// <summary>The asset, or null when the id is 0, unknown or names an asset of another type.</summary>
    public readonly PlaneSpec? Asset(AssetDatabase assets) => assets.Get<PlaneSpec>(_id);

    /// <summary>Resolves through the Frame's asset database.</summary>
    public readonly PlaneSpec? Asset(Frame f) => f.Assets.Get<PlaneSpec>(_id);

    /// <summary>Stores the asset's id, or 0 for none.</summary>
    public void SetAsset(PlaneSpec? asset) => _id = asset?.Id ?? 0;

    public static bool operator ==(AssetRefPlaneSpec a, AssetRefPlaneSpec b) => a._id == b._id;
    public static bool operator !=(AssetRefPlaneSpec a, AssetRefPlaneSpec b) => a._id != b._id;
    public readonly bool Equals(AssetRefPlaneSpec other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefPlaneSpec other && _id == other._id;

    /// <summary>A reference hashes to its id.</summary>
    public override readonly int GetHashCode() => _id;
}
