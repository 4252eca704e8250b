namespace Contrail.Framework;

/// <summary>A replay file that is damaged, truncated, of another version or not a replay at all.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
