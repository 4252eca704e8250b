using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The complete deterministic state of one tick: the global record and the entity storage, each one zero-filled
/// native block reached by pointer, plus what is rebuilt or shared rather than copied (configuration, signal
/// and event front-ends, destroy queue, player-data map).
/// </summary>
public sealed unsafe partial class Frame : ISimulationFrame, IDisposable
{
    private _globals_* mGlobals;
    private _entities_* mEntities;
    private FrameContext? mContext;
    private FrameSignals? mSignals;
    private FrameEvents? mEvents;
    private Queue<EntityRef> mDestroyQueue = new(0);
    private ImmutableSortedDictionary<int, RuntimePlayerData> mPlayerData = ImmutableSortedDictionary<int, RuntimePlayerData>.Empty;

    /// <summary>A blank Frame: only the two zero-filled blocks, about to be filled by a copy or a snapshot.</summary>
    public Frame()
    {
        mGlobals = (_globals_*)NativeMemory.AllocZeroed((nuint)sizeof(_globals_));
        mEntities = (_entities_*)NativeMemory.AllocZeroed((nuint)sizeof(_entities_));
    }

    /// <summary>A Frame of the match <paramref name="context"/> describes, at tick 0 with every slot free.</summary>
    public Frame(FrameContext context) : this() => Initialize(context);

    ~Frame() => Free();

    public FrameContext Context => mContext ?? throw new InvalidOperationException("a blank Frame has no match context");

    public _globals_* Global => mGlobals;

    /// <summary>The entity block; rules reach records through the typed operations instead.</summary>
    public _entities_* Entities => mEntities;

    public RNGSession* RNG => &mGlobals->RngSession;

    public FP DeltaTime => mGlobals->DeltaTime;

    public int PlayerCount => Context.SessionConfig.PlayerCount;

    public AssetDatabase Assets => Context.Assets;

    public RuntimeConfig RuntimeConfig => Context.RuntimeConfig;

    public MatchSessionConfig SessionConfig => Context.SessionConfig;

    public SimulationConfig SimulationConfig => Context.SimulationConfig;

    public IReadOnlyList<SystemBase> SystemList => Context.Systems;

    public SimulationLog Log => Context.Log;

    /// <summary>The map named by the global record, or null.</summary>
    public MapAsset? Map => mGlobals->Map.Asset(Assets);

    public FrameSignals Signals => mSignals ?? throw new InvalidOperationException("a blank Frame has no signals");

    public FrameEvents Events => mEvents ?? throw new InvalidOperationException("a blank Frame has no events");

    public int Number { get; set; }

    public bool IsVerified { get; set; }

    public SimulationEvent? EventsHead => mEvents?.Head;

    /// <summary>The raw bytes of the global record, for the raw-block checksum.</summary>
    public ReadOnlySpan<byte> GlobalsBytes => new(mGlobals, sizeof(_globals_));

    /// <summary>The raw bytes of the entity storage, for the raw-block checksum.</summary>
    public ReadOnlySpan<byte> EntitiesBytes => new(mEntities, sizeof(_entities_));

    private void Initialize(FrameContext context)
    {
        mContext = context;
        mDestroyQueue = new Queue<EntityRef>(DESTROY_QUEUE_CAPACITY);
        mPlayerData = ImmutableSortedDictionary<int, RuntimePlayerData>.Empty;
        mEvents = new FrameEvents(context.Log);
        InitializeSlots();
        mSignals = new FrameSignals(this, context.Systems);
        var map = string.IsNullOrEmpty(context.RuntimeConfig.Map) ? null : context.Assets.FindByKey<MapAsset>(context.RuntimeConfig.Map);
        if (map == null)
        {
            context.Log.Error("Map not found: " + context.RuntimeConfig.Map);
        }
        mGlobals->Map = AssetRefMap.From(map);
        mGlobals->RngSession = new RNGSession { State = unchecked((uint)context.RuntimeConfig.Seed) };
        mGlobals->DeltaTime = FP.One / context.SessionConfig.TickRate;
        for (var i = 0; i < context.Systems.Count; i++)
        {
            if (context.Systems[i].StartsEnabled)
            {
                mGlobals->Systems.Set(i);
            }
        }
        mGlobals->PhysicsSettings = context.SimulationConfig.ToPhysicsSettings();
    }

    /// <summary>
    /// Makes this Frame a copy of <paramref name="source"/>: both blocks byte for byte, the shared player-data map,
    /// and the tick number and verified flag. A blank Frame takes the source's match context first.
    /// </summary>
    public void CopyFrom(Frame source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }
        if (mContext == null && source.mContext != null)
        {
            Initialize(source.mContext);
        }
        Buffer.MemoryCopy(source.mGlobals, mGlobals, sizeof(_globals_), sizeof(_globals_));
        Buffer.MemoryCopy(source.mEntities, mEntities, sizeof(_entities_), sizeof(_entities_));
        mPlayerData = source.mPlayerData;
        Number = source.Number;
        IsVerified = source.IsVerified;
    }

    void ISimulationFrame.CopyFrom(ISimulationFrame source) => CopyFrom((Frame)source);

    public void ReleaseEvents() => mEvents?.ReleaseAll();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (mGlobals != null)
        {
            NativeMemory.Free(mGlobals);
            mGlobals = null;
        }
        if (mEntities != null)
        {
            NativeMemory.Free(mEntities);
            mEntities = null;
        }
    }
}
