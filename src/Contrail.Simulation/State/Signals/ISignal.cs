namespace Contrail.Simulation;

/// <summary>What every signal interface shares: the index of the implementing system in the system list.</summary>
public interface ISignal
{
    int RuntimeIndex { get; }
}
