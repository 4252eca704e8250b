using System.Diagnostics;

namespace Contrail.Game;

/// <summary>
/// Takes a seat back after the connection to the room service dropped during a running match: connects again by
/// itself, with a pause that doubles after each failed attempt, naming the interrupted match, until the server has
/// seated the client back (its snapshot arrived) or the server's grace has run out, counted from the last packet it
/// heard. Then the match is lost to the client, with the reason in words. Runs on the owner's thread: the owner
/// services the room client and calls <see cref="Step"/> often (every frame in the game).
/// </summary>
public sealed class SeatRecovery
{
    /// <summary>First pause before connecting again, seconds; each failed attempt doubles it up to <see cref="MAX_DELAY_SECONDS"/>.</summary>
    public const double FIRST_DELAY_SECONDS = 0.5;

    public const double MAX_DELAY_SECONDS = 4;

    /// <summary>Seconds the client keeps trying past the server's grace, so a server that still holds the seat can say it does not.</summary>
    public const double DEADLINE_MARGIN_SECONDS = 1;

    public const string LOST_CONNECTION = "Lost the connection to the server.";

    public const string SEAT_GONE = "The server no longer keeps your place in this match.";

    private readonly RoomClient mRoom;
    private readonly Func<bool> mMatchRunning;
    private readonly Func<RoomClient, string, bool> mConnect;
    private long mDeadline;
    private long mNextAttempt;
    private double mDelay;

    /// <summary>
    /// Recovers seats for <paramref name="room"/>. <paramref name="matchRunning"/> says whether a drop now interrupts a
    /// match worth going back to (one that runs and has not ended); <paramref name="connect"/> starts a connection that
    /// names the match to rejoin (the room client's Connect with its server, ticket and content), false when it cannot.
    /// </summary>
    public SeatRecovery(RoomClient room, Func<bool> matchRunning, Func<RoomClient, string, bool> connect)
    {
        mRoom = room ?? throw new ArgumentNullException(nameof(room));
        mMatchRunning = matchRunning ?? throw new ArgumentNullException(nameof(matchRunning));
        mConnect = connect ?? throw new ArgumentNullException(nameof(connect));
        mRoom.Disconnected += OnDisconnected;
        mRoom.RejoinRefused += () => Lose(SEAT_GONE, "You were away longer than the server keeps a place (" + mRoom.ServerRejoinGraceSeconds
            + " s), or the match has ended or was closed. The match goes on without you.");
        mRoom.SnapshotReceived += snapshot =>
        {
            if (snapshot.Reason == Protocol.SnapshotReason.Rejoin && IsReconnecting)
            {
                IsReconnecting = false;
                Attempts = 0;
                Rejoined?.Invoke(snapshot.Tick);
            }
        };
    }

    /// <summary>The connection dropped during the match and the seat is being taken back.</summary>
    public bool IsReconnecting { get; private set; }

    /// <summary>
    /// The recovery has the connection in hand: it is reconnecting, or the connection has just dropped in a running
    /// match and the news of it has not reached <see cref="IsReconnecting"/> yet (events come through the owner's
    /// dispatcher). The owner makes no connection of its own meanwhile: one that names no match gives the seat up.
    /// </summary>
    public bool TakesOver => IsReconnecting
        || (LostReason is null && mRoom.InterruptedMatch is not null && !mRoom.IsConnected && !mRoom.IsConnecting && mMatchRunning());

    /// <summary>Seconds left of the server's grace while <see cref="IsReconnecting"/>.</summary>
    public double SecondsLeft => IsReconnecting ? Math.Max(0, (mDeadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency) : 0;

    /// <summary>Connection attempts made since the drop.</summary>
    public int Attempts { get; private set; }

    /// <summary>Why the match was lost to this client, or null.</summary>
    public string? LostReason { get; private set; }

    /// <summary>What the loss means for the player, in a sentence or two.</summary>
    public string? LostDetail { get; private set; }

    /// <summary>The seat is back: the tick of the referee's snapshot the match goes on from.</summary>
    public event Action<int>? Rejoined;

    /// <summary>The match is lost to this client: the reason and what it means.</summary>
    public event Action<string, string>? Lost;

    /// <summary>Forgets a lost or recovered match: a new match starts.</summary>
    public void Reset()
    {
        IsReconnecting = false;
        LostReason = null;
        LostDetail = null;
        Attempts = 0;
    }

    /// <summary>Makes the next attempt when its pause is over, and gives up once the grace has run out.</summary>
    public void Step()
    {
        if (!IsReconnecting)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        if (now > mDeadline)
        {
            if (mRoom.IsConnecting || mRoom.IsConnected)
            {
                mRoom.Disconnect();
            }
            Lose(LOST_CONNECTION, "The server did not answer for " + mRoom.ServerRejoinGraceSeconds + " s, so the match ends here for you.");
            return;
        }
        if (mRoom.IsConnecting || mRoom.IsConnected || now < mNextAttempt || mRoom.InterruptedMatch is not { } match)
        {
            return;
        }
        mNextAttempt = now + (long)(mDelay * Stopwatch.Frequency);
        mDelay = Math.Min(mDelay * 2, MAX_DELAY_SECONDS);
        Attempts++;
        if (!mConnect(mRoom, match.MatchId))
        {
            Engine.Log.Info("reconnecting: the attempt could not start: " + mRoom.DisconnectReason);
            return;
        }
        Engine.Log.Info($"reconnecting: attempt {Attempts} to take the seat in match {match.MatchId} back, {SecondsLeft:0} s left");
    }

    private void OnDisconnected(string reason)
    {
        if (IsReconnecting || LostReason is not null || mRoom.InterruptedMatch is not { } match || !mMatchRunning())
        {
            return;
        }
        IsReconnecting = true;
        mDeadline = mRoom.DisconnectedAt + (long)((mRoom.ServerRejoinGraceSeconds + DEADLINE_MARGIN_SECONDS) * Stopwatch.Frequency);
        mDelay = FIRST_DELAY_SECONDS;
        mNextAttempt = Stopwatch.GetTimestamp() + (long)(mDelay * Stopwatch.Frequency);
        Engine.Log.Info($"the connection dropped during match {match.MatchId} ({reason}): reconnecting to take the seat back, {SecondsLeft:0} s left");
    }

    private void Lose(string reason, string detail)
    {
        if (LostReason is not null)
        {
            return;
        }
        IsReconnecting = false;
        LostReason = reason;
        LostDetail = detail;
        Engine.Log.Info("the match is lost to this client: " + reason + " " + detail);
        Lost?.Invoke(reason, detail);
    }
}
