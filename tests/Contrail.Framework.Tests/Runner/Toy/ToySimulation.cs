using Contrail.Framework;

namespace Contrail.Framework.Tests;

/// <summary>
/// Rules of the toy game: input byte 0 is a signed velocity added to the player's position; the total sums
/// velocity × tick, so a wrong input at any tick changes every later checksum.
/// </summary>
internal sealed class ToySimulation(int players) : ISimulation<ToyFrame>
{
    private int mGlitchCounter;

    public ToyEventPool Events { get; } = new();

    /// <summary>When set, simulating this tick adds a value that differs on every run: a nondeterminism.</summary>
    public int GlitchTick { get; set; } = -1;

    public int Simulations { get; private set; }

    public ToyFrame CreateFrame() => new(players);

    public void Initialize(ToyFrame frame) => frame.Push(Events.Milestone(frame.Number));

    public void Simulate(ToyFrame frame, TickInputs inputs)
    {
        Simulations++;
        var tick = frame.Number;
        for (var p = 0; p < players; p++)
        {
            var input = inputs.GetInput(p);
            var velocity = input.Length > 0 ? (sbyte)input[0] : 0;
            frame.Flags[p] = (int)inputs.GetFlags(p);
            var data = inputs.GetPlayerData(p);
            if (data is { Length: > 0 })
            {
                frame.Data[p] = data[0];
                frame.DataTick = tick;
            }
            frame.Positions[p] += velocity;
            frame.Total = unchecked(frame.Total + velocity * tick + p);
            if (velocity != 0)
            {
                frame.Push(Events.Moved(tick, p, frame.Positions[p]));
            }
        }
        if (tick == GlitchTick)
        {
            frame.Total += ++mGlitchCounter;
        }
        if (tick % 30 == 0)
        {
            frame.Push(Events.Milestone(tick));
        }
    }
}
