using System.Diagnostics;
using System.Net.Http.Json;
using Contrail.Framework;
using Contrail.Game;
using Contrail.Protocol;
using Contrail.Server;
using Contrail.Simulation;
using Npgsql;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A fleet of server nodes, each in a process of its own, sharing a throwaway Redis (membership) and PostgreSQL
/// database (records), with headless players that connect to the node the test names; the test thread pumps
/// the players with the real clock. Matches last <c>matchSeconds</c>.
/// </summary>
public sealed class TestFleet : IAsyncDisposable
{
    /// <summary>Every account's trophies before its first match.</summary>
    public const int START_TROPHIES = 500;

    private readonly long mStart = Stopwatch.GetTimestamp();
    private readonly List<FleetPlayer> mPlayers = [];
    private readonly HttpClient mHttp = new() { Timeout = TimeSpan.FromSeconds(30) };
    private int mAccounts;

    private TestFleet(string database, string redis, string clusterId, int matchSeconds)
    {
        Database = database;
        Options = new FleetOptions { Redis = redis, ClusterId = clusterId };
        Content = GameContent.ForMatchSeconds(matchSeconds);
        RuntimeConfig = Contrail.Simulation.RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(Content));
        MatchSeconds = matchSeconds;
    }

    public string Database { get; }

    /// <summary>How the fleet is reached (its Redis and cluster id), as the admin commands name it.</summary>
    public FleetOptions Options { get; }

    public AssetDatabase Content { get; }

    public byte[] RuntimeConfig { get; }

    public int MatchSeconds { get; }

    public List<FleetNode> Nodes { get; } = [];

    public IReadOnlyList<FleetPlayer> Players => mPlayers;

    public double Now => Stopwatch.GetElapsedTime(mStart).TotalSeconds;

    /// <summary>Starts <paramref name="nodes"/> nodes on a new database of <paramref name="postgres"/> and waits until the lobby knows them all.</summary>
    public static async Task<TestFleet> StartAsync(Contrail.Server.Tests.PostgresCluster postgres, ThrowawayRedis redis, int nodes, int matchSeconds)
    {
        var database = (await postgres.CreateAsync()).PostgresConnectionString!;
        var fleet = new TestFleet(database, redis.Configuration, "e2e-" + Guid.NewGuid().ToString("N")[..8], matchSeconds);
        try
        {
            var ports = ThrowawayRedis.FreeTcpPorts(2 * nodes);
            for (var n = 1; n <= nodes; n++)
            {
                fleet.Nodes.Add(new FleetNode("node" + n, ports[2 * n - 2], ports[2 * n - 1],
                [
                    $"--Database:PostgresConnectionString={database}", $"--Fleet:Redis={redis.Configuration}",
                    $"--Fleet:ClusterId={fleet.Options.ClusterId}", $"--Rooms:MatchSeconds={matchSeconds}",
                ]));
            }
            foreach (var node in fleet.Nodes)
            {
                node.WaitUntilListening();
            }
            await fleet.WaitForLobbyAsync(status => status.Length == nodes, TimeSpan.FromSeconds(60));
        }
        catch
        {
            await fleet.DisposeAsync();
            throw;
        }
        return fleet;
    }

    /// <summary>The lobby's view of the fleet, through an Orleans client of the test's own.</summary>
    public async Task<NodeStatus[]> LobbyAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var client = await FleetClient.ConnectAsync(Options, timeout.Token);
        return await client.Lobby.Nodes().WaitAsync(timeout.Token);
    }

    /// <summary>The node the lobby grain runs on now.</summary>
    public async Task<FleetNode> LobbyNodeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await using var client = await FleetClient.ConnectAsync(Options, timeout.Token);
        var silo = await client.LobbyHostAsync().WaitAsync(timeout.Token);
        return Nodes.Single(n => n.SiloPort == silo?.Port);
    }

    /// <summary>Asks the lobby until <paramref name="condition"/> holds; answers how long that took.</summary>
    public async Task<TimeSpan> WaitForLobbyAsync(Func<NodeStatus[], bool> condition, TimeSpan wait)
    {
        var started = Stopwatch.GetTimestamp();
        using var timeout = new CancellationTokenSource(wait);
        await using var client = await FleetClient.ConnectAsync(Options, timeout.Token);
        NodeStatus[] last = [];
        while (!timeout.IsCancellationRequested)
        {
            try
            {
                last = await client.Lobby.Nodes().WaitAsync(TimeSpan.FromSeconds(5), timeout.Token);
                if (condition(last))
                {
                    return Stopwatch.GetElapsedTime(started);
                }
            }
            catch (Exception e) when (e is TimeoutException or Orleans.Runtime.OrleansException)
            {
                // The lobby starts again on another node after its own was voted out.
            }
            await Task.Delay(100, CancellationToken.None);
        }
        throw new TimeoutException($"the lobby did not reach the state within {wait.TotalSeconds} s; last: {string.Join("; ", last.Select(n => n.ToString()))}");
    }

    /// <summary>Runs <c>admin ARGS</c> of the server program against this fleet; answers its exit code and output.</summary>
    public (int ExitCode, string Output) Admin(params string[] args)
    {
        using var admin = new LoggedProcess("Contrail.Server.dll", ["admin", .. args, $"--Fleet:Redis={Options.Redis}", $"--Fleet:ClusterId={Options.ClusterId}"],
            new Dictionary<string, string>());
        admin.WaitForExit(TimeSpan.FromSeconds(60));
        return (admin.ExitCode, admin.Output);
    }

    /// <summary>A new account, signed in at <paramref name="node"/>'s back-end, and its client connected to that node's room service.</summary>
    public async Task<FleetPlayer> ConnectAsync(FleetNode node)
    {
        var customId = $"fleet-{Interlocked.Increment(ref mAccounts)}";
        using var response = await mHttp.PostAsJsonAsync(new Uri(node.BackendUrl, BackendRoutes.LOGIN), new LoginRequest(customId),
            BackendJsonContext.Default.LoginRequest);
        response.EnsureSuccessStatusCode();
        var login = (await response.Content.ReadFromJsonAsync(BackendJsonContext.Default.LoginResult))!;
        await ExecuteAsync("INSERT INTO statistics (player_id, name, value, updated_at) VALUES (@p, @n, @v, 0)",
            ("p", login.PlayerId), ("n", BackendNames.TROPHIES_STATISTIC), ("v", (long)START_TROPHIES));
        var room = new RoomClient(action => action());
        Assert.True(room.Connect("127.0.0.1", node.RoomPort, login.SessionTicket, _ => ContentHash.Of(Content)));
        var player = new FleetPlayer(new OnlineClient(room, Content, seed: 7 + mAccounts), login.PlayerId, node, RuntimeConfig);
        mPlayers.Add(player);
        return player;
    }

    /// <summary>
    /// Connects <paramref name="count"/> players, the n-th to the n-th living node in turn, and has each look for a
    /// room only once the one before it sits in one, as players arriving one after another would.
    /// </summary>
    public async Task<List<FleetPlayer>> MeetAsync(int count, IReadOnlyList<FleetNode>? nodes = null)
    {
        nodes ??= Nodes.Where(n => !n.IsKilled).ToList();
        var players = new List<FleetPlayer>();
        for (var i = 0; i < count; i++)
        {
            players.Add(await ConnectAsync(nodes[i % nodes.Count]));
        }
        PumpUntil(() => players.All(p => p.Room.IsInLobby), TimeSpan.FromSeconds(30));
        foreach (var player in players)
        {
            player.LookForRoom();
            PumpUntil(() => player.Room.IsInRoom, TimeSpan.FromSeconds(60));
        }
        return players;
    }

    /// <summary>Steps every player until the condition holds; fails after <paramref name="wait"/>.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan wait)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException($"condition not met within {wait.TotalSeconds} s; {Describe()}");
            }
            var now = Now;
            foreach (var player in mPlayers)
            {
                player.Update(now);
            }
            Thread.Sleep(1);
        }
    }

    public async Task<long> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var command = Bind(new NpgsqlCommand(sql, connection), parameters);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Describe() => string.Join("; ", mPlayers.Select((p, i) =>
        $"player {i} (first at {p.FirstNode.Name}): {p.Room.State} in {p.Room.CurrentRoom?.Name ?? "-"}, verified {p.Client.Runner.VerifiedFrame?.Number}, " +
        $"winner {p.Client.Winner}, results {p.Client.Results.Count}, retries {string.Join(",", p.Retries)}"));

    public async ValueTask DisposeAsync()
    {
        foreach (var player in mPlayers)
        {
            player.Dispose();
        }
        foreach (var node in Nodes)
        {
            node.Dispose();
        }
        mHttp.Dispose();
        await Task.CompletedTask;
    }

    private async Task ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new NpgsqlConnection(Database);
        await connection.OpenAsync();
        await using var command = Bind(new NpgsqlCommand(sql, connection), parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static NpgsqlCommand Bind(NpgsqlCommand command, (string Name, object Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
