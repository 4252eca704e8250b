using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Handle of a turret slot: index and version of its occupant.</summary>
public struct EntityRefTurret : IEquatable<EntityRefTurret>
{
    public int _index;
    public int _version;

    public EntityRefTurret(int index, int version)
    {
        _index = index;
        _version = version;
    }

    public static EntityRefTurret None => default;

    public readonly int Index => _index;
    public readonly int Version => _version;

    /// <summary>
    /// A handle of this kind converts; <see cref="EntityRef.None"/> converts to <see cref="None"/>; any other kind
    /// is a programming error.
    /// </summary>
    public static explicit operator EntityRefTurret(EntityRef entityRef)
    {
        if (entityRef._type == EntityTypes.Turret)
        {
            return new EntityRefTurret(entityRef._index, entityRef._version);
        }
        if (entityRef._type == EntityTypes.None)
        {
            return None;
        }
        throw new InvalidCastException("entity_ref can't be converted to EntityRefTurret, it has type " + entityRef._type);
    }

    public static bool operator ==(EntityRefTurret a, EntityRefTurret b) => a._index == b._index && a._version == b._version;

    public static bool operator !=(EntityRefTurret a, EntityRefTurret b) => !(a == b);

    public readonly bool Equals(EntityRefTurret other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRefTurret other && this == other;

    /// <summary>(59 × 31 + index) × 31 + version, 32-bit with wrap-around.</summary>
    public override readonly int GetHashCode() => unchecked((59 * 31 + _index) * 31 + _version);

    public override readonly string ToString() => $"Turret[{_index}:{_version}]";

    /// <summary>Writes or reads _index, then _version.</summary>
    public static unsafe void Serialize(EntityRefTurret* record, BitStream stream)
    {
        stream.Serialize(ref record->_index);
        stream.Serialize(ref record->_version);
    }
}
