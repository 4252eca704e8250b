namespace Contrail.Framework;

/// <summary>
/// An in-memory relay with per-client links for tests: the relay confirms one tick every 1/60 s (the inputs
/// that arrived, a late player's last input again flagged as replaced, "not present" for a player without a
/// client), attaches player data to its player's next confirmed tick, compares checksums and reports
/// desyncs. Links delay, drop, duplicate and reorder packets from a seeded random and an explicit clock, so a
/// run is the same every time. Ticks and inputs travel redundantly (everything not yet acknowledged), so loss
/// delays them but never loses them; player data, checksums and notices use a reliable ordered channel.
/// </summary>
public sealed partial class SimulatedNetwork
{
    internal const int MAX_TICKS_PER_PACKET = 64;
    private const int RELAY_INPUT_TICKS = 512;

    private readonly NetworkConditions mConditions;
    private readonly PriorityQueue<Packet, (double, long)> mToRelay = new();
    private readonly List<SimulatedClientTransport> mClients = new();
    private readonly List<ConfirmedRecord> mHistory = new();
    private readonly Dictionary<int, ulong> mChecksums = new();
    private readonly HashSet<int> mDesyncTicks = new();
    private ulong mRandomState;
    private long mSequence;
    private double mNow;
    private double mStartTime;
    private bool mStarted;
    private int mPlayerCount;
    private byte[] mConfig = Array.Empty<byte>();
    private int[] mOwner = Array.Empty<int>();
    private RelayInputs? mInputs;
    private Queue<byte[]>[] mPlayerData = Array.Empty<Queue<byte[]>>();
    private double mReliableToRelayAt;

    public SimulatedNetwork(int seed, NetworkConditions conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        mConditions = conditions;
        mRandomState = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E5A5UL;
    }

    /// <summary>The newest tick the relay has confirmed.</summary>
    public int ConfirmedTick => mHistory.Count;

    /// <summary>Ticks whose checksums differed between clients, as reported.</summary>
    public IReadOnlyCollection<int> DesyncTicks => mDesyncTicks;

    /// <summary>Messages the relay dropped because a client sent them for a player it does not own.</summary>
    public int RejectedMessages { get; private set; }

    /// <summary>A client that will simulate <paramref name="localPlayers"/>; add every client before the start.</summary>
    public SimulatedClientTransport AddClient(IReadOnlyList<int> localPlayers)
    {
        if (mStarted)
        {
            throw new InvalidOperationException("Clients join before the match starts.");
        }
        var client = new SimulatedClientTransport(this, mClients.Count, localPlayers.ToArray());
        mClients.Add(client);
        return client;
    }

    /// <summary>Starts the match: every client gets the start message; tick 1 is confirmed 1/60 s later.</summary>
    public void StartMatch(double nowSeconds, int playerCount, byte[] runtimeConfig)
    {
        if (mStarted)
        {
            throw new InvalidOperationException("The match has already started.");
        }
        mNow = nowSeconds;
        mStarted = true;
        mStartTime = nowSeconds;
        mPlayerCount = playerCount;
        mConfig = runtimeConfig.ToArray();
        mOwner = new int[playerCount];
        Array.Fill(mOwner, -1);
        foreach (var client in mClients)
        {
            foreach (var player in client.LocalPlayers)
            {
                if (player < 0 || player >= playerCount || mOwner[player] >= 0)
                {
                    throw new ArgumentException($"Player {player} is outside the match or has two clients.");
                }
                mOwner[player] = client.Id;
            }
        }
        mInputs = new RelayInputs(playerCount, RELAY_INPUT_TICKS);
        mPlayerData = new Queue<byte[]>[playerCount];
        for (var p = 0; p < playerCount; p++)
        {
            mPlayerData[p] = new Queue<byte[]>();
        }
        foreach (var client in mClients)
        {
            var start = new MatchStartInfo(playerCount, client.LocalPlayers, mConfig.ToArray());
            client.DeliverReliable(nowSeconds, new Packet(PacketKind.Start) { Start = start });
        }
    }

    /// <summary>A client leaves: from the next confirmed tick on its players are not present.</summary>
    public void Disconnect(SimulatedClientTransport client)
    {
        client.Connected = false;
        for (var p = 0; p < mOwner.Length; p++)
        {
            if (mOwner[p] == client.Id)
            {
                mOwner[p] = -1;
            }
        }
    }

    /// <summary>Runs the relay up to <paramref name="nowSeconds"/>: takes in what arrived and confirms due ticks.</summary>
    public void Update(double nowSeconds)
    {
        if (nowSeconds > mNow)
        {
            mNow = nowSeconds;
        }
        if (!mStarted)
        {
            return;
        }
        while (true)
        {
            var due = (int)((mNow - mStartTime) * RunnerSettings.TICK_RATE);
            var nextTick = mHistory.Count + 1;
            var nextTickTime = mStartTime + nextTick / (double)RunnerSettings.TICK_RATE;
            var hasPacket = mToRelay.TryPeek(out var packet, out var key) && key.Item1 <= mNow;
            if (hasPacket && (nextTick > due || key.Item1 <= nextTickTime))
            {
                mToRelay.Dequeue();
                Receive(packet!);
            }
            else if (nextTick <= due)
            {
                ConfirmTick(nextTick);
            }
            else
            {
                break;
            }
        }
    }

