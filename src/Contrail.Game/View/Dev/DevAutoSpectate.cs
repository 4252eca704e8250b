using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// Watches the first running match on the server as a spectator once the menu has joined the lobby (the
/// --spectate option with --autostart, for tests and demonstrations): it asks for the running matches every two
/// seconds until there is one, and asks again when watching is refused. Seconds into watching it saves the
/// screenshot "spectate".
/// </summary>
public sealed class DevAutoSpectate : Component
{
    public const float ASK_EVERY_SECONDS = 2f;

    /// <summary>Real seconds of watching before the named screenshot.</summary>
    public const float SCREENSHOT_AFTER_SECONDS = 8f;

    private static IDisposable? mSceneLoaded;
    private static float mWatchingSince = -1f;
    private static bool mShot;

    private RoomClient? mRoom;
    private float mNextAsk;
    private bool mAsked;

    /// <summary>Adds the automatic spectator to every menu scene from now on.</summary>
    public static void Register() => mSceneLoaded ??= SceneManager.SubscribeSceneLoaded(scene =>
    {
        if (scene == GameScenes.MENU)
        {
            new GameObject("DevAutoSpectate").AddComponent<DevAutoSpectate>();
        }
        else if (scene == GameScenes.MATCH && WatchSession.Current?.Live is not null && !mShot)
        {
            new GameObject("DevAutoSpectate").AddComponent<DevAutoSpectate>();
        }
    });

    protected override void Update()
    {
        if (SceneManager.ActiveSceneIndex == GameScenes.MATCH)
        {
            TakeScreenshot();
            return;
        }
        // The privacy notice is dismissed as the player's autostart does.
        if (GameObject.FindObjectsOfType<GDPRDialog>().FirstOrDefault() is { } notice && notice.GameObject.ActiveSelf)
        {
            notice.DismissThis();
        }
        if (mAsked || Time.UnscaledNow < mNextAsk || RoomSession.InstanceOrNull?.Client is not { IsInLobby: true } room)
        {
            return;
        }
        mNextAsk = Time.UnscaledNow + ASK_EVERY_SECONDS;
        if (!ReferenceEquals(room, mRoom))
        {
            Forget();
            mRoom = room;
            room.RunningMatchesReceived += OnRunningMatches;
        }
        room.RequestRunningMatches();
    }

    protected override void OnDestroy() => Forget();

    private void OnRunningMatches(IReadOnlyList<RunningMatchInfo> matches)
    {
        if (!this || mAsked || matches.Count == 0 || mRoom is not { } room)
        {
            return;
        }
        Log.Info("autostart: spectating room " + matches[0].RoomName);
        mAsked = WatchSession.TrySpectate(room, matches[0], reason =>
        {
            Log.Info("autostart: spectating refused: " + reason);
            mAsked = false;
        });
    }

    private static void TakeScreenshot()
    {
        if (mShot || WatchSession.Current?.Live is null)
        {
            return;
        }
        if (mWatchingSince < 0f)
        {
            mWatchingSince = Time.UnscaledNow;
        }
        if (Time.UnscaledNow - mWatchingSince >= SCREENSHOT_AFTER_SECONDS)
        {
            mShot = true;
            Log.Info("autostart: spectator's screenshot");
            Screen.CaptureScreenshot("spectate");
        }
    }

    private void Forget()
    {
        if (mRoom is not null)
        {
            mRoom.RunningMatchesReceived -= OnRunningMatches;
            mRoom = null;
        }
    }
}
