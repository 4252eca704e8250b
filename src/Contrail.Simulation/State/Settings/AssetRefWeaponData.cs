using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reference to a <see cref="WeaponData"/> by asset id, as the Frame stores it; 0 stands for none.</summary>
public struct AssetRefWeaponData : IEquatable<AssetRefWeaponData>
{
    public int _id;

    public AssetRefWeaponData(int id) => _id = id;

    public readonly int Id => _id;

    /// <summary>The reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefWeaponData From(WeaponData? asset) => new(asset?.Id ?? 0);

    /// <summary>The asset, or null when the id is 0, unknown or names an asset of another type.</summary>
    public readonly WeaponData? Asset(AssetDatabase assets) => assets.Get<WeaponData>(_id);

    /// <summary>Resolves through the Frame's asset database.</summary>
    public readonly WeaponData? Asset(Frame f) => f.Assets.Get<WeaponData>(_id);

    /// <summary>Stores the asset's id, or 0 for none.</summary>
    public void SetAsset(WeaponData? asset) => _id = asset?.Id ?? 0;

    public static bool operator ==(AssetRefWeaponData a, AssetRefWeaponData b) => a._id == b._id;
    public static bool operator !=(AssetRefWeaponData a, AssetRefWeaponData b) => a._id != b._id;
    public readonly bool Equals(AssetRefWeaponData other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefWeaponData other && _id == other._id;

    /// <summary>A reference hashes to its id.</summary>
    public override readonly int GetHashCode() => _id;
}
