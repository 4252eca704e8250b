namespace Contrail.Framework;

/// <summary>Which colliders an overlap query looks at.</summary>
[Flags]
public enum OverlapTargets
{
    Dynamic = 1,
    Static = 2,
    All = Dynamic | Static,
}
