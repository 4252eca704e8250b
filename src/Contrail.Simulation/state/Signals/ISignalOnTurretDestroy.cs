/*
 * Signals a Turret's destruction, giving implementers its Frame and direct access to its fields.
 */
namespace Contrail.Simulation;

public unsafe interface ISignalOnTurretDestroy : ISignal
{
    void OnTurretDestroy(Frame f, Turret* entity);
}
