/*
 * Turns keys, seek bar presses and drags on the picture into calls on the current session's
 * ReplayViewer and on the SpectatorCamera, and shows their state. The button handlers attached in
 * OnStart note which pointer is down and act on press and release; Update carries on whatever is
 * held. While there is a viewer, each frame reads the keys, continues a seek, pans the camera and
 * then refreshes the widgets, so a change shows in the same frame. SeekBar, World and Camera must
 * be set before OnStart runs, as it wires them just once. Live matches use the same path with the
 * recording's widgets hidden.
 */
using System.Globalization;
using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The replay's controls at the bottom of the spectator HUD and their keys: pause (Space), speed 0.25× to 8×
/// (Up and Down), the seek bar with the kill moments marked (pressed or dragged; Left and Right go 5 seconds,
/// Home and End to the ends), the plane followed (Tab and Shift+Tab, 1 to 6, or a click on a plane), the free
/// camera (F) and back to the menu (Escape). A recording that stopped shows why.
/// </summary>
public sealed class ReplayControls : HudElement
{
    /// <summary>What Left and Right move, in ticks.</summary>
    public const int SKIP_TICKS = 5 * Framework.RunnerSettings.TICK_RATE;

    public const string STOPPED_TITLE = "The replay stopped";

    public const string REPLAY_KEYS =
        "Space pause · Up/Down speed · Left/Right 5 s · Tab next plane · 1-6 follow · click a plane · F free camera (drag, WASD, Q/E) · Esc menu";

    public const string LIVE_KEYS = "Tab next plane · 1-6 follow · click a plane · F free camera (drag, WASD, Q/E) · Esc menu";

    public const string LIVE_OVER_TITLE = "The match is over for spectators";

    /// <summary>Least real time between two seeks while the seek bar is dragged.</summary>
    public const float DRAG_SEEK_SECONDS = 0.05f;

    /// <summary>
    /// The pointer holding the seek bar; int.MinValue means none, so no real pointer may have that
    /// id.
    /// </summary>
    private int mSeekPointer = int.MinValue;
    /// <summary>
    /// Unscaled time of the last seek made from the bar, so the spacing of seeks holds while
    /// playback is paused or sped up.
    /// </summary>
    private float mLastDragSeek;
    /// <summary>
    /// How many kills the marks on the bar stand for. −1 makes the first comparison differ even for
    /// a recording without kills.
    /// </summary>
    private int mMarkedKills = -1;
    private int mWorldPointer = int.MinValue;
    /// <summary>
    /// Where the press began: the point a click picks at, and the origin for telling a drag from a
    /// click. mWorldLast is instead the last position seen, from which each pan step is measured.
    /// </summary>
    private Vector2 mWorldPressedAt;
    private Vector2 mWorldLast;
    private bool mDragging;
    private (int Now, int Length) mShownSeconds = (-1, -1);
    /// <summary>
    /// NaN differs from every number, itself included, so the first frame is sure to build the
    /// label.
    /// </summary>
    private double mLabelledSpeed = double.NaN;
    private string mSpeedLabel = "";

    public Button? SeekBar { get; set; }

    public Image? SeekFill { get; set; }

    public RectTransform? Playhead { get; set; }

    /// <summary>Holds a mark per kill moment, laid out along the seek bar.</summary>
    public Transform? Marks { get; set; }

    public Text? TimeText { get; set; }

    public Text? SpeedText { get; set; }

    public Image? PauseIcon { get; set; }

    public Text? FollowText { get; set; }

    public Text? FreeCameraCaption { get; set; }

    public Text? StatusText { get; set; }

    /// <summary>The line of keys under the bar; a live match has fewer.</summary>
    public Text? KeysText { get; set; }

    /// <summary>What only a recording has: the seek bar, the time, pause and speed; hidden for a live match.</summary>
    public List<GameObject> RecordingOnly { get; } = [];

    public GameObject? ProblemPanel { get; set; }

    public Text? ProblemTitle { get; set; }

    public Text? ProblemText { get; set; }

    /// <summary>The full-screen catcher of clicks and drags on the picture (behind every other widget).</summary>
    public Button? World { get; set; }

