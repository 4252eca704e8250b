using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// What a match is started with: the runtime configuration bytes, the player count, the room client, this
/// client's player index and the player data it sends for each player index it flies.
/// </summary>
public sealed record MatchLaunch(byte[] RuntimeConfig, int PlayerCount, RoomClient? Room, int LocalPlayerIndex, Func<int, RuntimePlayer> PlayerData);
