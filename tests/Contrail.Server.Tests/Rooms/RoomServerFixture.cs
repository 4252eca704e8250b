using Contrail.Protocol;
using Contrail.Simulation;
using Microsoft.Extensions.Logging;

namespace Contrail.Server.Tests;

/// <summary>
/// A room server on a free loopback port for one test, with a real store and session service over an SQLite file of
/// its own, so that every peer made here joins the lobby with a live ticket of its own account. Tickets are checked
/// through the session service, or with <c>ticketsThroughDatabase</c> as a back-end in another process would have them.
/// </summary>
public sealed class RoomServerFixture : IDisposable
{
    private readonly List<IDisposable> mOwned = [];
    private readonly string mFolder = Directory.CreateTempSubdirectory("contrail-rooms-").FullName;
    private int mAccounts;

    /// <param name="matchStartDelayMs">Time between the start message and the first confirmed tick.</param>
    /// <param name="ticketsThroughDatabase">Check tickets by reading the stored sessions instead of through the session service.</param>
    public RoomServerFixture(int matchStartDelayMs = 50, bool ticketsThroughDatabase = false)
        : this(new RoomServerOptions { MatchStartDelayMs = matchStartDelayMs }, ticketsThroughDatabase: ticketsThroughDatabase)
    {
    }

    /// <summary>A server with these settings (its port is made 0), logging to <paramref name="logger"/> when given.</summary>
    /// <param name="ticketsThroughDatabase">Check tickets by reading the stored sessions instead of through the session service.</param>
    /// <param name="seatStore">What the seat checker reads accounts through, given the fixture's store; the store itself when null.</param>
    public RoomServerFixture(RoomServerOptions options, ILogger? logger = null, bool ticketsThroughDatabase = false,
        Func<IPlayerStore, IPlayerStore>? seatStore = null)
    {
        Store = new SqlitePlayerStore(Path.Combine(mFolder, "contrail.db"));
        Task.Run(() => Store.MigrateAsync(CancellationToken.None)).GetAwaiter().GetResult();
        Sessions = new SessionService(Store, new ServerOptions(), TimeProvider.System);
        options.Port = 0;
        var services = ticketsThroughDatabase
            ? RoomServices.FromDatabase(Store)
            : new RoomServices { Seats = new SessionSeatChecker(Sessions, seatStore?.Invoke(Store) ?? Store), Matches = Store };
        Server = RoomServer.Start(options, services, logger);
    }

    public RoomServer Server { get; }

    public SqlitePlayerStore Store { get; }

    public SessionService Sessions { get; }

    /// <summary>The content hash a client of this server joins with.</summary>
    public byte[] ContentHash => Contrail.Simulation.ContentHash.Of(Server.Content);

    /// <summary>A usable runtime configuration for a match on this server.</summary>
    public static byte[] RuntimeConfigBytes => RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(GameContent.Shared));

    /// <summary>Logs a new account in (with this display name, when given) and answers its ticket and player id.</summary>
    public (string Ticket, string PlayerId) NewAccount(string? displayName = null)
    {
        var customId = "peer-" + Interlocked.Increment(ref mAccounts);
        var (login, ticket) = Task.Run(() => Sessions.LoginAsync(customId, true, CancellationToken.None)).GetAwaiter().GetResult()!.Value;
        if (displayName is not null)
        {
            Task.Run(() => Store.SetDisplayNameAsync(login.PlayerId, displayName, CancellationToken.None)).GetAwaiter().GetResult();
        }
        return (ticket, login.PlayerId);
    }

    /// <summary>A peer that joins the lobby as a new account (named <paramref name="displayName"/> when given).</summary>
    /// <param name="mtu">The packet size the peer sends with; 0 keeps the library's.</param>
    internal RawPeer Connect(string? displayName = null, string version = ProtocolConstants.GAME_VERSION, int mtu = 0) =>
        Connect(NewAccount(displayName).Ticket, ContentHash, version, mtu);

    /// <summary>A peer that joins the lobby with exactly this ticket and content hash (null sends no lobby join).</summary>
    internal RawPeer Connect(string? ticket, byte[]? contentHash, string version = ProtocolConstants.GAME_VERSION, int mtu = 0)
    {
        var peer = new RawPeer(Server.Port, version, ticket, contentHash, mtu);
        mOwned.Add(peer);
        return peer;
    }

    /// <summary>Puts new peers in one room in this order, the first as master, and starts the relay.</summary>
    internal RawPeer[] StartMatch(int players, int playerCount = 0)
    {
        var peers = Enumerable.Range(0, players).Select(_ => Connect()).ToArray();
        RawPeer.IntoOneRoom(peers);
        peers[0].Send(new StartMatchMessage { PlayerCount = playerCount, RuntimeConfig = RuntimeConfigBytes });
        foreach (var p in peers)
        {
            p.WaitFor<MatchStartedMessage>();
        }
        return peers;
    }

    public void Dispose()
    {
        foreach (var d in mOwned)
        {
            d.Dispose();
        }
        Server.Stop();
        Task.Run(() => Store.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(mFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
