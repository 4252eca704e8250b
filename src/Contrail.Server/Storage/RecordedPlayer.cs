namespace Contrail.Server;

/// <summary>A human of a recorded match: plane, account, name, team number, score, the trophy change applied and whether it left early.</summary>
public sealed record RecordedPlayer(int PlayerIndex, string PlayerId, string DisplayName, int Team, int Kills, int Deaths,
    int TrophyChange, bool LeftEarly);
