using System.Globalization;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The pre-match countdown and both team lists: shown while the match counts down, refilled every frame of the
/// countdown and when the countdown starts.
/// </summary>
public sealed class StartScreen : HudElement
{
    private bool mStartScreenErrorLogged;

    /// <summary>Holds the countdown and the team lists.</summary>
    public GameObject? TutorialObject { get; set; }

    public Text? TutorialText { get; set; }

    public GameStartCounterScreen? GameStartCounterScreen { get; set; }

    public const string LEAVE_WARNING = "Leaving before the end counts as a loss of trophies.";

    /// <summary>Says, before a match for trophies, what leaving it early costs; hidden offline.</summary>
    public Text? LeaveWarning { get; set; }

    protected override void Listen(Subscriptions subscriptions) =>
        subscriptions.Listen<EventOnTutorialStarted>(MatchViewLinks.Events, OnTutorialStarted);

    private void OnTutorialStarted(EventOnTutorialStarted e)
    {
        if (GameStartCounterScreen)
        {
            SetStartScreen();
        }
    }

    protected override void Update()
    {
        if (State == GameState.Tutorial)
        {
            Show(TutorialObject, true);
            if (LeaveWarning is { } warning)
            {
                Show(warning.GameObject, MatchDriver.IsRanked);
            }
            if (TutorialText is not null)
            {
                TutorialText.Value = CountdownText(Driver?.TutorialTime ?? 0f);
            }
            if (GameStartCounterScreen)
            {
                SetStartScreen();
            }
        }
        else
        {
            Show(TutorialObject, false);
        }
    }

    /// <summary>The countdown in whole seconds rounded up, so the last second reads 1 and never "0s".</summary>
    public static string CountdownText(float secondsLeft) =>
        "GAME STARTS IN:\n" + WholeSecondsLeft(secondsLeft).ToString(CultureInfo.InvariantCulture) + "s";

    /// <summary>Seconds left as a HUD countdown shows them: rounded up and at least 1, so no countdown reads 0.</summary>
    public static int WholeSecondsLeft(float secondsLeft) => Math.Max(1, (int)MathF.Ceiling(secondsLeft));

    /// <summary>Fills the start screen: each player index in its team's list (even Blue, odd Red), the local team on the left.</summary>
    public void SetStartScreen()
    {
        var room = Names?.Room;
        if (room is null)
        {
            // The countdown asks every frame; one line per HUD says it all.
            if (!mStartScreenErrorLogged)
            {
                mStartScreenErrorLogged = true;
                Log.Error("PlayerList emty!!!");
            }
            return;
        }
        // The plane views do not exist during the countdown, so no lookup has met a bot yet; without the
        // room's lists the computer pilots would show as bare indexes.
        Names!.EnsureBotLists(room);
        var players = room.Players;
        var localBlue = true;
        var blueNames = new string[3];
        var blueTrophies = new string[3];
        var redNames = new string[3];
        var redTrophies = new string[3];
        for (var index = 0; index < PlanePrefab.PLANE_COUNT; index++)
        {
            var name = NameOf(index);
            var trophies = 0;
            var blue = Helpers.GetTeamOfPlayer(index) == Team.Blue;
            if (index < players.Count)
            {
                var player = players[index];
                name = player.NickName;
                trophies = PlayerNames.TrophiesOf(player) ?? 0;
                if (player.IsLocal)
                {
                    localBlue = blue;
                }
            }
            var row = index / 2;
            (blue ? blueNames : redNames)[row] = name;
            (blue ? blueTrophies : redTrophies)[row] = trophies.ToString(CultureInfo.InvariantCulture);
        }
        if (!GameStartCounterScreen)
        {
            return;
        }
        if (localBlue)
        {
            GameStartCounterScreen!.SetPlayerInfo(blueNames, blueTrophies, redNames, redTrophies);
        }
        else
        {
            GameStartCounterScreen!.SetPlayerInfo(redNames, redTrophies, blueNames, blueTrophies);
        }
    }
}
