namespace Contrail.Game;

/// <summary>The game's four graphics quality levels; the engine preset is the level + 6.</summary>
public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
