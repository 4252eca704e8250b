using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reference to a <see cref="AIPlaneSpec"/> by asset id, as the Frame stores it; 0 stands for none.</summary>
public struct AssetRefAIPlaneSpec : IEquatable<AssetRefAIPlaneSpec>
{
    public int _id;

    public AssetRefAIPlaneSpec(int id) => _id = id;

    public readonly int Id => _id;

    /// <summary>The reference to <paramref name="asset"/>, or none for null.</summary>
    public static AssetRefAIPlaneSpec From(AIPlaneSpec? asset) => new(asset?.Id ?? 0);

    /// <summary>The asset, or null when the id is 0, unknown or names an asset of another type.</summary>
    public readonly AIPlaneSpec? Asset(AssetDatabase assets) => assets.Get<AIPlaneSpec>(_id);

    /// <summary>Resolves through the Frame's asset database.</summary>
    public readonly AIPlaneSpec? Asset(Frame f) => f.Assets.Get<AIPlaneSpec>(_id);

    /// <summary>Stores the asset's id, or 0 for none.</summary>
    public void SetAsset(AIPlaneSpec? asset) => _id = asset?.Id ?? 0;

    public static bool operator ==(AssetRefAIPlaneSpec a, AssetRefAIPlaneSpec b) => a._id == b._id;
    public static bool operator !=(AssetRefAIPlaneSpec a, AssetRefAIPlaneSpec b) => a._id != b._id;
    public readonly bool Equals(AssetRefAIPlaneSpec other) => _id == other._id;
    public override readonly bool Equals(object? obj) => obj is AssetRefAIPlaneSpec other && _id == other._id;

    /// <summary>A reference hashes to its id.</summary>
    public override readonly int GetHashCode() => _id;
}