    public SpectatorCamera? Camera { get; set; }

    /// <summary>
    /// Looked up at each use rather than kept, so the controls follow a change of session and see
    /// null when there is none.
    /// </summary>
    private static ReplayViewer? Viewer => WatchSession.Current?.Replay;

    protected override void OnStart()
    {
        if (SeekBar is { } bar)
        {
            bar.Pressed += id =>
            {
                mSeekPointer = id;
                SeekToPointer(true);
            };
            bar.Released += id =>
            {
                // Another pointer let go over the bar does not end the drag. The last seek is
                // forced past the time limit so the bar ends where it was released, and it must
                // come before the reset because SeekToPointer reads mSeekPointer.
                if (id == mSeekPointer)
                {
                    SeekToPointer(true);
                    mSeekPointer = int.MinValue;
                }
            };
        }
        if (World is { } world)
        {
            world.Pressed += id =>
            {
                mWorldPointer = id;
                mDragging = false;
                mWorldPressedAt = mWorldLast = PointerPosition(id) ?? Vector2.Zero;
            };
            world.Released += id =>
            {
                // A release without a drag is a click. It picks at the place pressed, so a slip of
                // a few pixels does not change the plane chosen.
                if (id == mWorldPointer && !mDragging)
                {
                    Camera?.PickAt(mWorldPressedAt);
                }
                mWorldPointer = int.MinValue;
            };
        }
        if (Camera is { } camera && WatchSession.Current is { } session)
        {
            camera.Follow(session.Match.FollowFirst);
        }
    }

    public void TogglePause()
    {
        if (Viewer is { } viewer)
        {
            viewer.Paused = !viewer.Paused;
        }
    }

    public void ChangeSpeed(int steps) => Viewer?.ChangeSpeed(steps);

    public void Skip(int ticks)
    {
        if (Viewer is { } viewer)
        {
            // The sum is passed on as it is: near either end it can lie outside FirstTick to
            // LastTick, and the range is left to Seek.
            viewer.Seek(viewer.Tick + ticks);
        }
    }

    public void FollowNext(int step) => Camera?.FollowNext(step);

    /// <summary>
    /// When Camera is null the argument is not evaluated either, so the second use of Camera needs
    /// no check.
    /// </summary>
    public void ToggleFreeCamera() => Camera?.SetFree(!Camera.IsFree);

    public void BackToMenu()
    {
        Log.Info("watch: back to the menu");
        WatchSession.BackToMenu();
    }

    protected override void Update()
    {
        if (Viewer is not { } viewer)
        {
            return;
        }
        ReadKeys(viewer);
        // A held pointer seeks at most 20 times a second (one per 0.05 s), since each move along
        // the bar would otherwise ask for a seek every frame.
        if (mSeekPointer != int.MinValue && Time.UnscaledNow - mLastDragSeek >= DRAG_SEEK_SECONDS)
        {
            SeekToPointer(false);
        }
        DragWorld();
        Show(viewer);
    }

    private void ReadKeys(ReplayViewer viewer)
    {
        if (DeviceInput.GetKeyDown(KeyCode.Escape))
        {
            BackToMenu();
            // Leaving skips the other keys of this frame; Update still finishes with the viewer it
            // already holds.
            return;
        }
        if (DeviceInput.GetKeyDown(KeyCode.Space) && !viewer.IsLive)
        {
            TogglePause();
        }
        if (DeviceInput.GetKeyDown(KeyCode.UpArrow))
        {
            ChangeSpeed(1);
        }
        if (DeviceInput.GetKeyDown(KeyCode.DownArrow))
        {
            ChangeSpeed(-1);
        }
        if (DeviceInput.GetKeyDown(KeyCode.LeftArrow))
        {
            Skip(-SKIP_TICKS);
        }
        if (DeviceInput.GetKeyDown(KeyCode.RightArrow))
        {
            Skip(SKIP_TICKS);
        }
        if (DeviceInput.GetKeyDown(KeyCode.Home))
        {
            viewer.Seek(viewer.FirstTick);
        }
        if (DeviceInput.GetKeyDown(KeyCode.End))
        {
            viewer.Seek(viewer.LastTick);
        }
        if (DeviceInput.GetKeyDown(KeyCode.Tab))
        {
            FollowNext(DeviceInput.GetKey(KeyCode.LeftShift) || DeviceInput.GetKey(KeyCode.RightShift) ? -1 : 1);
        }
        if (DeviceInput.GetKeyDown(KeyCode.F))
        {
            ToggleFreeCamera();
        }
        for (var i = 0; i < PlanePrefab.PLANE_COUNT; i++)
        {
            // Relies on the digit key codes being consecutive: key 1 gives index 0 and key 6 gives
            // index 5.
            if (DeviceInput.GetKeyDown(KeyCode.Alpha1 + i))
            {
                Camera?.Follow(i);
            }
        }
    }

