namespace Contrail.Protocol;

/// <summary>Body of a display-name change.</summary>
public sealed record DisplayNameRequest(string DisplayName);
