/*
 * Checks the two mappings between the input flags of the wire protocol and those of the
 * simulation. They are not inverses: ToRunner carries over three flags, ToWire only one.
 */
using Contrail.Framework;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

public sealed class WireFlagsTests
{
    /// <summary>
    /// The last case adds the bit 8 to All and still expects just the three runner flags, so that
    /// bit must leave no trace in the result.
    /// </summary>
    [Theory]
    [InlineData(InputFlags.None, WireInputFlags.None)]
    [InlineData(InputFlags.Repeatable, WireInputFlags.Repeatable)]
    [InlineData(InputFlags.PlayerNotPresent, WireInputFlags.PlayerNotPresent)]
    [InlineData(InputFlags.ReplacedByServer, WireInputFlags.ReplacedByRelay)]
    [InlineData(InputFlags.Repeatable | InputFlags.ReplacedByServer, WireInputFlags.Repeatable | WireInputFlags.ReplacedByRelay)]
    [InlineData(InputFlags.Repeatable | InputFlags.PlayerNotPresent | InputFlags.ReplacedByServer, WireInputFlags.All | (WireInputFlags)8)]
    public void EveryWireBitOfAConfirmedTickBecomesItsRunnerFlag(InputFlags expected, WireInputFlags wire) =>
        Assert.Equal(expected, WireFlags.ToRunner(wire));

    /// <summary>
    /// Absence and replacement are dropped on the way out: PlayerNotPresent with ReplacedByServer
    /// becomes None, and Repeatable with ReplacedByServer becomes plain Repeatable.
    /// </summary>
    [Theory]
    [InlineData(WireInputFlags.None, InputFlags.None)]
    [InlineData(WireInputFlags.Repeatable, InputFlags.Repeatable)]
    [InlineData(WireInputFlags.None, InputFlags.PlayerNotPresent | InputFlags.ReplacedByServer)]
    [InlineData(WireInputFlags.Repeatable, InputFlags.Repeatable | InputFlags.ReplacedByServer)]
    public void AClientSendsOnlyWhetherItsInputMayBeRepeated(WireInputFlags expected, InputFlags flags) =>
        Assert.Equal(expected, WireFlags.ToWire(flags));
}
