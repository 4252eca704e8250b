/*
 * Queues packets from the relay by simulated arrival time and turns them into listener calls when
 * Poll reaches that time. Outgoing calls become packets stamped with the time of the latest Poll,
 * so the caller's clock drives everything. ReceiveTicks advances mContiguous, which goes back to
 * the relay as Ack with inputs and pings and decides where its next tick range starts. Inputs stay
 * in mUnconfirmed and are sent again until their tick has been seen, which makes up for lost
 * packets.
 */
namespace Contrail.Framework;

/// <summary>
/// One client's end of a <see cref="SimulatedNetwork"/>. Sends every input the relay has not yet confirmed
/// with each packet, acknowledges the ticks it holds, and measures the round trip with pings.
/// </summary>
public sealed class SimulatedClientTransport : MatchTransportBase
{
    private const double PING_INTERVAL_SECONDS = 0.1;

    private readonly SimulatedNetwork mNetwork;
    /// <summary>
    /// Ordered by arrival time, then by sequence number, because PriorityQueue does not keep
    /// insertion order among equal priorities.
    /// </summary>
    private readonly PriorityQueue<SimulatedNetwork.Packet, (double, long)> mIncoming = new();
    private readonly List<SimulatedNetwork.InputRecord> mUnconfirmed = new();
    private TickInputs? mTickInputs;
    private long mSequence;
    private double mReliableAt;
    private double mNow;
    private double mNextPing;
    private bool mStarted;
    /// <summary>
    /// Every tick up to this one has been passed to the listener.
    /// </summary>
    private int mContiguous;
    private int mNewestSeen;

    internal SimulatedClientTransport(SimulatedNetwork network, int id, int[] localPlayers)
    {
        mNetwork = network;
        Id = id;
        LocalPlayers = localPlayers;
    }

    /// <summary>
    /// Index of this client in the network's list; the relay uses it to find the sender of a
    /// packet.
    /// </summary>
    internal int Id { get; }

    internal int[] LocalPlayers { get; }

    internal bool Connected { get; set; } = true;

    /// <summary>Newest contiguous tick the relay knows this client holds.</summary>
    internal int RelayAck { get; set; }

    /// <summary>While set, nothing this client sends leaves it (a frozen or unplugged machine).</summary>
    public bool Suspended { get; set; }

    public override void Poll(double nowSeconds)
    {
        // The clock never runs backwards, even if the caller passes an earlier time.
        if (nowSeconds > mNow)
        {
            mNow = nowSeconds;
        }
        while (mIncoming.TryPeek(out var packet, out var key) && key.Item1 <= mNow)
        {
            mIncoming.Dequeue();
            Receive(packet);
        }
        if (mStarted && mNow >= mNextPing)
        {
            // Counted from now rather than from the missed due time, so a long stall is followed
            // by one ping, not a burst. The ping's Ack also lets a client without local players
            // acknowledge ticks.
            mNextPing = mNow + PING_INTERVAL_SECONDS;
            Send(new SimulatedNetwork.Packet(SimulatedNetwork.PacketKind.Ping) { SentAt = mNow, Ack = mContiguous }, false);
        }
    }

    public override void SendChecksum(int tick, ulong checksum) =>
        Send(new SimulatedNetwork.Packet(SimulatedNetwork.PacketKind.Checksum) { Tick = tick, Checksum = checksum }, true);

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        mUnconfirmed.Add(SimulatedNetwork.InputRecord.From(tick, player, input, flags));
        // Runs after the add, so an input for a tick already seen is dropped at once.
        mUnconfirmed.RemoveAll(i => i.Tick <= mNewestSeen);
        // Sends only the newest 256 records: with 300 waiting, first is 44 and records 44 to 299
        // go out.
        var first = mUnconfirmed.Count > 256 ? mUnconfirmed.Count - 256 : 0;
        var inputs = mUnconfirmed.GetRange(first, mUnconfirmed.Count - first).ToArray();
        Send(new SimulatedNetwork.Packet(SimulatedNetwork.PacketKind.Inputs) { Inputs = inputs, Ack = mContiguous }, false);
    }

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data) =>
        Send(new SimulatedNetwork.Packet(SimulatedNetwork.PacketKind.PlayerData) { Player = player, Data = data.ToArray() }, true);

    private void Send(SimulatedNetwork.Packet packet, bool reliable)
    {
        // Dropped here even when reliable. Inputs remain in mUnconfirmed and go out with a later
        // send.
        if (Suspended || !Connected)
        {
            return;
        }
        mNetwork.SendToRelay(Id, packet, reliable, mNow);
    }

    internal void DeliverReliable(double sentAt, SimulatedNetwork.Packet packet)
    {
        var at = sentAt + mNetwork.Delay();
        // A reliable packet never overtakes an earlier one: if the last arrives at 0.09 and this
        // one computes 0.07, it is moved to 0.09 and the sequence number keeps it behind.
        mReliableAt = at > mReliableAt ? at : mReliableAt;
        mIncoming.Enqueue(packet, (mReliableAt, mSequence++));
    }

    internal void DeliverUnreliable(double sentAt, SimulatedNetwork.Packet packet)
    {
        foreach (var at in mNetwork.UnreliableArrivals(sentAt))
        {
            mIncoming.Enqueue(packet, (at, mSequence++));
        }
    }

    private void Receive(SimulatedNetwork.Packet packet)
    {
        var listener = Listener;
        // Packets due while suspended are discarded. Lost ticks come again because Ack has not
        // moved.
        if (listener == null || Suspended)
        {
            return;
        }
        switch (packet.Kind)
        {
            case SimulatedNetwork.PacketKind.Start:
                mStarted = true;
                listener.OnMatchStart(packet.Start!);
                break;
            case SimulatedNetwork.PacketKind.Ticks:
                ReceiveTicks(listener, packet.From, packet.To);
                break;
            case SimulatedNetwork.PacketKind.Pong:
                // mNow is the time of the poll, so the wait until Poll counts too: sent at 1.00,
                // arrived at 1.11, polled at 1.12 reports 0.12.
                listener.OnRoundTrip(mNow - packet.SentAt);
                break;
            case SimulatedNetwork.PacketKind.Desync:
                listener.OnDesync(packet.Tick);
                break;
        }
    }

    private void ReceiveTicks(IMatchTransportListener listener, int from, int to)
    {
        // Skips ticks already delivered: with mContiguous at 10, a packet for 8 to 12 reports 11
        // and 12, and its duplicate reports nothing.
        var first = from > mContiguous + 1 ? from : mContiguous + 1;
        if (to - first >= SimulatedNetwork.MAX_TICKS_PER_PACKET)
        {
            // A long gap after a stall: the newest ticks come with later packets.
            to = first + SimulatedNetwork.MAX_TICKS_PER_PACKET - 1;
        }
        for (var tick = first; tick <= to; tick++)
        {
            // One instance serves all ticks, sized by the player count of the first record read.
            var inputs = mTickInputs ??= new TickInputs(mNetwork.Record(tick).Lengths.Length);
            mNetwork.Record(tick).CopyTo(inputs);
            listener.OnConfirmedTick(inputs);
        }
        // Advances only when the range joins on to what is held; otherwise Ack would claim ticks
        // that were skipped.
        if (from <= mContiguous + 1 && to > mContiguous)
        {
            mContiguous = to;
        }
        if (to > mNewestSeen)
        {
            mNewestSeen = to;
        }
    }
}
