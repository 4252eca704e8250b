namespace Contrail.Simulation;

/// <summary>A bullet is about to be destroyed.</summary>
public unsafe interface ISignalOnBulletDestroy : ISignal
{
    void OnBulletDestroy(Frame f, Bullet* entity);
}