    private void Show(ReplayViewer viewer)
    {
        // At least 1, so a recording of a single tick does not divide by zero. With ticks 100 to
        // 1100 and the viewer at 350, length is 1000 and fraction 0.25.
        var length = Math.Max(1, viewer.LastTick - viewer.FirstTick);
        var fraction = (viewer.Tick - viewer.FirstTick) / (float)length;
        if (SeekFill is not null)
        {
            SeekFill.FillAmount = fraction;
        }
        if (Playhead is not null && SeekBar is not null)
        {
            var width = SeekBar.RectTransform.SizeDelta.X;
            // Positions count from the bar's middle: on a bar 400 wide, fraction 0.25 lies at
            // −100, and the ends at −200 and 200.
            Playhead.AnchoredPosition = new Vector2((fraction - 0.5f) * width, Playhead.AnchoredPosition.Y);
        }
        // Marks wait for the index of the recording and are laid out again only when the number of
        // kills changes, as that destroys and creates objects.
        if (viewer.IsIndexed && mMarkedKills != viewer.Kills.Count)
        {
            MarkKills(viewer, length);
        }
        // The texts are built again only when the whole seconds or the speed they show change, not every frame.
        var seconds = (Now: (viewer.Tick - viewer.FirstTick) / Framework.RunnerSettings.TICK_RATE, Length: length / Framework.RunnerSettings.TICK_RATE);
        if (seconds != mShownSeconds)
        {
            mShownSeconds = seconds;
            SetText(TimeText, MatchClock.SecondsToString(seconds.Now) + " / " + MatchClock.SecondsToString(seconds.Length));
        }
        if (viewer.Speed != mLabelledSpeed)
        {
            mLabelledSpeed = viewer.Speed;
            mSpeedLabel = SpeedLabel(viewer.Speed);
        }
        SetText(SpeedText, mSpeedLabel);
        if (PauseIcon is not null)
        {
            PauseIcon.Texture = viewer.Paused ? WatchIcons.Play : WatchIcons.Pause;
        }
        foreach (var part in RecordingOnly)
        {
            Show(part, !viewer.IsLive);
        }
        SetText(KeysText, viewer.IsLive ? LIVE_KEYS : REPLAY_KEYS);
        // The first that applies wins: a problem hides a pause, and a pause hides the end. Plain
        // playback shows the speed.
        var status = viewer.Problem is not null ? "STOPPED" : viewer.Paused ? "PAUSED" : viewer.AtEnd ? "END" : mSpeedLabel;
        SetText(StatusText, viewer.IsLive ? (viewer.LiveEnded is null ? "LIVE · SPECTATING" : "LIVE · OVER") : "REPLAY · " + status);
        if (Camera is { } camera)
        {
            SetText(FollowText, camera.IsFree ? "Free camera" : NameOf(camera.Followed) + TeamSuffix(camera.FollowedView));
            SetText(FreeCameraCaption, camera.IsFree ? "Follow" : "Free cam");
        }
        if (ProblemPanel)
        {
            // A live match that ended is told once its last tick has been shown.
            var over = viewer.LiveEnded is not null && viewer.Tick >= viewer.LastTick;
            Show(ProblemPanel, viewer.Problem is not null || over);
            // A problem takes precedence over the end of a live match, in the title and in the
            // text below it.
            SetText(ProblemTitle, viewer.Problem is not null ? STOPPED_TITLE : LIVE_OVER_TITLE);
            SetText(ProblemText, viewer.Problem ?? viewer.LiveEnded ?? "");
        }
    }

