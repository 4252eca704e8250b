/*
 * Raises simulation events by hand on a running match and checks what the plane views, the camera
 * and the HUD make of them. The constructor links a recording HUD and driver, builds the bare
 * scene and runs until the planes fly, because the views that handle the events exist only from
 * then on. Plane 0 is the local human on Blue; the other five are bots. Tests compare the HUD's
 * list of calls, so both the order and the absence of a call matter.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;
using Plane = Contrail.Simulation.Plane;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class PlaneEventTests : IDisposable
{
    private readonly ViewMatch mMatch = new(humans: 1, localTeam: Team.Blue);
    private readonly FakeHud mHud = new();
    private readonly FakeDriver mDriver = new();
    private readonly Subscriptions mLinks = new();

    public PlaneEventTests()
    {
        mLinks.Add(MatchViewLinks.LinkHud(mHud));
        mLinks.Add(MatchViewLinks.LinkDriver(mDriver));
        MatchScene.BuildBare();
        mMatch.RunUntilPlanesFly();
        // Starting the match may already have called the HUD. Clearing the list lets each test
        // compare it whole.
        mHud.Calls.Clear();
    }

    public void Dispose()
    {
        mLinks.Dispose();
        mMatch.Dispose();
    }

    private EntityRefPlane RefOf(int index) => mMatch.Plane(index)->Ref;

    [Fact]
    public void TheViewPoolHandsEveryShownFrameToTheDriverAndInitialisesTheHudOnce()
    {
        var before = mDriver.Frames;
        mMatch.Run(3);
        // Three ticks must give exactly three driver calls. The count is taken relative to the
        // start, since the constructor has already shown frames.
        Assert.Equal(before + 3, mDriver.Frames);
        Assert.True(MatchScene.Current!.PrefabPool.GameUIInitialized);
    }

    [Fact]
    public void ALocalHumanWhoDestroysItselfIsCreditedAndThenToldOfItsLoss()
    {
        var me = RefOf(0);
        var view = PlanePrefab.GetLocalPlanePrefab()!;

        // Victim and killer are the same plane, so both branches of the handler run: first the
        // kill is credited, then the loss is reported with the plane's own pilot as the killer.
        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneDestroy(me, FPVector2.Zero, me));

        Assert.Equal(["OnPlaneKilled 0 0", "OnPlaneDestroyed 'pilot0'"], mHud.Calls);
        Assert.True(view.Handler!.IsWreck);
        var body = view.Handler.thePlane!.GetComponent<RigidBody>()!;
        Assert.Equal(500f, body.Mass);
        // The wreck starts with the speed the view had, so it flies on from there instead of
        // dropping from a standstill.
        Assert.Equal(view.Speed, body.Velocity);
        Assert.False(Camera.Main!.GetComponent<CamFollow>()!.TargetAlive);
    }

    [Fact]
    public void ALossWithoutAKillerNamesNoOne()
    {
        // With no killer there is no credit call, and the loss carries an empty name.
        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneDestroy(RefOf(0), FPVector2.Zero, EntityRefPlane.None));

        Assert.Equal(["OnPlaneDestroyed ''"], mHud.Calls);
    }

    [Fact]
    public void AnotherPlanesLossOnlyTurnsThatPlaneIntoAWreck()
    {
        // Neither the victim, 3, nor the killer, 1, is the local plane, so the HUD hears nothing
        // and the camera keeps its target.
        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneDestroy(RefOf(3), FPVector2.Zero, RefOf(1)));

        Assert.Empty(mHud.Calls);
        Assert.True(PlanePrefab.GetPlanePrefab(3)!.Handler!.IsWreck);
        Assert.False(PlanePrefab.GetPlanePrefab(1)!.Handler!.IsWreck);
        Assert.True(Camera.Main!.GetComponent<CamFollow>()!.TargetAlive);
    }

    [Fact]
    public void RespawnPutsTheModelBackLevelAndTellsTheHud()
    {
        var me = RefOf(0);
        var handler = PlanePrefab.GetLocalPlanePrefab()!.Handler!;
        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneDestroy(me, FPVector2.Zero, EntityRefPlane.None));
        // Half a second as a wreck gives the body time to move away from its handler, so the zero
        // local position checked below has to come from the respawn.
        EngineHost.Step(0.5f);
        mHud.Calls.Clear();

        mMatch.Events.Raise(mMatch.PredictedFrame.Events.OnPlaneRespawn(me));

        Assert.Equal(["OnPlaneRespawned"], mHud.Calls);
        var model = handler.thePlane!.Transform;
        Assert.False(handler.IsWreck);
        Assert.Same(handler.Transform, model.Parent);
        Assert.Null(handler.thePlane.GetComponent<RigidBody>());
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        // A roll angle of 90 degrees about Z with none about X is the level pose of the model.
        Assert.Equal(90f, model.LocalEulerAngles.Z, 3);
        Assert.Equal(0f, model.LocalEulerAngles.X, 3);
        Assert.True(Camera.Main!.GetComponent<CamFollow>()!.TargetAlive);
    }

    [Fact]
    public void HitsAndPickupsOfTheLocalPlaneReachTheHud()
    {
        var f = mMatch.PredictedFrame;
        // Each event is raised once for the local plane and once for another one. Two calls, not
        // four, show that the views of planes 2 and 4 keep theirs from the HUD.
        mMatch.Events.Raise(f.Events.OnPlaneHit(RefOf(0), FP.FromInt(10)));
        mMatch.Events.Raise(f.Events.OnPlaneHit(RefOf(2), FP.FromInt(10)));
        mMatch.Events.Raise(f.Events.OnPowerUpCollected(RefOf(0), FPVector2.Zero, PowerUpType.Shield));
        mMatch.Events.Raise(f.Events.OnPowerUpCollected(RefOf(4), FPVector2.Zero, PowerUpType.Mine));

        var view = PlanePrefab.GetLocalPlanePrefab()!;
        // The damage text shows the view's current and maximum hit points, not the 10 carried by
        // the event. Raising the event does not itself change the simulation's plane.
        Assert.Equal([$"OnPlaneTakeDamage {(int)view.HP}/{(int)view.MaxHP}", "OnPowerUpCollected Shield"], mHud.Calls);
    }

    [Fact]
    public void TheTableIsIncompleteWhileAnySlotIsEmpty()
    {
        Assert.True(PlanePrefab.IsInitialized);

        // DestroyImmediate empties slot 5 at once, with no frame stepped. The lookup then gives -1
        // for that plane, while the others keep their indexes and the local plane is still found.
        EngineObject.DestroyImmediate(PlanePrefab.GetPlanePrefab(5)!.GameObject);

        Assert.NotNull(PlanePrefab.LocalPlanePrefabOrNull);
        Assert.False(PlanePrefab.IsInitialized);
        Assert.Equal(-1, PlanePrefab.GetPlaneIndex(RefOf(5)));
        Assert.Equal(2, PlanePrefab.GetPlaneIndex(RefOf(2)));
    }

    [Theory]
    [InlineData(true, 0f, 19)]
    [InlineData(false, 0.5f, 0)]
    [InlineData(false, 0f, 20)]
    public void ARadioMessageIsAvailableAfterTheCoolDownAndBelowTheMatchLimit(bool expected, float timer, int sent)
    {
        var view = PlanePrefab.GetPlanePrefab(1)!;
        // This copies the plane, so the timer and count set below reach the view but not the
        // match. The pointer to the copy is valid only inside this method, which is why the
        // property is read straight after.
        var plane = *mMatch.Plane(1);
        // FP keeps 16 fractional bits, so 65536 raw is 1 and a timer of 0.5 becomes 32768. A
        // message needs a timer that has run down to zero and fewer than 20 sent: 19 passes and 20
        // does not.
        plane.RadioMessageTimer = FP.FromRaw((long)(timer * 65536));
        plane.RadioMessageCount = sent;

        view.SetCurrentFrame(&plane);

        Assert.Equal(expected, view.RadioMessageAvailable);
    }
}
