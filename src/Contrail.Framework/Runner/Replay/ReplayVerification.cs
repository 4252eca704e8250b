namespace Contrail.Framework;

/// <summary>The outcome of playing a replay back.</summary>
public sealed record ReplayVerification(int TicksPlayed, int ChecksumsVerified, int? FirstMismatchTick, string? Error)
{
    /// <summary>Every tick played and every recorded checksum matched.</summary>
    public bool Succeeded => FirstMismatchTick == null && Error == null;
}
