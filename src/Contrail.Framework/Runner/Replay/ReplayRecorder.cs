namespace Contrail.Framework;

/// <summary>
/// Writes a match to a stream as it is played, in the <see cref="ReplayFormat"/>: the start, the confirmed inputs
/// of every verified tick and the checksums the runner computes. <see cref="Complete"/> writes the end record.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly BinaryWriter mWriter;
    private bool mHeaderWritten;
    private bool mCompleted;
    private int mPlayerCount;
    private int mNextTick;
    private int mTickCount;
    private int mLastChecksumTick = -1;
    private bool mRestored;
    private bool mBroken;
    private Action? mDetach;

    public ReplayRecorder(Stream output, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        mWriter = new BinaryWriter(output, System.Text.Encoding.UTF8, leaveOpen);
    }

    public int TicksRecorded => mTickCount;

    /// <summary>
    /// Records <paramref name="runner"/> from its start, or, when it is already running, from its verified Frame
    /// (written as a snapshot).
    /// </summary>
    public void Attach<TFrame>(MatchRunner<TFrame> runner) where TFrame : class, ISimulationFrame
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (mDetach != null)
        {
            throw new InvalidOperationException("The recorder already records a match.");
        }
        var crossPlatform = runner.Settings.CrossPlatformChecksums;
        void OnStarted()
        {
            var start = runner.StartInfo!;
            WriteHeader(start.PlayerCount, runner.VerifiedFrame!.Number, start.RuntimeConfig, start.Snapshot, crossPlatform);
        }
        void OnTick(TickInputs inputs) => WriteTick(inputs);
        void OnChecksum(int tick, ulong checksum) => WriteChecksum(tick, checksum);
        void OnRestored(SnapshotRestore restore) => Restored(restore.Tick);
        if (runner.IsStarted)
        {
            var verified = runner.VerifiedFrame!;
            WriteHeader(runner.PlayerCount, verified.Number, runner.StartInfo!.RuntimeConfig,
                verified.Number == 0 && runner.StartInfo.Snapshot == null ? null : verified.Serialize(), crossPlatform);
        }
        else
        {
            runner.MatchStarted += OnStarted;
        }
        runner.TickVerified += OnTick;
        runner.ChecksumComputed += OnChecksum;
        runner.SnapshotRestored += OnRestored;
        mDetach = () =>
        {
            runner.MatchStarted -= OnStarted;
            runner.TickVerified -= OnTick;
            runner.ChecksumComputed -= OnChecksum;
            runner.SnapshotRestored -= OnRestored;
        };
    }

    public void WriteHeader(int playerCount, int startTick, byte[] runtimeConfig, byte[]? snapshot, bool crossPlatformChecksums)
    {
        if (mHeaderWritten)
        {
            throw new InvalidOperationException("The replay header is already written.");
        }
        mHeaderWritten = true;
        mPlayerCount = playerCount;
        mNextTick = startTick + 1;
        mWriter.Write(ReplayFormat.Magic);
        mWriter.Write((ushort)ReplayFormat.VERSION);
        mWriter.Write(crossPlatformChecksums ? ReplayFormat.FLAG_CROSS_PLATFORM_CHECKSUMS : (ushort)0);
        mWriter.Write(playerCount);
        mWriter.Write(startTick);
        mWriter.Write(runtimeConfig.Length);
        mWriter.Write(runtimeConfig);
        mWriter.Write(snapshot?.Length ?? 0);
        mWriter.Write(snapshot ?? Array.Empty<byte>());
    }

    /// <summary>
    /// The runner restored an authority's snapshot of <paramref name="tick"/>. At or before the ticks recorded, the
    /// runner verifies some of them again with the same confirmed inputs, which are not written twice. Past them (a
    /// client that was away and took its seat back) the ticks in between were never played here: the recording
    /// stops at the last tick it holds.
    /// </summary>
    public void Restored(int tick)
    {
        if (tick >= mNextTick)
        {
            mBroken = true;
        }
        else
        {
            mRestored = true;
        }
    }

    public void WriteTick(TickInputs inputs)
    {
        if (!mHeaderWritten || mCompleted || mBroken || (mRestored && inputs.Tick < mNextTick))
        {
            return;
        }
        if (inputs.Tick != mNextTick || inputs.PlayerCount != mPlayerCount)
        {
            throw new InvalidOperationException($"Tick {inputs.Tick} does not follow the recorded ticks (expected {mNextTick}).");
        }
        mWriter.Write(ReplayFormat.RECORD_TICK);
        mWriter.Write(inputs.Tick);
        WritePlayers(mWriter, inputs, mPlayerCount);
        mNextTick++;
        mTickCount++;
    }

    /// <summary>A tick record's body after its tick: per player the flags, the input and the player data.</summary>
    internal static void WritePlayers(BinaryWriter writer, TickInputs inputs, int playerCount)
    {
        for (var p = 0; p < playerCount; p++)
        {
            var input = inputs.GetInput(p);
            writer.Write((byte)((int)inputs.GetFlags(p) & 7));
            writer.Write((byte)input.Length);
            writer.Write(input);
            var data = inputs.GetPlayerData(p);
            writer.Write(data?.Length ?? -1);
            if (data != null)
            {
                writer.Write(data);
            }
        }
    }

    public void WriteChecksum(int tick, ulong checksum)
    {
        if (!mHeaderWritten || mCompleted || tick >= mNextTick || tick <= mLastChecksumTick)
        {
            return;
        }
        mLastChecksumTick = tick;
        mWriter.Write(ReplayFormat.RECORD_CHECKSUM);
        mWriter.Write(tick);
        mWriter.Write(checksum);
    }

    /// <summary>Writes a tag (see <see cref="ReplayFormat"/>) after the header; each name once per recording.</summary>
    public void WriteTag(string name, ReadOnlySpan<byte> value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > ReplayFormat.MAX_TAG_NAME_BYTES || value.Length > ReplayFormat.MAX_TAG_VALUE_SIZE)
        {
            throw new ArgumentOutOfRangeException(nameof(name), $"A tag name is at most {ReplayFormat.MAX_TAG_NAME_BYTES} bytes and its value at most {ReplayFormat.MAX_TAG_VALUE_SIZE}.");
        }
        if (!mHeaderWritten || mCompleted)
        {
            throw new InvalidOperationException("A tag is written between the header and the end record.");
        }
        mWriter.Write(ReplayFormat.RECORD_TAG);
        mWriter.Write((byte)nameBytes.Length);
        mWriter.Write(nameBytes);
        mWriter.Write(value.Length);
        mWriter.Write(value);
    }

    /// <summary>Writes the end record and flushes; the file is complete.</summary>
    public void Complete()
    {
        if (mCompleted || !mHeaderWritten)
        {
            return;
        }
        mCompleted = true;
        mDetach?.Invoke();
        mWriter.Write(ReplayFormat.RECORD_END);
        mWriter.Write(mTickCount);
        mWriter.Flush();
    }

    public void Dispose()
    {
        mDetach?.Invoke();
        mWriter.Dispose();
    }
}
