/*
 * Checks how a frame turns the raw button state of each tick into press and release ticks.
 * SetPlayerInput stamps buttons with the frame's Number, so each test sets Number before it passes
 * input. The remaining tests cover the player index range and the separate storage of each
 * player's input.
 */
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public unsafe class PlayerInputTests
{
    private static Input Held(bool fire, RadioMessage radio = RadioMessage.Empty) =>
        new() { Fire = ButtonState.FromBool(fire), Up = ButtonState.FromBool(false), RadioMessage = radio };

    [Fact]
    public void HeldButtonKeepsItsPressTickAndReleaseRecordsTheReleaseTick()
    {
        using var f = FrameBuilder.WithPlayers(2).Build();
        const int T = 5;
        // Ticks 1 to 4 report a released button, so the press at tick 5 is a real change from up
        // to down.
        for (var tick = 1; tick < T; tick++)
        {
            f.Number = tick;
            f.SetPlayerInput(1, Held(false));
        }
        var downTicks = new List<int>();
        for (var tick = T; tick <= T + 3; tick++)
        {
            f.Number = tick;
            // Fire is held at ticks 5, 6 and 7 and released at 8.
            f.SetPlayerInput(1, Held(tick < T + 3));
            if (f.GetPlayerInput(1)->Fire.IsDown)
            {
                downTicks.Add(tick);
            }
        }
        var fire = f.GetPlayerInput(1)->Fire;
        // Holding must not move the press tick: it stays 5 although ticks 6 and 7 also report the
        // button down. The release tick and the current tick are both 8.
        Assert.Equal(T, fire._frameDown);
        Assert.Equal(T + 3, fire._frameUp);
        Assert.Equal(T + 3, fire._frameCurrent);
        Assert.Equal([T, T + 1, T + 2], downTicks);
    }

    [Fact]
    public void FirstPressOfTheMatchIsRecorded()
    {
        using var f = FrameBuilder.WithPlayers(2).Build();
        // There is no earlier released input here, so the press must register against the frame's
        // initial state.
        f.Number = 1;
        f.SetPlayerInput(0, Held(true, RadioMessage.Nice));
        Assert.True(f.GetPlayerInput(0)->Fire.IsDown);
        Assert.False(f.GetPlayerInput(0)->Up.IsDown);
        Assert.Equal(RadioMessage.Nice, f.GetPlayerInput(0)->RadioMessage);
        // A button that isn't pressed still gets the current tick.
        Assert.Equal(1, f.GetPlayerInput(0)->Up._frameCurrent);
    }

    [Fact]
    public void PressAfterReleaseStartsANewPress()
    {
        using var f = FrameBuilder.WithPlayers(2).Build();
        foreach (var (tick, down) in new[] { (1, true), (2, false), (3, true) })
        {
            f.Number = tick;
            f.SetPlayerInput(0, Held(down));
        }
        // The second press replaces press tick 1 with 3, while the release tick stays 2. The later
        // of the two tells that the button is down.
        Assert.Equal(3, f.GetPlayerInput(0)->Fire._frameDown);
        Assert.Equal(2, f.GetPlayerInput(0)->Fire._frameUp);
    }

    /// <summary>
    /// These are the nearest invalid values on either side of 0 to 19. The frame has two players,
    /// yet the limit tested is the fixed 20 slots.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void PlayerOutsideZeroToNineteenIsRejected(int player)
    {
        using var f = FrameBuilder.WithPlayers(2).Build();
        Assert.Equal("player", Assert.Throws<ArgumentOutOfRangeException>(() => f.SetPlayerInput(player, default)).ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentOutOfRangeException>(() => f.GetPlayerInput(player)).ParamName);
    }

    [Fact]
    public void InputsOfEveryPlayerLieInTheirOwnGlobalField()
    {
        using var f = FrameBuilder.WithPlayers(20).Build();
        f.Number = 1;
        // Writes the last valid slot, then reads the named global fields directly, so a wrong
        // offset would show up in input19 or its neighbour input18.
        f.SetPlayerInput(19, Held(true, RadioMessage.Mayday));
        Assert.Equal(RadioMessage.Mayday, f.Global->input19.RadioMessage);
        Assert.Equal(RadioMessage.Empty, f.Global->input18.RadioMessage);
    }
}
