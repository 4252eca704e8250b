/*
 * Lists the power-up kinds; a zero-filled field reads Empty.
 */
namespace Contrail.Simulation;

public enum PowerUpType
{
    Empty = 0,
    BulletPatternDouble = 1,
    BulletPatternTriple = 2,
    BulletPatternAss = 3,
    BulletPatternStar = 4,
    Mine = 5,
    Shield = 6,
    MedKit = 7,
}
