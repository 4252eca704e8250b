using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Handle of a plane slot: index and version of its occupant.</summary>
public struct EntityRefPlane : IEquatable<EntityRefPlane>
{
    public int _index;
    public int _version;

    public EntityRefPlane(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefPlane None => default;

    public readonly int Index => _index;
    public readonly int Version => _version;

    /// <summary>
    /// A handle of this kind converts; <see cref="EntityRef.None"/> converts to <see cref="None"/>; any other kind
    /// is a programming error.
    /// </summary>
    public static explicit operator EntityRefPlane(EntityRef entityRef)
    {
        if (entityRef._type == EntityTypes.Plane)
        {
            return new EntityRefPlane(entityRef._index, entityRef._version);
        }
        if (entityRef._type == EntityTypes.None)
        {
            return None;
        }
        throw new InvalidCastException("entity_ref can't be converted to EntityRefPlane, it has type " + entityRef._type);
    }

    public static implicit operator EntityRef(EntityRefPlane handle) => new(handle._index, handle._version, EntityTypes.Plane);

    public static bool operator ==(EntityRefPlane a, EntityRefPlane b) => a._index == b._index && a._version == b._version;

    public static bool operator !=(EntityRefPlane a, EntityRefPlane b) => !(a == b);

    public readonly bool Equals(EntityRefPlane other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefPlane other && this == other;

    /// <summary>(47 × 31 + index) × 31 + version, 32-bit with wrap-around.</summary>
    public override readonly int GetHashCode() => unchecked((47 * 31 + _index) * 31 + _version);

    public override readonly string ToString() => $"Plane[{_index}:{_version}]";

    /// <summary>Writes or reads _index, then _version.</summary>
    public static unsafe void Serialize(EntityRefPlane* record, BitStream stream)
    {
        stream.Serialize(ref record->_index);
        stream.Serialize(ref record->_version);
    }
}
