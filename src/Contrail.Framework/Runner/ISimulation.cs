namespace Contrail.Framework;

/// <summary>A game's rules as the match runner drives them.</summary>
public interface ISimulation<TFrame> where TFrame : class, ISimulationFrame
{
    /// <summary>A fully constructed Frame of the match (tick 0, zeroed state, dispatch lists built).</summary>
    TFrame CreateFrame();

    /// <summary>Runs every system's initialization hook on a fresh match's first Frame.</summary>
    void Initialize(TFrame frame);

    /// <summary>
    /// Simulates one tick in place: <paramref name="frame"/> holds the previous tick and its Number has already
    /// been advanced; the inputs are this tick's.
    /// </summary>
    void Simulate(TFrame frame, TickInputs inputs);
}
