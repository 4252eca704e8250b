namespace Contrail.Simulation;

/// <summary>What a power-up gives: a bullet pattern, a mine, a shield or a medkit; Empty is none.</summary>
public enum PowerUpType
{
    Empty = 0,
    BulletPatternDouble = 1,
    BulletPatternTriple = 2,
    BulletPatternFrontBack = 3,
    BulletPatternStar = 4,
    Mine = 5,
    Shield = 6,
    MedKit = 7,
}
