using System.Globalization;
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

/// <summary>
/// The menu's Watch panel, in two tabs: this game's own recordings, newest first (date, length, result, both teams'
/// names) with how many are kept; and the server's matches, those running now (watched live as a spectator) and its
/// recent recorded ones. Each line's button opens it in the match scene; what cannot be watched is refused with the
/// reason on the panel's status line.
/// </summary>
public sealed partial class WatchPanel : Component
{
    public const int ROWS_PER_PAGE = 6;

    public const string NO_RECORDINGS = "No recordings yet: every match you play is recorded here.";

    private const float ROW_HEIGHT = 62f;

    private static readonly Vector2 mTop = new(0.5f, 1f);

    private IReadOnlyList<LocalRecording> mRecordings = [];
    private IReadOnlyList<WatchRow> mRows = [];
    private Image[] mKeptButtons = [];
    private int mPage;
    private bool mServerTab;

    /// <summary>Holds the rows of the page shown.</summary>
    public Transform? Rows { get; set; }

    /// <summary>What an empty tab says.</summary>
    public Text? EmptyText { get; set; }

    public Text? PageText { get; set; }

    public Text? StatusText { get; set; }

    /// <summary>The local tab's own controls: how many recordings are kept.</summary>
    public GameObject? KeptControls { get; set; }

    public Image? LocalTab { get; set; }

    public Image? ServerTab { get; set; }

    /// <summary>The recordings listed, newest first.</summary>
    public IReadOnlyList<LocalRecording> Recordings => mRecordings;

    /// <summary>The lines of the tab shown, in order.</summary>
    public IReadOnlyList<WatchRow> Lines => mRows;

    public bool IsServerTabShown => mServerTab;

    public string Status => StatusText?.Value ?? "";

    /// <summary>Adds the menu's Watch button to <paramref name="menuPanel"/> and the panel it opens to <paramref name="root"/>.</summary>
    public static WatchPanel Build(MainMenu menu, Transform root, Transform menuPanel)
    {
        ArgumentNullException.ThrowIfNull(menu);
        var overlay = Stretched("WatchPanel", root);
        overlay.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var box = At("Box", overlay.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 640f));
        Panel(box, new Color(0.08f, 0.12f, 0.2f, 0.97f), 20f);
        var watch = overlay.AddComponent<WatchPanel>();
        var b = box.Transform;
        Label("Header", b, mTop, new Vector2(0f, -38f), new Vector2(900f, 44f), "Watch", 38f, TEXT, bold: true);
        watch.LocalTab = Button("LocalTab", b, mTop, new Vector2(-130f, -92f), new Vector2(240f, 44f), "Your recordings", 22f, ACCENT,
            () => watch.ShowTab(false)).Button.GetComponent<Image>();
        watch.ServerTab = Button("ServerTab", b, mTop, new Vector2(130f, -92f), new Vector2(240f, 44f), "On the server", 22f, BLUE,
            () => watch.ShowTab(true)).Button.GetComponent<Image>();
        watch.Rows = Node("Rows", b, mTop, mTop, mTop, new Vector2(0f, -126f), new Vector2(940f, ROWS_PER_PAGE * ROW_HEIGHT)).Transform;
        watch.EmptyText = Label("Empty", b, mTop, new Vector2(0f, -210f), new Vector2(900f, 60f), NO_RECORDINGS, 24f, MUTED);
        watch.StatusText = Label("Status", b, mTop, new Vector2(0f, -510f), new Vector2(940f, 30f), "", 19f, new Color(1f, 0.55f, 0.45f));
        watch.StatusText.Wrap = true;
        Button("PreviousPage", b, mTop, new Vector2(-80f, -548f), new Vector2(56f, 40f), "<", 24f, BLUE, () => watch.ShowPage(watch.mPage - 1));
        watch.PageText = Label("Page", b, mTop, new Vector2(0f, -548f), new Vector2(100f, 36f), "", 20f, MUTED);
        Button("NextPage", b, mTop, new Vector2(80f, -548f), new Vector2(56f, 40f), ">", 24f, BLUE, () => watch.ShowPage(watch.mPage + 1));

        var kept = Node("KeptControls", b, mTop, mTop, mTop, new Vector2(-80f, -576f), new Vector2(760f, 50f));
        watch.KeptControls = kept;
        Label("KeptLabel", kept.Transform, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(200f, 40f), "Recordings kept", 21f, MUTED,
            TextAnchor.MiddleLeft);
        var choices = LocalRecordings.KEPT_CHOICES;
        watch.mKeptButtons = new Image[choices.Count];
        for (var i = 0; i < choices.Count; i++)
        {
            var count = choices[i];
            var (button, _) = Button("Keep" + count.ToString(CultureInfo.InvariantCulture), kept.Transform, new Vector2(0f, 0.5f),
                new Vector2(250f + i * 68f, 0f), new Vector2(60f, 44f), count == 0 ? "Off" : count.ToString(CultureInfo.InvariantCulture), 19f, BLUE,
                () => watch.SetKept(count));
            watch.mKeptButtons[i] = button.GetComponent<Image>()!;
        }
        Button("Refresh", b, mTop, new Vector2(250f, -586f), new Vector2(150f, 48f), "Refresh", 22f, BLUE, watch.Refresh);
        Button("Close", b, mTop, new Vector2(400f, -586f), new Vector2(130f, 48f), "Close", 24f, ACCENT, () => overlay.SetActive(false));
        overlay.SetActive(false);

        Button("WatchButton", menuPanel, new Vector2(0.5f, 0.5f), new Vector2(0f, -186f), new Vector2(260f, 64f), "Watch", 30f, BLUE, () =>
        {
            overlay.SetActive(true);
            menu.BackStack?.AddToBackStack(overlay);
        });
        return watch;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => ForgetServer();

