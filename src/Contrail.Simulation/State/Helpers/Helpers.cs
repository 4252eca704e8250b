namespace Contrail.Simulation;

/// <summary>Small team helpers the rules share.</summary>
public static class Helpers
{
    /// <summary>Red for Blue, Blue for Red, NotSet for anything else.</summary>
    public static Team GetOppositeTeam(Team team) => team switch
    {
        Team.Blue => Team.Red,
        Team.Red => Team.Blue,
        _ => Team.NotSet,
    };

    /// <summary>The team a player index flies for when a human sends the player data: Blue for even indexes, Red for odd ones.</summary>
    public static Team GetTeamOfPlayer(int player) => player % 2 == 0 ? Team.Blue : Team.Red;
}
