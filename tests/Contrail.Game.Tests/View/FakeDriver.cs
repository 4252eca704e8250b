using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A match driver that only reports the radio limit and counts the Frames it is given.</summary>
public sealed class FakeDriver : IMatchDriver
{
    public int Frames { get; private set; }

    public int RadioMessageCount { get; set; } = 20;

    public void SetFrame(Frame f) => Frames++;
}
