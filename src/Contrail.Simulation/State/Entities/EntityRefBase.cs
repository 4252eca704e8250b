using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Handle of a base slot: index and version of its occupant.</summary>
public struct EntityRefBase : IEquatable<EntityRefBase>
{
    public int _index;
    public int _version;

    public EntityRefBase(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefBase None => default;

    public readonly int Index => _index;
    public readonly int Version => _version;

    /// <summary>
    /// A handle of this kind converts; <see cref="EntityRef.None"/> converts to <see cref="None"/>; any other kind
    /// is a programming error.
    /// </summary>
    public static explicit operator EntityRefBase(EntityRef entityRef)
    {
        if (entityRef._type == EntityTypes.Base)
        {
            return new EntityRefBase(entityRef._index, entityRef._version);
        }
        if (entityRef._type == EntityTypes.None)
        {
            return None;
        }
        throw new InvalidCastException("entity_ref can't be converted to EntityRefBase, it has type " + entityRef._type);
    }

    public static bool operator ==(EntityRefBase a, EntityRefBase b) => a._index == b._index && a._version == b._version;

    public static bool operator !=(EntityRefBase a, EntityRefBase b) => !(a == b);

    public readonly bool Equals(EntityRefBase other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefBase other && this == other;

    /// <summary>(37 × 31 + index) × 31 + version, 32-bit with wrap-around.</summary>
    public override readonly int GetHashCode() => unchecked((37 * 31 + _index) * 31 + _version);

    public override readonly string ToString() => $"Base[{_index}:{_version}]";

    /// <summary>Writes or reads _index, then _version.</summary>
    public static unsafe void Serialize(EntityRefBase* record, BitStream stream)
    {
        stream.Serialize(ref record->_index);
        stream.Serialize(ref record->_version);
    }
}
