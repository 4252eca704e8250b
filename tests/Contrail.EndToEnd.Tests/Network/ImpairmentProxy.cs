using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A UDP relay on loopback between clients and a server that delays, jitters, drops, reorders, duplicates and
/// blacks out packets, drawn from one seeded generator so a failing run can be replayed. It counts what each side
/// sent, with the IPv4 and UDP headers every datagram would carry on a real link, and can cut the link off for a time.
/// </summary>
public sealed class ImpairmentProxy : IDisposable
{
    private readonly IPEndPoint mServer;
    private readonly ImpairmentSettings mSettings;
    private readonly Random mRandom;
    private readonly Socket mFront;
    private readonly Dictionary<IPEndPoint, Socket> mBacks = [];
    private readonly PriorityQueue<(Socket Socket, IPEndPoint To, byte[] Data), long> mQueue = new();
    private readonly object mLock = new();
    private readonly long mStart = Stopwatch.GetTimestamp();
    private readonly List<Thread> mThreads = [];
    private volatile bool mStopping;
    private long mCutUntil;

    /// <summary>Bytes of an IPv4 header and a UDP header: what each datagram costs on a link beyond its payload.</summary>
    public const int IP_UDP_HEADER_BYTES = 28;

    public ImpairmentProxy(IPEndPoint server, ImpairmentSettings settings, int seed)
    {
        mServer = server;
        mSettings = settings;
        mRandom = new Random(seed);
        mFront = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        mFront.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)mFront.LocalEndPoint!).Port;
        StartThread(() => ReceiveLoop(mFront, null));
        StartThread(SendLoop);
    }

    /// <summary>The port clients connect to instead of the server's.</summary>
    public int Port { get; }

    public long Dropped { get; private set; }

    public long Forwarded { get; private set; }

    /// <summary>Datagrams and bytes (headers included) the clients sent towards the server, before any impairment.</summary>
    public (long Datagrams, long Bytes) Up
    {
        get
        {
            lock (mLock)
            {
                return (mUpDatagrams, mUpBytes);
            }
        }
    }

    /// <summary>Datagrams and bytes (headers included) the server sent towards the clients, before any impairment.</summary>
    public (long Datagrams, long Bytes) Down
    {
        get
        {
            lock (mLock)
            {
                return (mDownDatagrams, mDownBytes);
            }
        }
    }

    /// <summary>Drops every datagram, both ways, for <paramref name="length"/> from now: the link is cut off.</summary>
    public void CutOff(TimeSpan length)
    {
        lock (mLock)
        {
            mCutUntil = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        }
    }

    /// <summary>True while a <see cref="CutOff"/> lasts.</summary>
    public bool IsCutOff
    {
        get
        {
            lock (mLock)
            {
                return Stopwatch.GetTimestamp() < mCutUntil;
            }
        }
    }

    public void Dispose()
    {
        mStopping = true;
        mFront.Close();
        lock (mLock)
        {
            foreach (var s in mBacks.Values)
            {
                s.Close();
            }
        }
        foreach (var t in mThreads)
        {
            t.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void StartThread(Action body)
    {
        var thread = new Thread(() => body()) { IsBackground = true, Name = "impairment proxy" };
        mThreads.Add(thread);
        thread.Start();
    }

    /// <summary>Front socket: packets from clients, forwarded through one back socket per client. Back socket: server replies.</summary>
    private void ReceiveLoop(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!mStopping)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                if (mStopping)
                {
                    return;
                }
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var data = buffer.AsSpan(0, length).ToArray();
            if (client is null)
            {
                var source = (IPEndPoint)from;
                Socket back;
                lock (mLock)
                {
                    if (!mBacks.TryGetValue(source, out back!))
                    {
                        back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        mBacks[new IPEndPoint(source.Address, source.Port)] = back;
                        var replyTo = new IPEndPoint(source.Address, source.Port);
                        StartThread(() => ReceiveLoop(back, replyTo));
                    }
                }
                Schedule(back, mServer, data);
            }
            else
            {
                Schedule(mFront, client, data);
            }
        }
    }

    private long mUpDatagrams;
    private long mUpBytes;
    private long mDownDatagrams;
    private long mDownBytes;

    private void Schedule(Socket via, IPEndPoint to, byte[] data)
    {
        lock (mLock)
        {
            if (ReferenceEquals(via, mFront))
            {
                mDownDatagrams++;
                mDownBytes += data.Length + IP_UDP_HEADER_BYTES;
            }
            else
            {
                mUpDatagrams++;
                mUpBytes += data.Length + IP_UDP_HEADER_BYTES;
            }
            var nowMs = Stopwatch.GetElapsedTime(mStart).TotalMilliseconds;
            var dark = (mSettings.BlackoutEveryMs > 0 && nowMs % mSettings.BlackoutEveryMs < mSettings.BlackoutMs) || Stopwatch.GetTimestamp() < mCutUntil;
            if (dark || mRandom.NextDouble() < mSettings.LossRate)
            {
                Dropped++;
                return;
            }
            var copies = mRandom.NextDouble() < mSettings.DuplicateRate ? 2 : 1;
            for (var i = 0; i < copies; i++)
            {
                var delay = mSettings.DelayMs + (mRandom.NextDouble() * 2 - 1) * mSettings.JitterMs;
                if (mRandom.NextDouble() < mSettings.ReorderRate)
                {
                    delay += mSettings.ReorderDelayMs;
                }
                var due = mStart + (long)((nowMs + Math.Max(0, delay)) * Stopwatch.Frequency / 1000);
                mQueue.Enqueue((via, to, data), due);
            }
            Monitor.PulseAll(mLock);
        }
    }

    private void SendLoop()
    {
        while (!mStopping)
        {
            (Socket Socket, IPEndPoint To, byte[] Data) next;
            lock (mLock)
            {
                if (!mQueue.TryPeek(out next, out var due) || due > Stopwatch.GetTimestamp())
                {
                    Monitor.Wait(mLock, 1);
                    continue;
                }
                mQueue.Dequeue();
                Forwarded++;
            }
            try
            {
                next.Socket.SendTo(next.Data, next.To);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }
}
