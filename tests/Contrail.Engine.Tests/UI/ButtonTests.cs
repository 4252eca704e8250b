/*
 * Drives buttons and a toggle through simulated pointers and checks both their state and the order
 * of their events. The constructor builds a canvas with two buttons whose handlers append to one
 * shared list. Since xUnit makes a new instance per test, that list starts empty. A test queues
 * device input, calls Frames so that the widgets see it, then compares the list or IsHeld.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class ButtonTests : HeadlessTest
{
    private readonly List<string> mEvents = new();
    private readonly Button mLeft;
    private readonly Button mRight;

    public ButtonTests()
    {
        var canvas = UIFactory.CreateCanvas();
        mLeft = UIFactory.CreateButton(canvas.Transform, "left", "Up", new Vector2(0, 0), new Vector2(100, 100), new Vector2(160, 160));
        mRight = UIFactory.CreateButton(canvas.Transform, "right", "Down", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(160, 160));
        // The loop variables are fresh in each pass, so the handlers keep the name of their own
        // button.
        foreach (var (b, name) in new[] { (mLeft, "left"), (mRight, "right") })
        {
            b.Pressed += id => mEvents.Add($"{name} pressed by {id}");
            b.Released += id => mEvents.Add($"{name} released by {id}");
            b.Clicked += () => mEvents.Add($"{name} clicked");
        }
        Frames();
    }

    // Button centres in pixels, y down (1280 × 720 at scale 1).
    private static readonly Vector2 mLeftCentre = new(100, 620);
    /// <summary>
    /// Anchored to the bottom right corner and moved by (-100, 100) with y up: x = 1280 - 100 =
    /// 1180, y = 720 - 100 = 620.
    /// </summary>
    private static readonly Vector2 mRightCentre = new(1180, 620);

    [Fact]
    public void TwoTouchesHoldTwoButtonsAndEachReleaseGoesToItsOwnButton()
    {
        DeviceInput.SimulatePointerDown(1, mLeftCentre);
        Frames();
        DeviceInput.SimulatePointerDown(2, mRightCentre);
        Frames();
        Assert.True(mLeft.IsHeld);
        Assert.True(mRight.IsHeld);

        DeviceInput.SimulatePointerUp(1);
        Frames();
        Assert.False(mLeft.IsHeld);
        Assert.True(mRight.IsHeld);

        DeviceInput.SimulatePointerUp(2);
        Frames();
        // The list fixes the order across buttons as well as within one: a release is reported
        // before the click it causes.
        Assert.Equal(new[]
        {
            "left pressed by 1", "right pressed by 2", "left released by 1", "left clicked", "right released by 2", "right clicked",
        }, mEvents);
    }

    [Fact]
    public void AClickShorterThanAFrameStillClicksOnce()
    {
        // A click pressed and released between two frames was never seen by the buttons: the device was only
        // read once per frame.
        DeviceInput.SimulateTap(DeviceInput.MOUSE_ID, mLeftCentre);
        Frames();
        // The tap is spread over frames: after one the button is still held, and the release
        // follows in the next ones.
        Assert.True(mLeft.IsHeld);
        Frames(2);
        Assert.Equal(new[] { "left pressed by -1", "left released by -1", "left clicked" }, mEvents);
    }

    [Fact]
    public void SlidingOffAButtonReleasesItWithoutAClick()
    {
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, mLeftCentre);
        Frames();
        // A second down with the same id moves the held pointer. The button spans x 20 to 180, so
        // 640 is well off it, yet it stays held until the pointer goes up.
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, new Vector2(640, 200));
        Frames();
        Assert.True(mLeft.IsHeld);
        DeviceInput.SimulatePointerUp(DeviceInput.MOUSE_ID);
        Frames();
        Assert.Equal(new[] { "left pressed by -1", "left released by -1" }, mEvents);
    }

    [Fact]
    public void ANonInteractableButtonIgnoresPointers()
    {
        mLeft.Interactable = false;
        DeviceInput.SimulatePointerDown(1, mLeftCentre);
        Frames();
        DeviceInput.SimulatePointerUp(1);
        Frames();
        Assert.Empty(mEvents);
        Assert.False(mLeft.IsHeld);
    }

    [Fact]
    public void AButtonSwitchedOffWhileHeldIsReleased()
    {
        DeviceInput.SimulatePointerDown(1, mLeftCentre);
        Frames();
        mLeft.GameObject.SetActive(false);
        // No Frames call comes between, so switching off must release at once. Pointer 1 is still
        // down, hence no click.
        Assert.False(mLeft.IsHeld);
        Assert.Equal(new[] { "left pressed by 1", "left released by 1" }, mEvents);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        var canvas = UIFactory.CreateCanvas("second", 1);
        var toggle = UIFactory.CreateToggle(canvas.Transform, "sfx", "Sound", new Vector2(0.5f, 0.5f), Vector2.Zero, true);
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        Frames();
        // The centre of the window hits the toggle and lies outside both corner buttons. It starts
        // on, so one click reports a single false.
        DeviceInput.SimulatePointerDown(1, new Vector2(640, 360));
        Frames();
        DeviceInput.SimulatePointerUp(1);
        Frames();
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Checkmark!.ActiveSelf);
        Assert.Equal(new[] { false }, values);
    }
}
