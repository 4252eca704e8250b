/*
 * Pins down the 12-byte form of a player's data, three 32-bit numbers with the lowest byte first,
 * by exact bytes, random round trips and a truncated input.
 */
using CsCheck;

namespace Contrail.Simulation.Tests;

public class RuntimePlayerEncodingTests
{
    [Fact]
    public void RedHumanWithId7EncodesControllerThenTeamThenId()
    {
        var player = new RuntimePlayer { Team = Team.Red, Controller = Controller.Human, NetworkPlayerID = 7 };
        // The three numbers 0, 1 and 7 all differ, so swapping any two fields would fail here.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 7, 0, 0, 0 }, RuntimePlayer.ToByteArray(player));
    }

    [Fact]
    public void BytesRoundTripIntoANewPlayer() =>
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, 1], Gen.Int).Sample((team, controller, id) =>
        {
            var player = new RuntimePlayer { Team = (Team)team, Controller = (Controller)controller, NetworkPlayerID = id };
            var back = RuntimePlayer.FromByteArray(RuntimePlayer.ToByteArray(player));
            return back.Team == player.Team && back.Controller == player.Controller && back.NetworkPlayerID == id;
        });

    /// <summary>
    /// Eight bytes hold the first two numbers and end just where the id would start.
    /// </summary>
    [Fact]
    public void TruncatedBytesFailWithIndexOutOfRange() =>
        Assert.Throws<IndexOutOfRangeException>(() => RuntimePlayer.FromByteArray([0, 0, 0, 0, 1, 0, 0, 0]));
}
