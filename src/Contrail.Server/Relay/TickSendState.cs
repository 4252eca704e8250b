using System.Diagnostics;

namespace Contrail.Server;

/// <summary>
/// What the relay keeps per peer to decide which confirmed ticks its next packet carries: the newest tick up to which
/// the peer holds every tick, which older ticks were sent again and when, and when the peer was last heard from, to
/// back off from a silent one. Deciding stays apart from writing the packet (<see cref="Contrail.Protocol.TicksPacketWriter"/>),
/// so peers that lack the same ticks can be given one packet.
/// </summary>
internal struct TickSendState
{
    /// <summary>Silence after which a peer gets a packet only every few ticks.</summary>
    public const int SILENT_AFTER_MS = 250;

    /// <summary>Every this much more silence the gap between two packets to a silent peer doubles, up to <see cref="MAX_SILENT_INTERVAL"/>.</summary>
    public const int SILENT_STEP_MS = 250;

    /// <summary>Most ticks between two packets to a silent peer (two a second).</summary>
    public const int MAX_SILENT_INTERVAL = 32;

    /// <summary>Margin beyond a round trip before a tick the peer has not acknowledged is sent again, at least.</summary>
    public const int MIN_RESEND_MARGIN_MS = 30;

    /// <summary>Newest tick up to which the peer holds every confirmed tick.</summary>
    public int AckTick;

    /// <summary>Ticks after the acknowledged ones up to this were last sent at <see cref="ResentAt"/>.</summary>
    public int ResentUpTo;

    public long ResentAt;

    /// <summary>Stopwatch timestamp of the peer's last relay message.</summary>
    public long LastHeard;

    /// <summary>The peer is taking its seat back and gets no ticks until its snapshot has been sent.</summary>
    public bool AwaitingSnapshot;

    /// <summary>Starts afresh for a peer that holds every tick up to <paramref name="ackTick"/>.</summary>
    public void Reset(int ackTick, long now)
    {
        AckTick = ackTick;
        ResentUpTo = 0;
        ResentAt = 0;
        LastHeard = now;
        AwaitingSnapshot = false;
    }

    /// <summary>The peer sent something at <paramref name="now"/>, acknowledging every tick up to <paramref name="ackTick"/>.</summary>
    public void Heard(int ackTick, long now)
    {
        if (ackTick > AckTick)
        {
            AckTick = ackTick;
        }
        LastHeard = now;
    }

    /// <summary>
    /// Whether the peer gets a packet at <paramref name="tick"/>: every tick while it speaks; once it has been silent
    /// for <see cref="SILENT_AFTER_MS"/>, every second tick, then every fourth and so on up to every
    /// <see cref="MAX_SILENT_INTERVAL"/>th, so a client that stalls or vanishes is not flooded until it times out.
    /// </summary>
    public readonly bool SendsAt(int tick, long now)
    {
        var silentMs = (now - LastHeard) * 1000 / Stopwatch.Frequency;
        if (silentMs < SILENT_AFTER_MS)
        {
            return true;
        }
        var doublings = (int)Math.Min(4, (silentMs - SILENT_AFTER_MS) / SILENT_STEP_MS);
        var interval = Math.Min(MAX_SILENT_INTERVAL, 2 << doublings);
        return tick % interval == 0;
    }

    /// <summary>
    /// The first tick older than the packet's newest ones (<paramref name="windowStart"/> onwards, which go in every
    /// packet) that should be sent again now, or 0 for none: a tick the peer has not acknowledged a round trip and a
    /// margin (<paramref name="wait"/>, in Stopwatch ticks) after it was last sent. A tick that was never sent again last
    /// went out as the oldest of <paramref name="window"/> newest ticks, when the relay confirmed the tick that many after it.
    /// </summary>
    public readonly int ResendFrom(MatchRelay relay, int windowStart, int window, long now, long wait)
    {
        var first = AckTick + 1;
        if (first >= windowStart)
        {
            return 0;
        }
        if (first <= ResentUpTo)
        {
            if (now - ResentAt >= wait)
            {
                return first;
            }
            first = ResentUpTo + 1;
            if (first >= windowStart)
            {
                return 0;
            }
        }
        return now - relay.DueOf(first + window - 1) >= wait ? first : 0;
    }

    /// <summary>Ticks up to <paramref name="upTo"/> went out again at <paramref name="now"/>.</summary>
    public void Resent(int upTo, long now)
    {
        ResentUpTo = upTo;
        ResentAt = now;
    }

    /// <summary>A round trip and a margin in Stopwatch ticks: how long an unacknowledged tick waits before it is sent again.</summary>
    public static long ResendWait(int roundTripMs)
    {
        var ms = roundTripMs + Math.Max(MIN_RESEND_MARGIN_MS, roundTripMs / 4);
        return ms * Stopwatch.Frequency / 1000;
    }
}