    /// <summary>"0.25×", "1×", "8×".</summary>
    public static string SpeedLabel(double speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Empty while the camera has no view to follow; otherwise, for example, "  (Red) · down" for a
    /// fallen red plane.
    /// </summary>
    private static string TeamSuffix(PlanePrefab? view) =>
        view is null ? "" : (view.Team == Team.Blue ? "  (Blue)" : "  (Red)") + (view.Alive ? "" : " · down");

    /// <summary>
    /// Show calls this every frame, so the widget is written only when its text really differs.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }

    // One thin mark per kill, in the colour of the team that scored it; a crash is grey.
    private void MarkKills(ReplayViewer viewer, int length)
    {
        // Noted before the check for missing widgets, so a HUD without marks does not come back
        // here every frame.
        mMarkedKills = viewer.Kills.Count;
        if (Marks is null || SeekBar is null)
        {
            return;
        }
        // Backwards, so the indexes still to visit stay valid even if a child leaves the list as
        // it is destroyed.
        for (var i = Marks.ChildCount - 1; i >= 0; i--)
        {
            Destroy(Marks.GetChild(i).GameObject);
        }
        var width = SeekBar.RectTransform.SizeDelta.X;
        foreach (var kill in viewer.Kills)
        {
            // The same mapping as the playhead's, so the playhead stands on a mark exactly at the
            // tick of its kill.
            var x = ((kill.Tick - viewer.FirstTick) / (float)length - 0.5f) * width;
            var color = kill.KillerTeam switch
            {
                Team.Blue => HudStyle.Blue,
                Team.Red => HudStyle.Red,
                _ => new Color(0.75f, 0.75f, 0.78f),
            };
            var mark = UIFactory.CreateImage(Marks, "Kill", color, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(3f, 22f), 1f);
            // Lets a press on a mark reach the seek bar beneath it.
            mark.RaycastTarget = false;
        }
    }

    /// <summary>
    /// Seeks to the tick under the pointer that holds the bar; does nothing without a viewer, a bar
    /// or that pointer. With force it seeks even to the tick already shown.
    /// </summary>
    private void SeekToPointer(bool force)
    {
        if (Viewer is not { } viewer || SeekBar is null || PointerPosition(mSeekPointer) is not { } position)
        {
            return;
        }
        var rect = SeekBar.RectTransform.ScreenRect;
        // Clamped, so dragging past an end holds the first or last tick. For a bar from x 100, 800
        // wide, a pointer at 300 gives 0.25, which is tick 250 of a recording from 0 to 1000.
        var fraction = Math.Clamp((position.X - rect.X) / Math.Max(1f, rect.Width), 0f, 1f);
        var tick = viewer.FirstTick + (int)MathF.Round(fraction * (viewer.LastTick - viewer.FirstTick));
        // A pointer held still asks for no new seek, and the drag timer is left as it was.
        if (force || tick != viewer.Tick)
        {
            mLastDragSeek = Time.UnscaledNow;
            viewer.Seek(tick);
        }
    }

    private void DragWorld()
    {
        if (mWorldPointer == int.MinValue || PointerPosition(mWorldPointer) is not { } position)
        {
            return;
        }
        // Up to 8 pixels still counts as a click. Once passed, the press stays a drag even if the
        // pointer comes back.
        if (!mDragging && Vector2.Distance(position, mWorldPressedAt) > 8f)
        {
            mDragging = true;
        }
        if (mDragging)
        {
            // Drag also switches the camera to free flight, so panning needs no key first.
            Camera?.Drag(position - mWorldLast);
        }
        // Kept up to date before the drag starts too, so the first pan covers just the latest step
        // and the picture does not jump by the 8 pixels.
        mWorldLast = position;
    }

    /// <summary>
    /// Null when no current pointer has this id; the seek and the drag then skip the frame.
    /// </summary>
    private static Vector2? PointerPosition(int id)
    {
        foreach (var pointer in DeviceInput.Pointers)
        {
            if (pointer.Id == id)
            {
                return pointer.Position;
            }
        }
        return null;
    }
}
