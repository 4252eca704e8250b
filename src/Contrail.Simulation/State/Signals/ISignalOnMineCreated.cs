namespace Contrail.Simulation;

/// <summary>A mine was created.</summary>
public unsafe interface ISignalOnMineCreated : ISignal
{
    void OnMineCreated(Frame f, Mine* entity);
}
