namespace Contrail.Server;

/// <summary>How long recorded matches are kept (configuration section "Matches").</summary>
public sealed class MatchesOptions
{
    /// <summary>Days a recorded match is kept after its end; older ones are removed hourly.</summary>
    public double RetentionDays { get; set; } = 7;
}
