using Contrail.Framework;
using Contrail.Game;
using Contrail.Server;
using Contrail.Simulation;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// One headless player of an online match: a room client, the relay transport and the real game on the match
/// runner (with the serialized checksums the referee compares), with scripted input for its own planes. Records
/// every checksum it computed, how the match ended and what the server decided for it. <see cref="Tamper"/> is a
/// test hook that may change the verified Frame after a tick, to make this client diverge. When its connection drops
/// during the match it takes its seat back as the game does (<see cref="SeatRecovery"/>), through <paramref name="port"/>
/// with <paramref name="ticket"/>.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    private readonly AssetDatabase mContent;

    public OnlineClient(RoomClient room, AssetDatabase content, int seed, int port = 0, string ticket = "")
    {
        Room = room;
        mContent = content;
        Recovery = new SeatRecovery(room, () => Runner!.IsRunning && Winner is null,
            (client, rejoin) => client.Connect("127.0.0.1", port, ticket, TestServer.ContentHashFor, rejoin: rejoin));
        Transport = new RelayMatchTransport(room, checkRuntimeConfig: bytes => RuntimeConfigCheck.Problem(bytes, content));
        Runner = new MatchRunner<Frame>(CreateSimulation, Transport, new ScriptedInputSource(seed),
            new RunnerSettings { CrossPlatformChecksums = true, ChecksumInterval = RefereeConstants.CHECKSUM_INTERVAL });
        Runner.MatchStarted += SendPlayerData;
        Runner.TickSimulated += frame =>
        {
            if (frame.IsVerified)
            {
                Tamper?.Invoke(frame);
            }
        };
        room.MatchResultReceived += result => Results.Add(result);
        Runner.ChecksumComputed += (tick, checksum) => Checksums[tick] = checksum;
        Runner.DesyncReported += tick => Desyncs.Add(tick);
        Runner.SnapshotRestored += restore => Restores.Add(restore);
        Runner.Subscribe<SimulationEvent>(e =>
        {
            if (e is EventOnGameEnded ended && Runner.CurrentInputs is { IsVerified: true })
            {
                Winner = ended.Winner;
                EndTick = Runner.VerifiedFrame!.Number;
            }
        });
    }

    public RoomClient Room { get; }

    public RelayMatchTransport Transport { get; }

    public SeatRecovery Recovery { get; }

    /// <summary>Every snapshot of the referee the runner restored, in order.</summary>
    public List<SnapshotRestore> Restores { get; } = [];

    public MatchRunner<Frame> Runner { get; }

    /// <summary>Checksum of every verified tick the runner checked, by tick.</summary>
    public Dictionary<int, ulong> Checksums { get; } = [];

    public List<int> Desyncs { get; } = [];

    /// <summary>What the server told this client it decided (trophy change and total), in arrival order.</summary>
    public List<Contrail.Protocol.MatchResultMessage> Results { get; } = [];

    /// <summary>Called with the verified Frame after each of its ticks, before its checksum.</summary>
    public Action<Frame>? Tamper { get; set; }

    /// <summary>The winner the verified match ended with, or null while it runs.</summary>
    public Team? Winner { get; private set; }

    public int EndTick { get; private set; }

    /// <summary>Set to stop stepping this client (it left the match).</summary>
    public bool Stopped { get; set; }

    public void Update(double nowSeconds)
    {
        if (!Stopped)
        {
            Runner.Update(nowSeconds);
            Recovery.Step();
        }
    }

    public void Dispose()
    {
        Runner.Dispose();
        Room.Dispose();
    }

    private GameSimulation CreateSimulation(MatchStartInfo start) =>
        new(RuntimeConfig.FromByteArray(start.RuntimeConfig), start.PlayerCount, mContent);

    private void SendPlayerData()
    {
        foreach (var player in Runner.LocalPlayers)
        {
            var data = new RuntimePlayer
            {
                Controller = Controller.Human,
                Team = Helpers.GetTeamOfPlayer(player),
                NetworkPlayerID = Room.LocalActorNumber,
            };
            Runner.SendPlayerData(player, RuntimePlayer.ToByteArray(data));
        }
    }
}
