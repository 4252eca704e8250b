namespace Contrail.Game;

/// <summary>
/// How a match watched as a spectator starts: its room, player count and runtime configuration, the referee's
/// snapshot (unpacked) of <see cref="SnapshotTick"/>, and how far behind the match the server shows it.
/// </summary>
public sealed record SpectatorStart(string RoomName, int PlayerCount, byte[] RuntimeConfig, int SnapshotTick, byte[] Snapshot, int DelayTicks);
