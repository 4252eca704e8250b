namespace Contrail.Framework;

/// <summary>The first field in which two Frames of one match differ, by name, and its value in each.</summary>
public sealed record FieldDifference(string Field, string Mine, string Theirs)
{
    public override string ToString() => $"{Field}: {Mine} against {Theirs}";
}
