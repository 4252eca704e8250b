using System.Diagnostics;
using System.Net;
using Contrail.Framework;
using Contrail.Game;
using Contrail.Server;
using Contrail.Simulation;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// The real server (back-end, room service and referees) on free loopback ports and headless game clients, each
/// signed in as an account of its own and optionally behind its own seeded impairment proxy, meeting in one room;
/// the test thread pumps them all with the real clock. Matches last <c>matchSeconds</c> (0: the content's own).
/// </summary>
public sealed class OnlineMatchHarness : IDisposable
{
    private readonly List<ImpairmentProxy> mProxies = [];
    private readonly List<OnlineClient> mClients = [];
    private readonly long mStart = Stopwatch.GetTimestamp();

    public OnlineMatchHarness(int matchSeconds, RoomServerOptions? rooms = null)
    {
        rooms ??= new RoomServerOptions();
        rooms.MatchSeconds = matchSeconds;
        Servers = new TestServer(rooms);
        Content = Servers.Rooms.Content;
    }

    public TestServer Servers { get; }

    public RoomServer Server => Servers.Rooms;

    /// <summary>The account of each client, in the order they met.</summary>
    public List<string> PlayerIds { get; } = [];

    /// <summary>The session ticket of each client's account, in the order they met.</summary>
    public List<string> Tickets { get; } = [];

    public AssetDatabase Content { get; }

    public IReadOnlyList<OnlineClient> Clients => mClients;

    public IReadOnlyList<ImpairmentProxy> Proxies => mProxies;

    public double Now => Stopwatch.GetElapsedTime(mStart).TotalSeconds;

    /// <summary>
    /// Connects <paramref name="count"/> clients (through a proxy each when <paramref name="link"/> is given),
    /// puts them in one room in order, and has the first, the master, start the match with the default
    /// runtime configuration. <paramref name="trophies"/> is every account's total before the match.
    /// </summary>
    public void StartMatch(int count, ImpairmentSettings? link, int trophies = 0) => StartMatch(Enumerable.Repeat(link, count).ToArray(), trophies);

    /// <summary>
    /// As <see cref="StartMatch(int, ImpairmentSettings?, int)"/>, each client behind a link of its own (null: none).
    /// Called again, it starts another match with new clients (the rooms of running matches are closed); answers the
    /// clients of this match.
    /// </summary>
    public IReadOnlyList<OnlineClient> StartMatch(ImpairmentSettings?[] links, int trophies = 0)
    {
        var first = mClients.Count;
        Meet(links, trophies);
        var match = mClients.Skip(first).ToArray();
        Assert.True(match[0].Transport.StartMatch(RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(Content))));
        PumpUntil(() => match.All(c => c.Runner.IsStarted), TimeSpan.FromSeconds(10));
        return match;
    }

    /// <summary>Connects the clients and puts them in one room, the first one the master, without starting a match.</summary>
    public void Meet(int count, ImpairmentSettings? link, int trophies = 0) => Meet(Enumerable.Repeat(link, count).ToArray(), trophies);

    private void Meet(ImpairmentSettings?[] links, int trophies)
    {
        var first = mClients.Count;
        for (var n = 0; n < links.Length; n++)
        {
            var room = Connect(links[n], trophies).Room;
            if (n == 0)
            {
                room.CreateRoom(new RoomOptions());
            }
            else
            {
                room.JoinRandomRoom();
            }
            PumpUntil(() => room.IsInRoom, TimeSpan.FromSeconds(10));
        }
        var master = mClients[first];
        PumpUntil(() => master.Room.CurrentRoom!.PlayerCount == links.Length, TimeSpan.FromSeconds(10));
        Assert.True(master.Room.IsMasterClient);
    }

    /// <summary>
    /// Connects one more client (through a proxy of its own when <paramref name="link"/> is given) signed in as a new
    /// account with <paramref name="trophies"/>, and waits until it is in the lobby.
    /// </summary>
    public OnlineClient Connect(ImpairmentSettings? link, int trophies = 0)
    {
        var i = mClients.Count;
        var port = Server.Port;
        if (link is not null)
        {
            var proxy = new ImpairmentProxy(new IPEndPoint(IPAddress.Loopback, Server.Port), link, seed: 100 + i);
            mProxies.Add(proxy);
            port = proxy.Port;
        }
        var room = new RoomClient(action => action());
        var (ticket, playerId) = Servers.NewAccount("Pilot" + i, trophies);
        PlayerIds.Add(playerId);
        Tickets.Add(ticket);
        Assert.True(room.Connect("127.0.0.1", port, ticket, TestServer.ContentHashFor));
        var client = new OnlineClient(room, Content, seed: 11 + i, port, ticket);
        mClients.Add(client);
        PumpUntil(() => room.IsInLobby, TimeSpan.FromSeconds(10));
        return client;
    }

    /// <summary>Steps every client that has not stopped until the condition holds; fails after <paramref name="wait"/>.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan wait)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException($"condition not met within {wait.TotalSeconds} s; {Describe()}");
            }
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        var now = Now;
        foreach (var client in mClients)
        {
            client.Update(now);
        }
    }

    /// <summary>Where each client stands, for the message of a failed wait.</summary>
    public string Describe() => string.Join("; ", mClients.Select((c, i) =>
        $"client {i}: state {c.Room.State}, verified {c.Runner.VerifiedFrame?.Number}, predicted {c.Runner.PredictedFrame?.Number}, " +
        $"confirmed {c.Runner.LastConfirmedTick}, rtt {c.Runner.RoundTripSeconds * 1000:0} ms, rollbacks {c.Runner.Rollbacks}"));

    public void Dispose()
    {
        foreach (var client in mClients)
        {
            client.Dispose();
        }
        foreach (var proxy in mProxies)
        {
            proxy.Dispose();
        }
        Servers.Dispose();
    }
}