    private void Receive(Packet packet)
    {
        var client = mClients[packet.ClientId];
        if (!client.Connected)
        {
            return;
        }
        switch (packet.Kind)
        {
            case PacketKind.Inputs:
                client.RelayAck = packet.Ack > client.RelayAck ? packet.Ack : client.RelayAck;
                foreach (var input in packet.Inputs!)
                {
                    if (input.Player < 0 || input.Player >= mPlayerCount || mOwner[input.Player] != client.Id)
                    {
                        RejectedMessages++;
                        continue;
                    }
                    if (input.Tick > mHistory.Count)
                    {
                        mInputs!.Store(input, mHistory.Count);
                    }
                }
                break;
            case PacketKind.Ping:
                client.RelayAck = packet.Ack > client.RelayAck ? packet.Ack : client.RelayAck;
                client.DeliverUnreliable(mNow, new Packet(PacketKind.Pong) { SentAt = packet.SentAt });
                break;
            case PacketKind.PlayerData:
                if (packet.Player < 0 || packet.Player >= mPlayerCount || mOwner[packet.Player] != client.Id)
                {
                    RejectedMessages++;
                    break;
                }
                mPlayerData[packet.Player].Enqueue(packet.Data!);
                break;
            case PacketKind.Checksum:
                ReceiveChecksum(packet.Tick, packet.Checksum);
                break;
        }
    }

    private void ReceiveChecksum(int tick, ulong checksum)
    {
        if (!mChecksums.TryGetValue(tick, out var first))
        {
            mChecksums[tick] = checksum;
            return;
        }
        if (first != checksum && mDesyncTicks.Add(tick))
        {
            foreach (var client in mClients)
            {
                client.DeliverReliable(mNow, new Packet(PacketKind.Desync) { Tick = tick });
            }
        }
    }

    private void ConfirmTick(int tick)
    {
        var record = new ConfirmedRecord(tick, mPlayerCount);
        for (var p = 0; p < mPlayerCount; p++)
        {
            if (mOwner[p] < 0)
            {
                record.Flags[p] = InputFlags.PlayerNotPresent;
            }
            else if (!mInputs!.TryTake(p, tick, record))
            {
                var last = LastRecord();
                if (last != null)
                {
                    Array.Copy(last.Inputs, p * TickInputs.INPUT_SIZE, record.Inputs, p * TickInputs.INPUT_SIZE, TickInputs.INPUT_SIZE);
                    record.Lengths[p] = last.Lengths[p];
                    record.Flags[p] = (last.Flags[p] & InputFlags.Repeatable) | InputFlags.ReplacedByServer;
                }
                else
                {
                    record.Flags[p] = InputFlags.ReplacedByServer;
                }
            }
            if (mPlayerData[p].Count > 0)
            {
                record.PlayerData[p] = mPlayerData[p].Dequeue();
            }
        }
        mHistory.Add(record);
        foreach (var client in mClients)
        {
            if (client.Connected)
            {
                client.DeliverUnreliable(mNow, new Packet(PacketKind.Ticks) { From = client.RelayAck + 1, To = tick });
            }
        }
        mChecksums.Remove(tick - 10 * RunnerSettings.TICK_RATE);
    }

    private ConfirmedRecord? LastRecord() => mHistory.Count > 0 ? mHistory[^1] : null;

    internal ConfirmedRecord Record(int tick) => mHistory[tick - 1];

    internal double Now => mNow;

    internal void SendToRelay(int clientId, Packet packet, bool reliable, double sentAt)
    {
        packet.ClientId = clientId;
        if (reliable)
        {
            var at = sentAt + Delay();
            mReliableToRelayAt = at > mReliableToRelayAt ? at : mReliableToRelayAt;
            mToRelay.Enqueue(packet, (mReliableToRelayAt, mSequence++));
            return;
        }
        foreach (var at in UnreliableArrivals(sentAt))
        {
            mToRelay.Enqueue(packet, (at, mSequence++));
        }
    }

    /// <summary>Arrival times of one unreliable packet: none when lost, two when duplicated.</summary>
    internal IEnumerable<double> UnreliableArrivals(double sentAt)
    {
        if (NextDouble() < mConditions.LossRate)
        {
            yield break;
        }
        yield return ReorderedArrival(sentAt);
        if (NextDouble() < mConditions.DuplicationRate)
        {
            yield return ReorderedArrival(sentAt);
        }
    }

    internal double Delay() => mConditions.LatencySeconds + NextDouble() * mConditions.JitterSeconds;

    private double ReorderedArrival(double sentAt)
    {
        var at = sentAt + Delay();
        return NextDouble() < mConditions.ReorderRate ? at + mConditions.LatencySeconds : at;
    }

    /// <summary>SplitMix64: small, fast and the same on every machine.</summary>
    private double NextDouble()
    {
        var z = mRandomState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
