namespace Contrail.Framework;

/// <summary>
/// The assets of a match in load order. Ids start at 1 (0 stands for none) and follow the order of
/// <see cref="Add"/>; lookups by id give null for an unknown id or an asset of another type.
/// </summary>
public sealed class AssetDatabase
{
    private readonly List<AssetObject> mAssets = [];
    private readonly Dictionary<string, AssetObject> mByKey = new(StringComparer.Ordinal);

    public int Count => mAssets.Count;

    public IReadOnlyList<AssetObject> All => mAssets;

    /// <summary>Adds an asset and gives it the next id. A key may name only one asset.</summary>
    public int Add(AssetObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.Id != 0)
        {
            throw new InvalidOperationException($"asset '{asset.Key}' already belongs to a database (id {asset.Id})");
        }
        if (asset.Key.Length > 0 && !mByKey.TryAdd(asset.Key, asset))
        {
            throw new InvalidOperationException($"two assets have the key '{asset.Key}'");
        }
        mAssets.Add(asset);
        asset.Id = mAssets.Count;
        return asset.Id;
    }

    public AssetObject? Get(int id) => id >= 1 && id <= mAssets.Count ? mAssets[id - 1] : null;

    /// <summary>The asset with this id when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Get<T>(int id) where T : AssetObject => Get(id) as T;

    public AssetObject? FindByKey(string key) => mByKey.GetValueOrDefault(key);

    /// <summary>The asset with this key when it is a <typeparamref name="T"/>, else null.</summary>
    public T? FindByKey<T>(string key) where T : AssetObject => FindByKey(key) as T;

    /// <summary>The first <typeparamref name="T"/> in load order, or null.</summary>
    public T? FindFirst<T>() where T : AssetObject
    {
        foreach (var asset in mAssets)
        {
            if (asset is T typed)
            {
                return typed;
            }
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> in load order that satisfies <paramref name="match"/>, or null.</summary>
    public T? FindFirst<T>(Func<T, bool> match) where T : AssetObject
    {
        foreach (var asset in mAssets)
        {
            if (asset is T typed && match(typed))
            {
                return typed;
            }
        }
        return null;
    }
}
