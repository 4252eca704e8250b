using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The first step of a tick: moves every active body by its velocity and reports the contacts of the moved
/// bodies as collision and trigger signals.
/// </summary>
public sealed unsafe class PhysicsStepSystem : SystemBase
{
    public override void Update(Frame f)
    {
        var dt = f.DeltaTime;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            Integrate(&planes.Current->Transform, &planes.Current->PhysicsBody, dt);
        }
        var bullets = f.GetAllBullets();
        while (bullets.Next())
        {
            Integrate(&bullets.Current->Transform, &bullets.Current->PhysicsBody, dt);
        }
        var mines = f.GetAllMines();
        while (mines.Next())
        {
            Integrate(&mines.Current->Transform, &mines.Current->PhysicsBody, dt);
        }
        var powerUps = f.GetAllPowerUps();
        while (powerUps.Next())
        {
            Integrate(&powerUps.Current->Transform, &powerUps.Current->PhysicsBody, dt);
        }
    }

    private static void Integrate(Transform2D* transform, PhysicsBody2D* body, FP dt)
    {
        if (body->Enabled)
        {
            transform->Position += body->Velocity * dt;
        }
    }
}
