/*
 * Hands implementers a created Bullet by pointer, so their writes change it in place.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnBulletCreated : ISignal
{
    void OnBulletCreated(Frame f, Bullet* entity);
}
