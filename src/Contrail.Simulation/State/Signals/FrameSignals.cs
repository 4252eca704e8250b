/*
 * Delivers gameplay, physics and entity lifecycle signals to the systems that implement the
 * matching interfaces. The constructor sorts the systems into arrays through Collect; after that,
 * raising a signal is a synchronous loop over one array, with IsEnabled asked before each handler.
 * The arrays stay as built, while the enabled bits live in the Frame's global record and can
 * change between or during signals. A new signal needs an interface, an array, a Collect line in
 * the constructor and a raising method.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The signal front-end of a Frame: one dispatch list per signal interface, built once from the Frame's systems
/// in list order. A handler runs only while its system's bit in <c>_globals_.Systems</c> is set.
/// </summary>
public sealed unsafe partial class FrameSignals
{
    /// <summary>
    /// Goes to the handlers as their first argument and also supplies the enabled bits, so one
    /// instance serves one Frame.
    /// </summary>
    private readonly Frame mFrame;
    /// <summary>
    /// Disabled systems stay in these arrays and are skipped at dispatch, so enabling one again
    /// needs no rebuild.
    /// </summary>
    private readonly ISignalOnGameStarted[] mOnGameStarted;
    private readonly ISignalOnPlaneHit[] mOnPlaneHit;
    private readonly ISignalOnPlaneDestroyed[] mOnPlaneDestroyed;
    private readonly ISignalOnBaseHit[] mOnBaseHit;
    private readonly ISignalOnPlayerDataSet[] mOnPlayerDataSet;
    private readonly ISignalOnCollisionStatic[] mOnCollisionStatic;
    private readonly ISignalOnCollisionDynamic[] mOnCollisionDynamic;
    private readonly ISignalOnTriggerStatic[] mOnTriggerStatic;
    private readonly ISignalOnTriggerDynamic[] mOnTriggerDynamic;
    private readonly ISignalOnEntityCreated[] mOnEntityCreated;
    private readonly ISignalOnEntityDestroy[] mOnEntityDestroy;
    private readonly ISignalOnBulletCreated[] mOnBulletCreated;
    private readonly ISignalOnBulletDestroy[] mOnBulletDestroy;
    private readonly ISignalOnMineCreated[] mOnMineCreated;
    private readonly ISignalOnMineDestroy[] mOnMineDestroy;
    private readonly ISignalOnPlaneCreated[] mOnPlaneCreated;
    private readonly ISignalOnPlaneDestroy[] mOnPlaneDestroy;
    private readonly ISignalOnPowerUpCreated[] mOnPowerUpCreated;
    private readonly ISignalOnPowerUpDestroy[] mOnPowerUpDestroy;
    private readonly ISignalOnBaseDestroy[] mOnBaseDestroy;
    private readonly ISignalOnTurretDestroy[] mOnTurretDestroy;

    /// <summary>
    /// The arrays hold what the list contains now; a system added to the list later gets no signals
    /// from this instance.
    /// </summary>
    internal FrameSignals(Frame frame, IReadOnlyList<SystemBase> systems)
    {
        mFrame = frame;
        mOnGameStarted = Collect<ISignalOnGameStarted>(systems);
        mOnPlaneHit = Collect<ISignalOnPlaneHit>(systems);
        mOnPlaneDestroyed = Collect<ISignalOnPlaneDestroyed>(systems);
        mOnBaseHit = Collect<ISignalOnBaseHit>(systems);
        mOnPlayerDataSet = Collect<ISignalOnPlayerDataSet>(systems);
        mOnCollisionStatic = Collect<ISignalOnCollisionStatic>(systems);
        mOnCollisionDynamic = Collect<ISignalOnCollisionDynamic>(systems);
        mOnTriggerStatic = Collect<ISignalOnTriggerStatic>(systems);
        mOnTriggerDynamic = Collect<ISignalOnTriggerDynamic>(systems);
        mOnEntityCreated = Collect<ISignalOnEntityCreated>(systems);
        mOnEntityDestroy = Collect<ISignalOnEntityDestroy>(systems);
        mOnBulletCreated = Collect<ISignalOnBulletCreated>(systems);
        mOnBulletDestroy = Collect<ISignalOnBulletDestroy>(systems);
        mOnMineCreated = Collect<ISignalOnMineCreated>(systems);
        mOnMineDestroy = Collect<ISignalOnMineDestroy>(systems);
        mOnPlaneCreated = Collect<ISignalOnPlaneCreated>(systems);
        mOnPlaneDestroy = Collect<ISignalOnPlaneDestroy>(systems);
        mOnPowerUpCreated = Collect<ISignalOnPowerUpCreated>(systems);
        mOnPowerUpDestroy = Collect<ISignalOnPowerUpDestroy>(systems);
        mOnBaseDestroy = Collect<ISignalOnBaseDestroy>(systems);
        mOnTurretDestroy = Collect<ISignalOnTurretDestroy>(systems);
    }

    /// <summary>
    /// A system that implements several signal interfaces ends up in several arrays as the same
    /// object. If the systems at 0, 3 and 5 implement T, the result is those three in that order.
    /// No match gives an empty array, not null, so the raising loops need no check.
    /// </summary>
    private static T[] Collect<T>(IReadOnlyList<SystemBase> systems) where T : class, ISignal
    {
        var list = new List<T>();
        foreach (var system in systems)
        {
            if (system is T signal)
            {
                list.Add(signal);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// RuntimeIndex is the bit number and is -1 until a FrameContext is built from the list, so
    /// that must happen before any signal is raised. The bit is read afresh for each handler: with
    /// handlers at 0, 3 and 5, if system 0 clears bit 3 during its call, system 3 is skipped in
    /// that same pass and 5 still runs.
    /// </summary>
    private bool IsEnabled(ISignal signal) => mFrame.Global->Systems.IsSet(signal.RuntimeIndex);

    public void OnGameStarted()
    {
        foreach (var handler in mOnGameStarted)
        {
            if (IsEnabled(handler))
            {
                handler.OnGameStarted(mFrame);
            }
        }
    }

    /// <summary>
    /// Changes no HP itself; with no enabled handler the hit has no effect here.
    /// </summary>
    public void OnPlaneHit(EntityRefPlane target, FP damage, EntityRefPlane source)
    {
        foreach (var handler in mOnPlaneHit)
        {
            if (IsEnabled(handler))
            {
                handler.OnPlaneHit(mFrame, target, damage, source);
            }
        }
    }

    /// <summary>
    /// Concerns a plane that was shot down or crashed; the removal of a plane's record is the
    /// separate OnPlaneDestroy signal.
    /// </summary>
    public void OnPlaneDestroyed(EntityRefPlane target)
    {
        foreach (var handler in mOnPlaneDestroyed)
        {
            if (IsEnabled(handler))
            {
                handler.OnPlaneDestroyed(mFrame, target);
            }
        }
    }

    public void OnBaseHit(EntityRefBase target, FP dmg)
    {
        foreach (var handler in mOnBaseHit)
        {
            if (IsEnabled(handler))
            {
                handler.OnBaseHit(mFrame, target, dmg);
            }
        }
    }

    public void OnPlayerDataSet(int player)
    {
        foreach (var handler in mOnPlayerDataSet)
        {
            if (IsEnabled(handler))
            {
                handler.OnPlayerDataSet(mFrame, player);
            }
        }
    }

    /// <summary>
    /// The struct is passed by value, so each handler gets its own copy of the contact data, but
    /// the Entity pointer in it still leads to the shared record.
    /// </summary>
    public void OnCollisionStatic(StaticCollisionInfo info)
    {
        foreach (var handler in mOnCollisionStatic)
        {
            if (IsEnabled(handler))
            {
                handler.OnCollisionStatic(mFrame, info);
            }
        }
    }

    /// <summary>
    /// EntityA and EntityB follow the physics scene's order, so a handler that looks for one kind
    /// of entity has to test both.
    /// </summary>
    public void OnCollisionDynamic(DynamicCollisionInfo info)
    {
        foreach (var handler in mOnCollisionDynamic)
        {
            if (IsEnabled(handler))
            {
                handler.OnCollisionDynamic(mFrame, info);
            }
        }
    }

    public void OnTriggerStatic(StaticCollisionInfo info)
    {
        foreach (var handler in mOnTriggerStatic)
        {
            if (IsEnabled(handler))
            {
                handler.OnTriggerStatic(mFrame, info);
            }
        }
    }

    public void OnTriggerDynamic(DynamicCollisionInfo info)
    {
        foreach (var handler in mOnTriggerDynamic)
        {
            if (IsEnabled(handler))
            {
                handler.OnTriggerDynamic(mFrame, info);
            }
        }
    }
}
