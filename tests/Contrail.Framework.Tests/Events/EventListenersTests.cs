/*
 * Checks who hears a raised event, in what order, and what happens when the set of listeners
 * changes during a raise. A small hierarchy, Hit and Miss under Base under SimulationEvent, gives
 * three levels to subscribe to, and handlers write to a list that shows the call order.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public sealed class EventListenersTests
{
    private abstract class Base : SimulationEvent
    {
        public override bool Synced => false;

        public override void Release()
        {
        }
    }

    private sealed class Hit : Base
    {
        public override int Id => 1;
    }

    private sealed class Miss : Base
    {
        public override int Id => 2;
    }

    [Fact]
    public void ListenersHearTheirClassAndEveryDerivedClassFromTheMostGeneralDown()
    {
        var listeners = new EventListeners();
        var calls = new List<string>();
        // Subscribed from the most specific to the most general, the reverse of the expected call
        // order, so that order cannot come from the subscriptions.
        listeners.Subscribe<Hit>(_ => calls.Add("hit"));
        listeners.Subscribe<Base>(e => calls.Add("base:" + e.Id));
        listeners.Subscribe<SimulationEvent>(e => calls.Add("all:" + e.Id));
        listeners.Raise(new Hit());
        listeners.Raise(new Miss());
        Assert.Equal(["all:1", "base:1", "hit", "all:2", "base:2"], calls);
    }

    // A view destroyed by an event's handler leaves while that event is being raised.
    [Fact]
    public void ListenersMayLeaveAndJoinWhileAnEventIsRaisedAndCountFromTheNextRaise()
    {
        var listeners = new EventListeners();
        var calls = new List<string>();
        IDisposable? later = null;
        IDisposable? joined = null;
        listeners.Subscribe<Hit>(_ =>
        {
            calls.Add("first");
            // Both raises run this, so disposing a subscription twice has to be harmless.
            later?.Dispose();
            // The ??= keeps the second raise from adding another listener.
            joined ??= listeners.Subscribe<Hit>(_ => calls.Add("joined"));
        });
        later = listeners.Subscribe<Hit>(_ => calls.Add("later"));
        listeners.Raise(new Hit());
        // The raise works on the listeners it began with: "later" is still called though just
        // disposed, and "joined" has to wait.
        Assert.Equal(["first", "later"], calls);
        calls.Clear();
        listeners.Raise(new Hit());
        Assert.Equal(["first", "joined"], calls);
    }
}
