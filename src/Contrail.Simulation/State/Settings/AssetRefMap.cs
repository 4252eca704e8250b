using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reference to a <see cref="MapAsset"/> by asset id, as the Frame stores it; 0 stands for none.</summary>
public struct AssetRefMap : IEquatable<AssetRefMap>
{
    public int _id;

    public AssetRefMap(int id) => _id = id;

    public readonly int Id => _id;

    /// <summary>The reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefMap From(MapAsset? asset) => new(asset?.Id ?? 0);

    /// <summary>The asset, or null when the id is 0, unknown or names an asset of another type.</summary>
    public readonly MapAsset? Asset(AssetDatabase assets) => assets.Get<MapAsset>(_id);

    /// <summary>Resolves through the Frame's asset database.</summary>
    public readonly MapAsset? Asset(Frame f) => f.Assets.Get<MapAsset>(_id);

    /// <summary>Stores the asset's id, or 0 for none.</summary>
    public void SetAsset(MapAsset? asset) => _id = asset?.Id ?? 0;

    public static bool operator ==(AssetRefMap a, AssetRefMap b) => a._id == b._id;
    public static bool operator !=(AssetRefMap a, AssetRefMap b) => a._id != b._id;
    public readonly bool Equals(AssetRefMap other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefMap other && _id == other._id;

    /// <summary>A reference hashes to its id.</summary>
    public override readonly int GetHashCode() => _id;
}
