namespace Contrail.Protocol;

/// <summary>One analytics event: its name and one parameter with its value, as the game logs them.</summary>
public sealed record AnalyticsEvent(string Name, string Parameter = "", string Value = "");
