namespace Contrail.Framework;

/// <summary>A contact between two dynamic bodies; A is the body that comes first in the scene's body order.</summary>
public readonly struct DynamicContact2D
{
    /// <summary>Position of body A in the body list the step was given.</summary>
    public int BodyA { get; init; }

    public int BodyB { get; init; }

    public long OwnerA { get; init; }

    public long OwnerB { get; init; }

    /// <summary>A point in the overlap of the two shapes.</summary>
    public FPVector2 Point { get; init; }

    /// <summary>Unit normal pointing from A towards B.</summary>
    public FPVector2 Normal { get; init; }

    /// <summary>Depth of the overlap along <see cref="Normal"/>; always positive.</summary>
    public FP Penetration { get; init; }

    /// <summary>Either body is a trigger.</summary>
    public bool IsTrigger { get; init; }
}
