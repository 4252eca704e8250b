namespace Contrail.Protocol;

/// <summary>Answer to an analytics upload: the number of events stored.</summary>
public sealed record AnalyticsResult(int Accepted);
