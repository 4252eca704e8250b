/*
 * Ties a LanBrowser to a fixed set of prebuilt rows. Build creates the overlay, its rows and its
 * buttons once and leaves it hidden; from then on, showing the overlay starts the browser and
 * hiding it stops the browser. Update services the browser, takes its server list as the shown
 * list and rewrites the rows from it, so a row's index is also the server's index in that list. A
 * click on Join looks the server up by that index and hands it to the callback given to Build;
 * hosting goes out through the Host callback.
 */
using System.Globalization;
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

/// <summary>
/// "Play on this network": while open it searches the local network for servers (broadcast discovery) and
/// lists them with their players and ping, each with a Join button; "Host a game on this network" runs the
/// game's own server on the network for friends to join.
/// </summary>
public sealed class LanPanel : Component
{
    /// <summary>
    /// The rows are built once, so servers past the fifth stay in Servers but get no row.
    /// </summary>
    public const int ROWS = 5;
    public const string SEARCHING = "Searching this network for games…";
    public const string HOST = "Host a game on this network";

    private readonly LanBrowser mBrowser = new();
    private readonly List<(GameObject Row, Text Caption, Button Join)> mRows = [];
    private IReadOnlyList<LanServer> mShown = [];
    /// <summary>
    /// Endpoints already written to the log; kept when the panel closes, so reopening it does not
    /// log the same server again.
    /// </summary>
    private readonly HashSet<System.Net.IPEndPoint> mLogged = [];

    public Text? Status { get; set; }

    /// <summary>Called with the server the player chose to join.</summary>
    public Action<LanServer>? Join { get; set; }

    /// <summary>Called when the player asks to host.</summary>
    public Action? Host { get; set; }

    public IReadOnlyList<LanServer> Servers => mShown;

    public static GameObject Build(Transform root, Action<LanServer> join, Action host, out LanPanel panel)
    {
        var overlay = Overlay("LanPanel", root, new Vector2(860f, 560f), out var b, 0.6f);
        overlay.SetActive(true);
        var top = new Vector2(0.5f, 1f);
        Label("Header", b, top, new Vector2(0f, -40f), new Vector2(760f, 44f), "Play on this network", 34f, TEXT, bold: true);
        panel = overlay.AddComponent<LanPanel>();
        panel.Join = join;
        panel.Host = host;
        panel.Status = Label("Status", b, top, new Vector2(0f, -88f), new Vector2(780f, 30f), SEARCHING, 20f, MUTED);
        for (var i = 0; i < ROWS; i++)
        {
            // Rows are 62 apart and 54 high, which leaves 8 units between them: offsets run from
            // -144 to -392.
            var row = At("Server" + i, b, top, new Vector2(0f, -144f - i * 62f), new Vector2(780f, 54f));
            Panel(row, new Color(1f, 1f, 1f, i % 2 == 0 ? 0.08f : 0.05f), 10f);
            var caption = Label("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(580f, 44f), "", 22f, TEXT,
                TextAnchor.MiddleLeft);
            // A lambda cannot capture an out parameter, hence this local. The copy of i gives each
            // button its own row number; capturing i itself would leave every button with its
            // final value, 5.
            var target = panel;
            var index = i;
            var (joinButton, _) = Button("Join", row.Transform, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(140f, 42f), "Join", 22f, ACCENT,
                () => target.OnJoinClicked(index));
            row.SetActive(false);
            panel.mRows.Add((row, caption, joinButton));
        }
        Button("HostButton", b, new Vector2(0.5f, 0f), new Vector2(-150f, 50f), new Vector2(420f, 60f), HOST, 24f, BLUE, panel.OnHostClicked);
        Button("Close", b, new Vector2(0.5f, 0f), new Vector2(250f, 50f), new Vector2(200f, 60f), "Close", 26f, new Color(0.25f, 0.3f, 0.42f),
            () => overlay.SetActive(false));
        overlay.SetActive(false);
        return overlay;
    }

    protected override void OnEnable()
    {
        mBrowser.Start();
        // A browser problem takes precedence over the hosting and searching texts. The choice is
        // made once per opening; the line then stays until SetStatus is called again.
        SetStatus(mBrowser.Problem ?? (EmbeddedServer.Running is { IsLanHost: true } ? "You host a game on this network. " + SEARCHING : SEARCHING));
    }

    protected override void OnDisable() => mBrowser.Stop();

    protected override void OnDestroy() => mBrowser.Dispose();

    protected override void Update()
    {
        mBrowser.Service();
        var servers = mBrowser.Servers;
        mShown = servers;
        for (var i = 0; i < mRows.Count; i++)
        {
            var (row, caption, _) = mRows[i];
            var show = i < servers.Count;
            if (row.ActiveSelf != show)
            {
                row.SetActive(show);
            }
            if (show)
            {
                var s = servers[i];
                if (mLogged.Add(s.RoomEndPoint))
                {
                    Log.Info($"LAN: found \"{s.Name}\" at {s.RoomEndPoint}, {s.PingMs} ms");
                }
                caption.Value = string.Create(CultureInfo.InvariantCulture,
                    $"{s.Name}   {s.RoomEndPoint.Address}   {s.Players} {(s.Players == 1 ? "player" : "players")}   {s.PingMs} ms");
            }
        }
    }

    public void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Value = text;
        }
    }

    private void OnJoinClicked(int index)
    {
        // Update replaces the list, so an index past its end is ignored: with two servers, index 2
        // does nothing.
        if (index < mShown.Count)
        {
            Log.Info($"LAN: joining {mShown[index].Name} at {mShown[index].RoomEndPoint}");
            Join?.Invoke(mShown[index]);
        }
    }

    private void OnHostClicked() => Host?.Invoke();
}
