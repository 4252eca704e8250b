namespace Contrail.Simulation;

/// <summary>Player data of this player arrived in this tick.</summary>
public interface ISignalOnPlayerDataSet : ISignal
{
    void OnPlayerDataSet(Frame f, int player);
}
