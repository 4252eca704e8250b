namespace Contrail.Game;

/// <summary>A resolved display name and trophy count of a player index.</summary>
public readonly record struct HudPlayerInfo(string Name, int Trophies);
