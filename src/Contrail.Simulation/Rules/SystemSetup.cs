namespace Contrail.Simulation;

/// <summary>The simulation systems of a match in their fixed order; a system's index is its position.</summary>
public static class SystemSetup
{
    /// <summary>The systems of a match. The configurations do not change the list.</summary>
    public static SystemBase[] CreateSystems(RuntimeConfig? runtimeConfig, SimulationConfig? simulationConfig) =>
        CreateSystems();

    public static SystemBase[] CreateSystems() =>
    [
        new PhysicsStepSystem(),
        new PlaneSystem(),
        new WeaponSystem(),
        new BulletSystem(),
        new PowerUpSystem(),
        new MineSystem(),
        new GameControllerSystem(),
        new AnimationStepSystem(),
    ];
}
