using System.Globalization;
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

/// <summary>
/// The menu's Watch panel: this game's own recordings, newest first (date, length, result, both teams' names),
/// each opened in the match scene by its Watch button, and how many are kept. A recording that cannot be played
/// is refused with the reason on the panel's status line.
/// </summary>
public sealed class WatchPanel : Component
{
    public const int ROWS_PER_PAGE = 6;

    private const float ROW_HEIGHT = 62f;

    private IReadOnlyList<LocalRecording> mRecordings = [];
    private Image[] mKeptButtons = [];
    private int mPage;

    /// <summary>Holds the rows of the page shown.</summary>
    public Transform? LocalRows { get; set; }

    public Text? LocalEmpty { get; set; }

    public Text? PageText { get; set; }

    public Text? StatusText { get; set; }

    /// <summary>The recordings listed, newest first.</summary>
    public IReadOnlyList<LocalRecording> Recordings => mRecordings;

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
        var top = new Vector2(0.5f, 1f);
        Label("Header", box.Transform, top, new Vector2(0f, -40f), new Vector2(900f, 44f), "Watch", 38f, TEXT, bold: true);
        Label("LocalHeader", box.Transform, top, new Vector2(-300f, -92f), new Vector2(340f, 28f), "YOUR RECORDINGS", 20f, MUTED,
            TextAnchor.MiddleLeft, true);
        var rows = Node("LocalRows", box.Transform, top, top, top, new Vector2(0f, -112f), new Vector2(940f, ROWS_PER_PAGE * ROW_HEIGHT));
        watch.LocalRows = rows.Transform;
        watch.LocalEmpty = Label("LocalEmpty", box.Transform, top, new Vector2(0f, -200f), new Vector2(900f, 60f),
            "No recordings yet: every match you play is recorded here.", 24f, MUTED);
        Button("PreviousPage", box.Transform, top, new Vector2(-80f, -520f), new Vector2(60f, 44f), "<", 26f, BLUE, () => watch.ShowPage(watch.mPage - 1));
        watch.PageText = Label("Page", box.Transform, top, new Vector2(0f, -520f), new Vector2(100f, 40f), "", 22f, MUTED);
        Button("NextPage", box.Transform, top, new Vector2(80f, -520f), new Vector2(60f, 44f), ">", 26f, BLUE, () => watch.ShowPage(watch.mPage + 1));
        watch.StatusText = Label("Status", box.Transform, top, new Vector2(0f, -474f), new Vector2(940f, 34f), "", 20f, new Color(1f, 0.55f, 0.45f));
        watch.StatusText.Wrap = true;
        Label("KeptLabel", box.Transform, top, new Vector2(-370f, -586f), new Vector2(200f, 40f), "Recordings kept", 22f, MUTED, TextAnchor.MiddleLeft);
        var choices = LocalRecordings.KEPT_CHOICES;
        watch.mKeptButtons = new Image[choices.Count];
        for (var i = 0; i < choices.Count; i++)
        {
            var kept = choices[i];
            var (button, _) = Button("Keep" + kept.ToString(CultureInfo.InvariantCulture), box.Transform, top, new Vector2(-190f + i * 70f, -586f),
                new Vector2(62f, 46f), kept == 0 ? "Off" : kept.ToString(CultureInfo.InvariantCulture), 20f, BLUE, () => watch.SetKept(kept));
            watch.mKeptButtons[i] = button.GetComponent<Image>()!;
        }
        Button("Close", box.Transform, top, new Vector2(300f, -586f), new Vector2(200f, 52f), "Close", 26f, ACCENT, () => overlay.SetActive(false));
        overlay.SetActive(false);

        Button("WatchButton", menuPanel, new Vector2(0.5f, 0.5f), new Vector2(0f, -186f), new Vector2(260f, 64f), "Watch", 30f, BLUE, () =>
        {
            overlay.SetActive(true);
            menu.BackStack?.AddToBackStack(overlay);
        });
        return watch;
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the recordings folder again and shows the first page.</summary>
    public void Refresh()
    {
        mRecordings = LocalRecordings.List();
        SetKeptCaption();
        ShowPage(0);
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
        var result = summary.Winner switch
        {
            "Blue" => "Blue won",
            "Red" => "Red won",
            _ => "draw",
        };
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

    private static string DateText(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);

    private void ShowPage(int page)
    {
        var pages = Math.Max(1, (mRecordings.Count + ROWS_PER_PAGE - 1) / ROWS_PER_PAGE);
        mPage = Math.Clamp(page, 0, pages - 1);
        if (PageText is not null)
        {
            PageText.Value = (mPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        }
        if (LocalEmpty is not null)
        {
            LocalEmpty.GameObject.SetActive(mRecordings.Count == 0);
        }
        if (LocalRows is not { } rows)
        {
            return;
        }
        for (var i = rows.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(rows.GetChild(i).GameObject);
        }
        var top = new Vector2(0.5f, 1f);
        for (var row = 0; row < ROWS_PER_PAGE; row++)
        {
            var index = mPage * ROWS_PER_PAGE + row;
            if (index >= mRecordings.Count)
            {
                break;
            }
            var recording = mRecordings[index];
            var line = At("Recording" + index, rows, top, new Vector2(0f, -ROW_HEIGHT / 2f - row * ROW_HEIGHT), new Vector2(940f, ROW_HEIGHT - 8f));
            Panel(line, new Color(1f, 1f, 1f, row % 2 == 0 ? 0.07f : 0.04f), 10f).RaycastTarget = false;
            var left = new Vector2(0f, 0.5f);
            Label("Describe", line.Transform, left, new Vector2(340f, 11f), new Vector2(660f, 26f), Describe(recording), 21f, TEXT,
                TextAnchor.MiddleLeft, true);
            Label("Teams", line.Transform, left, new Vector2(340f, -12f), new Vector2(660f, 22f), Teams(recording.Summary), 17f, MUTED,
                TextAnchor.MiddleLeft);
            Button("WatchRecording", line.Transform, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(130f, 44f), "Watch", 22f, ACCENT,
                () => Watch(index));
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
