/*
 * Folds the players' inputs, in player order, into the frame's State and keeps nothing itself.
 */
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>Rules that only fold the inputs into one number.</summary>
public sealed class NullSimulation : ISimulation<NullFrame>
{
    public NullFrame CreateFrame() => new();

    public void Initialize(NullFrame frame)
    {
    }

    public void Simulate(NullFrame frame, TickInputs inputs)
    {
        for (var p = 0; p < inputs.PlayerCount; p++)
        {
            var input = inputs.GetInput(p);
            // From State 0, bytes 1 then 0 give 31, but 0 then 1 give 1.
            frame.State = frame.State * 31 + (input.Length > 4 ? input[4] : 0);
        }
    }
}
