namespace Contrail.Framework;

/// <summary>
/// A read-only record held by an <see cref="AssetDatabase"/>: settings, maps, configurations. Its id is its
/// position in the database's load order (from 1), so ids are the same on every machine that loads the same
/// content in the same order.
/// </summary>
public abstract class AssetObject
{
    /// <summary>0 until the asset is added to a database.</summary>
    public int Id { get; internal set; }

    /// <summary>The name by which rules find the asset; may be empty for assets reached only by id.</summary>
    public string Key { get; init; } = "";
}
