namespace Contrail.Simulation;

/// <summary>A mine is about to be destroyed.</summary>
public unsafe interface ISignalOnMineDestroy : ISignal
{
    void OnMineDestroy(Frame f, Mine* entity);
}
