namespace Contrail.Protocol;

/// <summary>Body of an analytics upload: one or more events.</summary>
public sealed record AnalyticsRequest(IReadOnlyList<AnalyticsEvent> Events);