    /// <summary>Reads the recordings folder again (and asks the server again on its tab) and shows the first page.</summary>
    public void Refresh()
    {
        mRecordings = LocalRecordings.List();
        SetKeptCaption();
        if (mServerTab)
        {
            AskServer();
        }
        ShowRows();
    }

    /// <summary>Shows the server's matches (<paramref name="server"/>) or this game's recordings.</summary>
    public void ShowTab(bool server)
    {
        mServerTab = server;
        SetStatus("");
        if (LocalTab is not null && ServerTab is not null)
        {
            LocalTab.Color = server ? BLUE : ACCENT;
            ServerTab.Color = server ? ACCENT : BLUE;
        }
        KeptControls?.SetActive(!server);
        Refresh();
    }

    /// <summary>Opens the listed recording at <paramref name="index"/>; false, with the reason on the status line, when it cannot be watched.</summary>
    public bool Watch(int index)
    {
        if (index < 0 || index >= mRecordings.Count)
        {
            return false;
        }
        var recording = mRecordings[index];
        var match = WatchedMatch.FromSummary("Replay · " + DateText(recording.WrittenAt), recording.Summary);
        if (WatchSession.TryWatchFile(recording.Path, match, out var problem))
        {
            SetStatus("");
            return true;
        }
        SetStatus(problem ?? "The recording cannot be played.");
        return false;
    }

    /// <summary>One line of a recording: when, how long, and the result from the recording player's side.</summary>
    public static string Describe(LocalRecording recording)
    {
        var text = DateText(recording.WrittenAt);
        if (recording.Summary is not { } summary)
        {
            return text + " · no summary";
        }
        text += " · " + MatchClock.SecondsToString(summary.LengthTicks / Framework.RunnerSettings.TICK_RATE);
        text += summary.Online ? " · online" : " · offline";
        if (!summary.Finished)
        {
            return text + " · left early";
        }
        var result = Result(summary.Winner);
        if (summary.LocalPlane is { } own && summary.Winner is "Blue" or "Red")
        {
            result += own.Team == summary.Winner ? " (you won)" : " (you lost)";
        }
        return text + " · " + result;
    }

    /// <summary>Both teams' names, Blue first: "A, B, C vs D, E, F".</summary>
    public static string Teams(RecordingSummary? summary)
    {
        if (summary is null)
        {
            return "";
        }
        string Side(string team) => string.Join(", ", summary.Planes.Where(p => p.Team == team).OrderBy(p => p.Index).Select(p => p.Name));
        return Side("Blue") + "  vs  " + Side("Red");
    }

    private static string Result(string winner) => winner switch
    {
        "Blue" => "Blue won",
        "Red" => "Red won",
        _ => "draw",
    };

    private static string DateText(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);

    private void ShowRows()
    {
        mRows = mServerTab ? ServerRows() : LocalRows();
        if (EmptyText is not null)
        {
            EmptyText.Value = mServerTab ? ServerEmptyText() : NO_RECORDINGS;
            EmptyText.GameObject.SetActive(mRows.Count == 0);
        }
        ShowPage(mPage);
    }

    private List<WatchRow> LocalRows()
    {
        var rows = new List<WatchRow>(mRecordings.Count);
        for (var i = 0; i < mRecordings.Count; i++)
        {
            var index = i;
            rows.Add(new WatchRow(Describe(mRecordings[i]), Teams(mRecordings[i].Summary), "Watch", () => Watch(index)));
        }
        return rows;
    }

    private void ShowPage(int page)
    {
        var pages = Math.Max(1, (mRows.Count + ROWS_PER_PAGE - 1) / ROWS_PER_PAGE);
        mPage = Math.Clamp(page, 0, pages - 1);
        if (PageText is not null)
        {
            PageText.Value = (mPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        }
        if (Rows is not { } parent)
        {
            return;
        }
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(parent.GetChild(i).GameObject);
        }
        for (var row = 0; row < ROWS_PER_PAGE; row++)
        {
            var index = mPage * ROWS_PER_PAGE + row;
            if (index >= mRows.Count)
            {
                break;
            }
            var shown = mRows[index];
            var line = At("Row" + index, parent, mTop, new Vector2(0f, -ROW_HEIGHT / 2f - row * ROW_HEIGHT), new Vector2(940f, ROW_HEIGHT - 8f));
            Panel(line, new Color(1f, 1f, 1f, row % 2 == 0 ? 0.07f : 0.04f), 10f).RaycastTarget = false;
            var left = new Vector2(0f, 0.5f);
            Label("Line", line.Transform, left, new Vector2(340f, 11f), new Vector2(660f, 26f), shown.Line, 21f, TEXT, TextAnchor.MiddleLeft, true);
            Label("Detail", line.Transform, left, new Vector2(340f, -12f), new Vector2(660f, 22f), shown.Detail, 17f, MUTED, TextAnchor.MiddleLeft);
            Button("RowButton", line.Transform, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(130f, 44f), shown.Button, 22f, ACCENT, shown.Act);
        }
    }

    /// <summary>
    /// Keeps the newest <paramref name="kept"/> recordings from the next one on (0 records no more); nothing is
    /// deleted before a new recording is kept.
    /// </summary>
    public void SetKept(int kept)
    {
        LocalRecordings.Kept = kept;
        SetKeptCaption();
    }

    private void SetKeptCaption()
    {
        var kept = LocalRecordings.Kept;
        for (var i = 0; i < mKeptButtons.Length; i++)
        {
            mKeptButtons[i].Color = LocalRecordings.KEPT_CHOICES[i] == kept ? ACCENT : BLUE;
        }
    }

    private void SetStatus(string text)
    {
        if (StatusText is not null)
        {
            StatusText.Value = text;
        }
    }
}
