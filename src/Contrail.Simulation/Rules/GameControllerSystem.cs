using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The match controller: waits for every player's team, runs the optional countdown, starts play, and ends the
/// match when a team is out of lives or time is up.
/// </summary>
public sealed unsafe class GameControllerSystem : SystemBase,
    ISignalOnPlaneDestroyed, ISignalOnPlayerDataSet, ISignalOnBaseDestroyed
{
    public override void OnInit(Frame f)
    {
        var gc = &f.Global->GameController;
        gc->PlayerDataSetCount = 0;
        gc->Winner = Team.NotSet;
        gc->State = GameState.NotStarted;
        gc->GameTimer = FP.Zero;
        f.Events.OnGameInitialized();
    }

    public override void Update(Frame f)
    {
        var spec = GameHelperMethods.GetGameSpec(f);
        var gc = &f.Global->GameController;
        switch (gc->State)
        {
            case GameState.NotStarted:
                if (ShouldStart(f))
                {
                    if (spec.TutorialTime > FP.Zero)
                    {
                        gc->TutorialTimerTEMP = spec.TutorialTime;
                        gc->State = GameState.Tutorial;
                        f.Events.OnTutorialStarted();
                    }
                    else
                    {
                        StartTheGame(f);
                    }
                }
                break;
            case GameState.Tutorial:
                gc->TutorialTimerTEMP -= f.DeltaTime;
                if (gc->TutorialTimerTEMP <= FP.Zero)
                {
                    StartTheGame(f);
                }
                break;
            case GameState.Running:
                if (gc->GameTimer >= spec.GameTime)
                {
                    OnGameTimeEnded(f);
                }
                else
                {
                    gc->GameTimer += f.DeltaTime;
                }
                CheckEndConditions(f);
                break;
            case GameState.Ended:
                break;
        }
    }

    /// <summary>True while waiting, once every player has sent data with a team.</summary>
    public static bool ShouldStart(Frame f)
    {
        if (f.Global->GameController.State != GameState.NotStarted)
        {
            return false;
        }
        for (var i = 0; i < f.PlayerCount; i++)
        {
            var data = f.GetPlayerData(i);
            if (data == null || data.Team == Team.NotSet)
            {
                return false;
            }
        }
        return true;
    }

    public static void StartTheGame(Frame f)
    {
        f.Global->GameController.State = GameState.Running;
        f.Signals.OnGameStarted();
        f.Events.OnGameStarted();
    }

    /// <summary>Time is up: the side with fewer deaths wins, equal deaths are a draw.</summary>
    public static void OnGameTimeEnded(Frame f)
    {
        CountDeaths(f, out var blue, out var red);
        var winner = blue < red ? Team.Blue : blue > red ? Team.Red : Team.NotSet;
        EndGame(f, winner);
    }

    /// <summary>Ends the match when a team's deaths have reached its lives; both at once is a draw.</summary>
    public static void CheckEndConditions(Frame f)
    {
        var lives = GameHelperMethods.GetGameSpec(f).TickCount;
        CountDeaths(f, out var blue, out var red);
        var blueOut = blue >= lives;
        var redOut = red >= lives;
        if (blueOut && redOut)
        {
            EndGame(f, Team.NotSet);
        }
        else if (blueOut)
        {
            EndGame(f, Team.Red);
        }
        else if (redOut)
        {
            EndGame(f, Team.Blue);
        }
    }

    /// <summary>Ends the match once; a later decision in the same match changes nothing.</summary>
    public static void EndGame(Frame f, Team winner)
    {
        var gc = &f.Global->GameController;
        if (gc->State == GameState.Ended)
        {
            return;
        }
        gc->State = GameState.Ended;
        gc->Winner = winner;
        f.Events.OnGameEnded(winner);
    }

    public void OnPlaneDestroyed(Frame f, EntityRefPlane target) => CheckEndConditions(f);

    public void OnPlayerDataSet(Frame f, int player) => _ = f.GetPlayerData(player);

    public static void GetRestartInput(Frame f)
    {
    }

    /// <summary>Deaths summed over the active planes: Blue's for Blue, every other plane's for Red.</summary>
    private static void CountDeaths(Frame f, out int blue, out int red)
    {
        blue = 0;
        red = 0;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            if (planes.Current->Team == Team.Blue)
            {
                blue += planes.Current->Deaths;
            }
            else
            {
                red += planes.Current->Deaths;
            }
        }
    }
}
