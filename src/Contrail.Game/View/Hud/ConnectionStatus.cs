using System.Globalization;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The link to the server in an online match: the ping under the clock; "Reconnecting…" with the seconds left while
/// a dropped connection is being made again (the AI flies the plane meanwhile); and, when the match is lost to this
/// client (the server did not come back in time, or kept no seat), a panel that says why with a button back to the
/// menu, so the picture never stands still without words.
/// </summary>
public sealed class ConnectionStatus : HudElement
{
    public const string RECONNECTING = "Reconnecting…";
    public const string BACK_TO_MENU = "Back to menu";

    /// <summary>Seconds between two updates of the shown ping.</summary>
    public const float PING_REFRESH_SECONDS = 0.5f;

    private float mPingShownAt = -1f;
    private bool mLostShown;
    private bool mWasReconnecting;
    private bool mLeaving;
    private int mShownSecondsLeft = -1;

    public Text? PingText { get; set; }

    public GameObject? ReconnectingObject { get; set; }

    public Text? ReconnectingText { get; set; }

    public GameObject? LostPanel { get; set; }

    public Text? LostTitle { get; set; }

    public Text? LostDetail { get; set; }

    public Button? BackButton { get; set; }

    /// <summary>True once the lost panel shows.</summary>
    public bool IsLostShown => mLostShown;

    protected override void Update()
    {
        var session = RoomSession.InstanceOrNull;
        var online = MatchLauncher.Current is { IsNetworked: true } && session is not null;
        UpdatePing(online && session!.IsConnected ? session.Client.RoundTripTimeMs : -1);
        var reconnecting = online && session!.IsReconnecting;
        Show(ReconnectingObject, reconnecting);
        if (reconnecting && ReconnectingText is not null)
        {
            // The line is built again only when the whole seconds it shows change.
            var left = (int)MathF.Ceiling(session!.ReconnectSecondsLeft);
            if (left != mShownSecondsLeft)
            {
                mShownSecondsLeft = left;
                ReconnectingText.Value = "Your plane is flown by a bot until you are back (" + left.ToString(CultureInfo.InvariantCulture) + " s)";
            }
        }
        if (reconnecting != mWasReconnecting)
        {
            mWasReconnecting = reconnecting;
            Log.Info(reconnecting ? "HUD: " + RECONNECTING : session?.MatchLostReason is null ? "HUD: connection back" : "HUD: reconnecting given up");
        }
        if (!mLostShown && online && session!.MatchLostReason is { } reason)
        {
            ShowLost(reason, session.MatchLostDetail ?? "");
        }
    }

    private void UpdatePing(int roundTripMs)
    {
        if (PingText is null)
        {
            return;
        }
        Show(PingText.GameObject, roundTripMs >= 0);
        if (roundTripMs >= 0 && (mPingShownAt < 0f || Time.UnscaledNow - mPingShownAt >= PING_REFRESH_SECONDS))
        {
            mPingShownAt = Time.UnscaledNow;
            PingText.Value = "Ping " + roundTripMs.ToString(CultureInfo.InvariantCulture) + " ms";
        }
    }

    private void ShowLost(string reason, string detail)
    {
        mLostShown = true;
        Driver?.MatchLost();
        if (LostTitle is not null)
        {
            LostTitle.Value = reason;
        }
        if (LostDetail is not null)
        {
            LostDetail.Value = detail;
        }
        Show(LostPanel, true);
        Log.Info("HUD: match lost: " + reason + " " + detail);
    }

    /// <summary>The lost panel's button: the match is shut down and the menu loads.</summary>
    public void OnBackToMenu()
    {
        if (mLeaving)
        {
            return;
        }
        mLeaving = true;
        Log.Info("back to the menu after the match was lost");
        MatchLauncher.ShutdownAll();
        RoomSession.InstanceOrNull?.LeaveRoom();
        GameScenes.ReturnToMenu();
    }
}
