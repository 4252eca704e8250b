namespace Contrail.Simulation;

/// <summary>A bullet was created.</summary>
public unsafe interface ISignalOnBulletCreated : ISignal
{
    void OnBulletCreated(Frame f, Bullet* entity);
}
