/*
 * Collects the events raised during a tick without allocating a new record each time. A factory
 * method takes a record from its type's pool, points the record's Pool back at that pool, stores
 * the arguments and links the record in through Push. The list runs through the records' own Next
 * fields, so a record can be in only one list at a time. ReleaseAll ends the cycle: it detaches
 * the list and lets each record return itself, after which later factory calls may hand the same
 * objects out again.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The event front-end of a Frame: one factory per event type, each taking a record from the type's pool,
/// filling it and pushing it at the head of the Frame's list, so the list holds the tick's events newest first.
/// </summary>
public sealed class FrameEvents
{
    private readonly SimulationLog mLog;
    private readonly EventPool<EventOnBulletHit> mEventOnBulletHit = new();
    private readonly EventPool<EventOnGameInitialized> mEventOnGameInitialized = new();
    private readonly EventPool<EventOnGameStarted> mEventOnGameStarted = new();
    private readonly EventPool<EventOnTutorialStarted> mEventOnTutorialStarted = new();
    private readonly EventPool<EventOnGameEnded> mEventOnGameEnded = new();
    private readonly EventPool<EventOnMineDropped> mEventOnMineDropped = new();
    private readonly EventPool<EventOnPlaneDestroy> mEventOnPlaneDestroy = new();
    private readonly EventPool<EventOnPlaneHit> mEventOnPlaneHit = new();
    private readonly EventPool<EventOnPlaneRespawn> mEventOnPlaneRespawn = new();
    private readonly EventPool<EventOnPlaneShieldHit> mEventOnPlaneShieldHit = new();
    private readonly EventPool<EventOnPlaneFireGun> mEventOnPlaneFireGun = new();
    private readonly EventPool<EventOnPowerUpCollected> mEventOnPowerUpCollected = new();
    private readonly EventPool<EventOnPowerUpSpawned> mEventOnPowerUpSpawned = new();
    private readonly EventPool<EventOnRadioMessage> mEventOnRadioMessage = new();
    private readonly EventPool<EventOnGunOverheat> mEventOnGunOverheat = new();

    internal FrameEvents(SimulationLog log) => mLog = log;

    /// <summary>The newest event of the tick, or null.</summary>
    public SimulationEvent? Head { get; private set; }

    private void Push(SimulationEvent e)
    {
        // Next must take the old head before Head moves; the other way round the record would
        // point at itself and the walk in ReleaseAll would not end. Raising A, then B gives Head =
        // B, B.Next = A, A.Next = null.
        e.Next = Head;
        Head = e;
    }

    public EventOnBulletHit OnBulletHit(FPVector2 hitPosition)
    {
        // Take resets only IsPooled and Next. A reused record still holds the values of its
        // previous use, so a factory has to assign every value its event carries.
        var e = mEventOnBulletHit.Take();
        // A record made by the pool has no Pool yet; without this line its Release would do
        // nothing and the record would never be reused.
        e.Pool = mEventOnBulletHit;
        e.HitPosition = hitPosition;
        Push(e);
        // The caller gets the same object that is in the list, so it must not use it after
        // ReleaseAll, when the pool may give it to another event.
        return e;
    }

    public EventOnGameInitialized OnGameInitialized()
    {
        var e = mEventOnGameInitialized.Take();
        e.Pool = mEventOnGameInitialized;
        Push(e);
        return e;
    }

    public EventOnGameStarted OnGameStarted()
    {
        var e = mEventOnGameStarted.Take();
        e.Pool = mEventOnGameStarted;
        Push(e);
        return e;
    }

    /// <summary>
    /// This event is Synced, yet it is linked at once like the others; nothing here holds it back
    /// until the tick is verified.
    /// </summary>
    public EventOnTutorialStarted OnTutorialStarted()
    {
        var e = mEventOnTutorialStarted.Take();
        e.Pool = mEventOnTutorialStarted;
        Push(e);
        return e;
    }

    public EventOnGameEnded OnGameEnded(Team winner)
    {
        var e = mEventOnGameEnded.Take();
        e.Pool = mEventOnGameEnded;
        e.Winner = winner;
        Push(e);
        return e;
    }

    public EventOnMineDropped OnMineDropped(EntityRefMine mine)
    {
        var e = mEventOnMineDropped.Take();
        e.Pool = mEventOnMineDropped;
        e.Mine = mine;
        Push(e);
        return e;
    }

    public EventOnPlaneDestroy OnPlaneDestroy(EntityRefPlane plane, FPVector2 pos, EntityRefPlane killerOrNone)
    {
        var e = mEventOnPlaneDestroy.Take();
        e.Pool = mEventOnPlaneDestroy;
        e.Plane = plane;
        e.Pos = pos;
        e.KillerOrNone = killerOrNone;
        Push(e);
        return e;
    }

    public EventOnPlaneHit OnPlaneHit(EntityRefPlane plane, FP amount)
    {
        var e = mEventOnPlaneHit.Take();
        e.Pool = mEventOnPlaneHit;
        e.Plane = plane;
        e.Amount = amount;
        Push(e);
        return e;
    }

    public EventOnPlaneRespawn OnPlaneRespawn(EntityRefPlane plane)
    {
        var e = mEventOnPlaneRespawn.Take();
        e.Pool = mEventOnPlaneRespawn;
        e.Plane = plane;
        Push(e);
        return e;
    }

    /// <summary>
    /// Carries the same single value as OnPlaneRespawn and OnPlaneFireGun; the record's class, with
    /// its own ID and hash seed, tells the three apart.
    /// </summary>
    public EventOnPlaneShieldHit OnPlaneShieldHit(EntityRefPlane plane)
    {
        var e = mEventOnPlaneShieldHit.Take();
        e.Pool = mEventOnPlaneShieldHit;
        e.Plane = plane;
        Push(e);
        return e;
    }

    public EventOnPlaneFireGun OnPlaneFireGun(EntityRefPlane plane)
    {
        var e = mEventOnPlaneFireGun.Take();
        e.Pool = mEventOnPlaneFireGun;
        e.Plane = plane;
        Push(e);
        return e;
    }

    public EventOnPowerUpCollected OnPowerUpCollected(EntityRefPlane collector, FPVector2 powerUpPosition, PowerUpType type)
    {
        var e = mEventOnPowerUpCollected.Take();
        e.Pool = mEventOnPowerUpCollected;
        e.Collector = collector;
        e.PowerUpPosition = powerUpPosition;
        e.Type = type;
        Push(e);
        return e;
    }

    public EventOnPowerUpSpawned OnPowerUpSpawned(EntityRefPowerUp source)
    {
        var e = mEventOnPowerUpSpawned.Take();
        e.Pool = mEventOnPowerUpSpawned;
        e.Source = source;
        Push(e);
        return e;
    }

    public EventOnRadioMessage OnRadioMessage(RadioMessage type, EntityRefPlane source)
    {
        var e = mEventOnRadioMessage.Take();
        e.Pool = mEventOnRadioMessage;
        e.Type = type;
        e.Source = source;
        Push(e);
        return e;
    }

    public EventOnGunOverheat OnGunOverheat(EntityRefPlane plane)
    {
        var e = mEventOnGunOverheat.Take();
        e.Pool = mEventOnGunOverheat;
        e.Plane = plane;
        Push(e);
        return e;
    }

    /// <summary>Returns every event of the list to its pool, from the head; a failure is logged and the walk goes on.</summary>
    public void ReleaseAll()
    {
        var e = Head;
        // Detached before the walk, so the list is already empty for anything that reads Head
        // while records are being released.
        Head = null;
        while (e != null)
        {
            // Read before Release, because EventPool.Return sets Next to null; reading it
            // afterwards would end the walk after the first record.
            var next = e.Next;
            try
            {
                e.Release();
            }
            catch (Exception ex)
            {
                mLog.Error("Releasing event " + e.Id + " failed: " + ex.Message);
            }
            e = next;
        }
    }
}
