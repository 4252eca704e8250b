using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Untyped entity handle: slot index within its kind, version of the occupant, kind.</summary>
public struct EntityRef : IEquatable<EntityRef>
{
    public int _index;
    public int _version;
    public EntityTypes _type;

    public EntityRef(int index, int version, EntityTypes type)
    {
        _index = index;
        _version = version;
        _type = type;
    }

    public static EntityRef None => default;

    public readonly int Index => _index;
    public readonly int Version => _version;
    public readonly EntityTypes Type => _type;

    public static bool operator ==(EntityRef a, EntityRef b) =>
        a._index == b._index && a._version == b._version && a._type == b._type;

    public static bool operator !=(EntityRef a, EntityRef b) => !(a == b);

    public readonly bool Equals(EntityRef other) => this == other;
    public override readonly bool Equals(object? obj) => obj is EntityRef other && this == other;

    /// <summary>((17 × 31 + index) × 31 + version) × 31 + type, 32-bit with wrap-around.</summary>
    public override readonly int GetHashCode() => unchecked((((17 * 31) + _index) * 31 + _version) * 31 + (int)_type);

    public override readonly string ToString() => $"{_type}[{_index}:{_version}]";

    /// <summary>Writes or reads _index, _version, _type, according to the stream's direction.</summary>
    public static unsafe void Serialize(EntityRef* record, BitStream stream)
    {
        stream.Serialize(ref record->_index);
        stream.Serialize(ref record->_version);
        stream.SerializeEnum(ref record->_type);
    }
}
