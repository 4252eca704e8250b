namespace Contrail.Protocol;

/// <summary>Answer to a display-name change: the name now stored.</summary>
public sealed record DisplayNameResult(string DisplayName);
