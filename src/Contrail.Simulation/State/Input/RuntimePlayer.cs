namespace Contrail.Simulation;

/// <summary>Per-player data sent once when a match starts: team, pilot kind and room-service id.</summary>
public partial class RuntimePlayer
{
    public Team Team;
    public Controller Controller;

    /// <summary>The room-service network id of the client that owns this player.</summary>
    public int NetworkPlayerID;
}
