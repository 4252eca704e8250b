using System.Text;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The kill feed: a line for every destroyed plane and every radio message, each shown for
/// <see cref="KILL_MSG_TIME_IN_CONSOLE"/> seconds, oldest first. In an online match it also says who left (or lost the
/// connection), that a bot took over their plane, and who came back.
/// </summary>
public sealed unsafe class KillFeed : HudElement
{
    public const float KILL_MSG_TIME_IN_CONSOLE = 2.0f;

    private readonly List<ConsoleMessage> mConsoleMessages = [];
    private long mKillConsoleAgedFrame = -1;

    public Text? KillConsoleText { get; set; }

    /// <summary>The kill feed, oldest line first.</summary>
    public IReadOnlyList<ConsoleMessage> ConsoleMessages => mConsoleMessages;

    protected override void Listen(Subscriptions subscriptions)
    {
        subscriptions.Listen<EventOnPlaneDestroy>(MatchViewLinks.Events, e => OnPlaneDestroyed(e.Plane, e.KillerOrNone));
        if (MatchLauncher.Current is { IsNetworked: true } && RoomSession.InstanceOrNull is { } session)
        {
            var room = session.Client;
            room.PlayerLeft += OnPlayerLeft;
            room.PlayerEntered += OnPlayerBack;
            session.MatchRejoined += OnRejoined;
            subscriptions.Add(() =>
            {
                room.PlayerLeft -= OnPlayerLeft;
                room.PlayerEntered -= OnPlayerBack;
                session.MatchRejoined -= OnRejoined;
            });
        }
    }

    /// <summary>A player left the running match: who, whether the connection dropped, and that a bot flies the plane now.</summary>
    public void OnPlayerLeft(RoomPlayer player)
    {
        AddConsoleMessage(player.NickName + (player.ConnectionDropped ? " lost the connection" : " left the match"));
        AddConsoleMessage("A bot took over " + player.NickName + "'s plane");
        Log.Info($"kill feed: {player.NickName} {(player.ConnectionDropped ? "dropped" : "left")}, a bot took over");
    }

    /// <summary>A player came back to the running match (rooms take no one new once it runs).</summary>
    public void OnPlayerBack(RoomPlayer player)
    {
        AddConsoleMessage(player.NickName + " is back");
        Log.Info($"kill feed: {player.NickName} is back");
    }

    private void OnRejoined() => AddConsoleMessage("You are back in the match");

    protected override void Update() => UpdateKillConsole(false);

    /// <summary>The kill feed line of a destroyed plane, read from the shown Frame.</summary>
    public void OnPlaneDestroyed(EntityRefPlane victim, EntityRefPlane killerOrNone)
    {
        if (MatchViewLinks.CurrentFrame is not { } f)
        {
            return;
        }
        var dead = f.GetPlane(victim);
        if (dead == null)
        {
            return;
        }
        var killer = killerOrNone == EntityRefPlane.None ? null : f.GetPlane(killerOrNone);
        var line = killer != null
            ? NameOf(killer->EntityIndex) + " killed " + NameOf(dead->EntityIndex)
            : NameOf(dead->EntityIndex) + " commited suicide";
        AddConsoleMessage(line);
    }

    /// <summary>
    /// Adds a line for <paramref name="seconds"/>. A new line counts its own frame once, like every line, whether the
    /// feed has been aged this frame or not.
    /// </summary>
    public void AddConsoleMessage(string text, float seconds = KILL_MSG_TIME_IN_CONSOLE)
    {
        var aged = mKillConsoleAgedFrame == Time.FrameCount;
        mConsoleMessages.Add(new ConsoleMessage(text, seconds - (aged ? Time.DeltaTime : 0f)));
        UpdateKillConsole(true);
    }

    /// <summary>Empties the feed (the match shown jumped to another moment).</summary>
    public void Clear()
    {
        mConsoleMessages.Clear();
        UpdateKillConsole(true);
    }

    /// <summary>
    /// Ages the kill feed by the frame time, once per frame; a line whose time runs out is removed and the text
    /// rewritten (always when forced).
    /// </summary>
    public void UpdateKillConsole(bool force)
    {
        // Ageing again when a line is added in the same frame would take an extra frame off every older line.
        var age = mKillConsoleAgedFrame != Time.FrameCount;
        mKillConsoleAgedFrame = Time.FrameCount;
        for (var i = mConsoleMessages.Count - 1; i >= 0; i--)
        {
            if (age)
            {
                mConsoleMessages[i].TimeLeft -= Time.DeltaTime;
            }
            if (mConsoleMessages[i].TimeLeft <= 0f)
            {
                mConsoleMessages.RemoveAt(i);
                force = true;
            }
        }
        if (force && KillConsoleText is not null)
        {
            var text = new StringBuilder();
            foreach (var message in mConsoleMessages)
            {
                text.Append(message.Msg).Append('\n');
            }
            KillConsoleText.Value = text.ToString();
        }
    }
}
