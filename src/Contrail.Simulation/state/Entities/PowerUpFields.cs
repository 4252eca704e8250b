namespace Contrail.Simulation;

public struct PowerUpFields
{
    public PowerUpType Type;
}
