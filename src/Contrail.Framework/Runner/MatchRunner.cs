namespace Contrail.Framework;

/// <summary>
/// Runs one match of a deterministic game: ticks at 60 per second from the time the host passes in, sends local
/// input through the transport, keeps the verified Frame (every input confirmed), the predicted Frame and the
/// one before it, rolls back and re-simulates when confirmed inputs differ from the predicted ones, delivers
/// the Frames' events to listeners and checksums verified ticks.
/// </summary>
/// <remarks>
/// Single-threaded: the host calls <see cref="Update"/> once per rendered frame; every callback and event
/// listener runs inside that call. The runner owns the transport and disposes it on <see cref="Dispose"/>.
/// </remarks>
public sealed partial class MatchRunner<TFrame> : IEventSource, IMatchTransportListener, IDisposable
    where TFrame : class, ISimulationFrame
{
    private readonly Func<MatchStartInfo, ISimulation<TFrame>> mSimulationFactory;
    private readonly IMatchTransport mTransport;
    private readonly ILocalInputSource? mLocalInput;
    private readonly RunnerSettings mSettings;
    private readonly EventListeners mEventListeners = new();
    private readonly List<TickInputs> mEarlyTicks = new();

    private ISimulation<TFrame>? mSimulation;
    private MatchStartInfo? mStart;
    private bool[] mIsLocal = Array.Empty<bool>();
    private InputBuffer? mBuffer;
    private EventDelivery? mEvents;
    private TickInputs? mInputs;
    private TickInputs? mPredictedInputs;
    private TFrame? mVerified;
    private TFrame? mPredicted;
    private TFrame? mPrevious;
    private readonly byte[] mLocalBytes = new byte[TickInputs.INPUT_SIZE];

    private bool mShutDown;
    private bool mHasTime;
    private double mNow;
    private int mClockTick;
    private int mLastInputTickSent;
    private double mAccumulator;
    private int mHighestConfirmedTick;
    private bool mMispredicted;
    private bool mVerifiedAdvanced;

    /// <summary>A runner for a game whose rules do not depend on the start message.</summary>
    public MatchRunner(ISimulation<TFrame> simulation, IMatchTransport transport, ILocalInputSource? localInput,
        RunnerSettings? settings = null)
        : this(_ => simulation, transport, localInput, settings)
    {
        ArgumentNullException.ThrowIfNull(simulation);
    }

    /// <summary>
    /// A runner that builds the rules from the start message (player count, runtime configuration), which for
    /// an online match only the relay knows.
    /// </summary>
    public MatchRunner(Func<MatchStartInfo, ISimulation<TFrame>> simulationFactory, IMatchTransport transport,
        ILocalInputSource? localInput, RunnerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(simulationFactory);
        ArgumentNullException.ThrowIfNull(transport);
        mSimulationFactory = simulationFactory;
        mTransport = transport;
        mLocalInput = localInput;
        mSettings = settings ?? new RunnerSettings();
        mSettings.Validate();
        mTransport.Attach(this);
    }

    /// <summary>The match has started: the Frames exist (fresh and initialized, or from a snapshot).</summary>
    public event Action? MatchStarted;

    /// <summary>A tick was simulated on a Frame (verified or predicted); its events have been delivered.</summary>
    public event Action<TFrame>? TickSimulated;

    /// <summary>A tick became verified: its number and the confirmed inputs it was simulated with.</summary>
    public event Action<TickInputs>? TickVerified;

    /// <summary>The checksum of a verified tick was computed and handed to the transport.</summary>
    public event Action<int, ulong>? ChecksumComputed;

    /// <summary>The transport reported that clients' checksums of a tick differ.</summary>
    public event Action<int>? DesyncReported;

    /// <summary>The runner stopped; the Frames are no longer updated.</summary>
    public event Action? ShutDownCompleted;

    public RunnerSettings Settings => mSettings;

    public bool IsStarted => mStart != null;

    public bool IsRunning => mStart != null && !mShutDown;

    public int PlayerCount => mStart?.PlayerCount ?? 0;

    public IReadOnlyList<int> LocalPlayers => mStart?.LocalPlayers ?? Array.Empty<int>();

    /// <summary>True when the match started from a snapshot (joining a running match) rather than fresh.</summary>
    public bool StartedFromSnapshot => mStart?.Snapshot != null;

    /// <summary>The start message the match was started from, or null before the start.</summary>
    public MatchStartInfo? StartInfo => mStart;

    /// <summary>The newest Frame whose inputs are all confirmed.</summary>
    public TFrame? VerifiedFrame => mVerified;

    /// <summary>The newest predicted Frame: what the presentation shows.</summary>
    public TFrame? PredictedFrame => mPredicted;

    /// <summary>The predicted Frame of the tick before <see cref="PredictedFrame"/>, for interpolation.</summary>
    public TFrame? PreviousPredictedFrame => mPrevious;

    /// <summary>How far time has run past the newest predicted tick, as a fraction of a tick, in [0, 1).</summary>
    public double InterpolationFactor { get; private set; }

    /// <summary>The inputs of the tick being simulated, or of the last simulated tick.</summary>
    public TickInputs? CurrentInputs { get; private set; }

    /// <summary>The newest tick whose confirmed inputs arrived (not necessarily contiguous).</summary>
    public int LastConfirmedTick => mHighestConfirmedTick;

    /// <summary>First tick the transport reported as desynchronized, or 0.</summary>
    public int FirstDesyncTick { get; private set; }

    /// <summary>Times the predicted Frame was rolled back to the verified one and simulated again.</summary>
    public int Rollbacks { get; private set; }

    /// <summary>Ticks simulated again after rollbacks.</summary>
    public long ResimulatedTicks { get; private set; }

    /// <summary>Confirmed ticks the runner could not hold (far beyond its buffer) and dropped.</summary>
    public int DroppedConfirmedTicks { get; private set; }

    /// <summary>Events handed to listeners so far.</summary>
    public int DeliveredEvents => mEvents?.Delivered ?? 0;

    public bool IsLocalPlayer(int player) => player >= 0 && player < mIsLocal.Length && mIsLocal[player];

    /// <summary>The flags of a player's input in the tick being (or last) simulated.</summary>
    public InputFlags GetInputFlags(int player) =>
        CurrentInputs != null && player >= 0 && player < CurrentInputs.PlayerCount ? CurrentInputs.GetFlags(player) : InputFlags.None;

    /// <summary>Hears the delivered events of class <typeparamref name="T"/> (every event for <see cref="SimulationEvent"/>) until disposed.</summary>
    public IDisposable Subscribe<T>(Action<T> listener) where T : SimulationEvent => mEventListeners.Subscribe(listener);

    /// <summary>Sends a local player's data (a client's player record); it enters the Frame with a confirmed tick.</summary>
    public void SendPlayerData(int player, ReadOnlySpan<byte> data)
    {
        if (!IsLocalPlayer(player))
        {
            throw new ArgumentOutOfRangeException(nameof(player), player, "Player data is sent only for a local player.");
        }
        mTransport.SendPlayerData(player, data);
    }

    /// <summary>
    /// Advances the match to <paramref name="nowSeconds"/> (any monotonic clock of the host): receives from the
    /// transport, simulates verified and predicted ticks and sends local input.
    /// </summary>
    public void Update(double nowSeconds)
    {
        if (mShutDown)
        {
            return;
        }
        var delta = mHasTime && nowSeconds > mNow ? nowSeconds - mNow : 0;
        if (!mHasTime || nowSeconds > mNow)
        {
            mNow = nowSeconds;
        }
        mHasTime = true;
        mTransport.Poll(mNow);
        if (mStart == null || mShutDown)
        {
            return;
        }
        AdvanceVerified(false);
        AdvanceClock(delta);
        AdvanceVerified(false);
        AdvancePredicted();
    }

    /// <summary>Stops the match; the Frames stay readable but are no longer updated.</summary>
    public void Shutdown()
    {
        if (mShutDown)
        {
            return;
        }
        mShutDown = true;
        mVerified?.ReleaseEvents();
        mPredicted?.ReleaseEvents();
        mPrevious?.ReleaseEvents();
        ShutDownCompleted?.Invoke();
    }

    public void Dispose()
    {
        Shutdown();
        mTransport.Dispose();
    }
}
