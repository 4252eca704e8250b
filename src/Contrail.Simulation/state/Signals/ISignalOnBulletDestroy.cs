/*
 * Reports a Bullet's destruction by pointer, so implementers read the caller's record, not a copy.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnBulletDestroy : ISignal
{
    void OnBulletDestroy(Frame f, Bullet* entity);
}
