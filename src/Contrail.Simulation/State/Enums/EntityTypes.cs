namespace Contrail.Simulation;

/// <summary>The kinds of entity record a Frame stores.</summary>
public enum EntityTypes
{
    None = 0,
    Base = 1,
    Bullet = 2,
    Mine = 3,
    Plane = 4,
    PowerUp = 5,
    Turret = 6,
}
