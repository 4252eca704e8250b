namespace Contrail.Game;

/// <summary>One line of the Watch panel: what it is, who played, and its button (a caption and what it does).</summary>
public sealed record WatchRow(string Line, string Detail, string Button, Action Act);
