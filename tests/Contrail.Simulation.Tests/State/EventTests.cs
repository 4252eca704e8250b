/*
 * Checks simulation events: their hashes, ids and synced flags, the frame's event list with its
 * pool, and the dispatch to listeners. A call on f.Events takes a new or pooled record, fills it
 * and puts it at the head of the frame's list, and ReleaseEvents empties that list back into the
 * pool. Raising an event to EventListeners is a separate step that the last test makes itself. The
 * H helpers rebuild the field hashes, so expected values do not come from the event classes.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public class EventTests
{
    /// <summary>
    /// Folds the 64-bit raw value into an int by XOR of its low and high halves. Raw 0x1_0000_0003
    /// gives 3 ^ 1 = 2, and raw -5 gives -5 ^ -1 = 4.
    /// </summary>
    private static int H(FP v) => unchecked((int)v.RawValue ^ (int)(v.RawValue >> 32));

    /// <summary>
    /// Starts from 17 and multiplies by 31 before adding each part, X first. With parts 2 and 4
    /// that is (17 * 31 + 2) * 31 + 4 = 16403.
    /// </summary>
    private static int H(FPVector2 v) => unchecked((17 * 31 + H(v.X)) * 31 + H(v.Y));

    [Fact]
    public void EventsWithoutFieldsHashToTheirSeed()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        Assert.Equal(53, f.Events.OnGameInitialized().GetHashCode());
        Assert.Equal(59, f.Events.OnGameStarted().GetHashCode());
        Assert.Equal(61, f.Events.OnTutorialStarted().GetHashCode());
    }

    [Fact]
    public void EventHashFoldsInheritedThenOwnFieldsOverThePrimeSeed()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var plane = new EntityRefPlane(2, 4);
        var killer = new EntityRefPlane(3, 2);
        var pos = new FPVector2(FP.FromRaw(0x1_0000_0003L), FP.FromRaw(-5));
        // The raw values use both halves, so a hash that dropped the high half would differ. Here
        // the low half is -1 and the high half -3, which fold to 2.
        var amount = FP.FromRaw(-0x2_0000_0001L);
        unchecked
        {
            // Each field multiplies the running hash by 31 and adds its own, starting from the
            // seed of the event's class. The results can exceed an int, so the arithmetic has to
            // wrap as the event's own does.
            Assert.Equal(((89 * 31 + plane.GetHashCode()) * 31 + H(pos)) * 31 + killer.GetHashCode(),
                f.Events.OnPlaneDestroy(plane, pos, killer).GetHashCode());
            Assert.Equal((97 * 31 + plane.GetHashCode()) * 31 + H(amount), f.Events.OnPlaneHit(plane, amount).GetHashCode());
            Assert.Equal(((109 * 31 + plane.GetHashCode()) * 31 + H(pos)) * 31 + (int)PowerUpType.MedKit,
                f.Events.OnPowerUpCollected(plane, pos, PowerUpType.MedKit).GetHashCode());
            // The message is folded in before the plane, unlike in the plane events above, where
            // the plane comes first.
            Assert.Equal((127 * 31 + (int)RadioMessage.Nice) * 31 + plane.GetHashCode(),
                f.Events.OnRadioMessage(RadioMessage.Nice, plane).GetHashCode());
            Assert.Equal(71 * 31 + (int)Team.Red, f.Events.OnGameEnded(Team.Red).GetHashCode());
            Assert.Equal(43 * 31 + H(pos), f.Events.OnBulletHit(pos).GetHashCode());
            Assert.Equal(131 * 31 + plane.GetHashCode(), f.Events.OnGunOverheat(plane).GetHashCode());
        }
    }

    [Fact]
    public void EqualHitsOfOneTickHashAlike()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var a = f.Events.OnPlaneHit(new EntityRefPlane(1, 2), 10);
        var b = f.Events.OnPlaneHit(new EntityRefPlane(1, 2), 10);
        // These are two separate objects, so their equal hashes must come from the field values
        // and not from identity.
        Assert.NotSame(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Theory]
    [InlineData(0, false, typeof(EventOnBaseHit))]
    [InlineData(1, true, typeof(EventOnBaseDestroy))]
    [InlineData(2, false, typeof(EventOnBulletHit))]
    [InlineData(4, true, typeof(EventOnGameInitialized))]
    [InlineData(5, true, typeof(EventOnGameStarted))]
    [InlineData(6, true, typeof(EventOnTutorialStarted))]
    [InlineData(8, true, typeof(EventOnGameEnded))]
    [InlineData(10, false, typeof(EventOnMineDropped))]
    [InlineData(12, false, typeof(EventOnPlaneDestroy))]
    [InlineData(13, false, typeof(EventOnPlaneHit))]
    [InlineData(14, false, typeof(EventOnPlaneRespawn))]
    [InlineData(15, false, typeof(EventOnPlaneShieldHit))]
    [InlineData(16, false, typeof(EventOnPlaneFireGun))]
    [InlineData(17, false, typeof(EventOnPowerUpCollected))]
    [InlineData(18, false, typeof(EventOnPowerUpSpawned))]
    [InlineData(19, false, typeof(EventOnRadioMessage))]
    [InlineData(20, false, typeof(EventOnGunOverheat))]
    public void EventIdsAndSyncedFlags(int id, bool synced, Type type)
    {
        // CreateInstance needs a public parameterless constructor on each event type. Id and
        // Synced must be right on such a bare record, without a call through f.Events.
        var e = (SimulationEvent)Activator.CreateInstance(type)!;
        Assert.Equal(id, e.Id);
        Assert.Equal(synced, e.Synced);
    }

    [Fact]
    public void ListHoldsTheTickNewestFirstAndReleaseReturnsRecordsToThePool()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var first = f.Events.OnPlaneFireGun(new EntityRefPlane(0, 2));
        var second = f.Events.OnPlaneFireGun(new EntityRefPlane(1, 2));
        var third = f.Events.OnGameStarted();
        // New events go in at the head, so following Next leads from the newest to the oldest and
        // ends in null.
        Assert.Same(third, f.EventsHead);
        Assert.Same(second, third.Next);
        Assert.Same(first, second.Next);
        Assert.Null(first.Next);

        f.ReleaseEvents();
        Assert.Null(f.EventsHead);
        Assert.True(first.IsPooled && second.IsPooled && third.IsPooled);

        var reused = f.Events.OnPlaneFireGun(new EntityRefPlane(7, 2));
        // Either pooled record of this type may come back, so the test does not fix which. A
        // reference kept past ReleaseEvents can therefore turn into another event, here one for
        // plane 7.
        Assert.True(ReferenceEquals(reused, first) || ReferenceEquals(reused, second));
        Assert.False(reused.IsPooled);
        Assert.Equal(new EntityRefPlane(7, 2), reused.Plane);
    }

    [Fact]
    public void RaiseNotifiesAllThenPlaneEventThenOwnListenersUntilTheirSubscriptionIsDisposed()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var calls = new List<string>();
        var listeners = new EventListeners();
        // Subscribed in the reverse of the raise order: the order is by class, not by subscription.
        var hit = listeners.Subscribe<EventOnPlaneHit>(_ => calls.Add("hit"));
        listeners.Subscribe<EventPlaneEvent>(e => calls.Add("plane:" + e.Id));
        listeners.Subscribe<SimulationEvent>(e => calls.Add("all:" + e.Id));
        listeners.Raise(f.Events.OnPlaneHit(new EntityRefPlane(77, 2), 5));
        Assert.Equal(["all:13", "plane:13", "hit"], calls);
        calls.Clear();
        // A respawn is a plane event but not a hit, so the EventOnPlaneHit listener stays silent.
        listeners.Raise(f.Events.OnPlaneRespawn(new EntityRefPlane(77, 2)));
        Assert.Equal(["all:14", "plane:14"], calls);
        calls.Clear();
        hit.Dispose();
        // A second Dispose must change nothing: the other two subscriptions still get the next
        // event.
        hit.Dispose();
        listeners.Raise(f.Events.OnPlaneHit(new EntityRefPlane(77, 2), 5));
        Assert.Equal(["all:13", "plane:13"], calls);
    }
}
