namespace Contrail.Game;

/// <summary>What a match is started with: the runtime configuration bytes, the player count, the room client and this client's player index.</summary>
public sealed record MatchLaunch(byte[] RuntimeConfig, int PlayerCount, RoomClient? Room, int LocalPlayerIndex);
