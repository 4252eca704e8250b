using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reference to a <see cref="MineSpec"/> by asset id, as the Frame stores it; 0 stands for none.</summary>
public struct AssetRefMineSpec : IEquatable<AssetRefMineSpec>
{
    public int _id;

    public AssetRefMineSpec(int id) => _id = id;

    public readonly int Id => _id;

    /// <summary>The reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefMineSpec From(MineSpec? asset) => new(asset?.Id ?? 0);

    /// <summary>The asset, or null when the id is 0, unknown or names an asset of another type.</summary>
    public readonly MineSpec? Asset(AssetDatabase assets) => assets.Get<MineSpec>(_id);

    /// <summary>Resolves through the Frame's asset database.</summary>
    public readonly MineSpec? Asset(Frame f) => f.Assets.Get<MineSpec>(_id);

    /// <summary>Stores the asset's id, or 0 for none.</summary>
    public void SetAsset(MineSpec? asset) => _id = asset?.Id ?? 0;

    public static bool operator ==(AssetRefMineSpec a, AssetRefMineSpec b) => a._id == b._id;
    public static bool operator !=(AssetRefMineSpec a, AssetRefMineSpec b) => a._id != b._id;
    public readonly bool Equals(AssetRefMineSpec other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefMineSpec other && _id == other._id;

    /// <summary>A reference hashes to its id.</summary>
    public override readonly int GetHashCode() => _id;
}
