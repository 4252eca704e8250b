namespace Contrail.Protocol;

/// <summary>The value types a custom property can hold.</summary>
public enum PropertyKind : byte
{
    Int = 1,
    Bool = 2,
    String = 3,
    IntArray = 4,
}
