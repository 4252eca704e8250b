/*
 * Checks how named actions are bound to keys, gamepad buttons and stick directions, and how those
 * bindings are changed, saved, loaded and captured. Tests build the same small map, simulate a
 * control, step a frame and then ask the map, because input is only seen at a frame's start. Two
 * rules recur: a control belongs to one action at a time, and damaged text costs only the parts
 * that cannot be read.
 */
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class InputMapTests : HeadlessTest
{
    /// <summary>
    /// The order of bindings matters, as tests compare whole lists. The two directions of LeftX are
    /// separate controls, false being negative and true positive, so left and right can share the
    /// stick.
    /// </summary>
    private static InputMap Map() => new InputMap()
        .Define("left", InputBinding.Of(KeyCode.LeftArrow), InputBinding.Of(KeyCode.A), InputBinding.Of(GamepadButton.DPadLeft),
            InputBinding.Of(GamepadAxis.LeftX, false))
        .Define("right", InputBinding.Of(KeyCode.RightArrow), InputBinding.Of(GamepadAxis.LeftX, true))
        .Define("fire", InputBinding.Of(KeyCode.Space), InputBinding.Of(GamepadButton.FaceDown), InputBinding.Of(GamepadAxis.RightTrigger, true));

    /// <summary>
    /// The text form is the kind, a colon and the control's name; an axis ends in its direction, +
    /// or -.
    /// </summary>
    [Theory]
    [InlineData("left", "Key:LeftArrow")]
    [InlineData("left", "Key:A")]
    [InlineData("left", "Pad:DPadLeft")]
    [InlineData("left", "Axis:LeftX-")]
    [InlineData("right", "Key:RightArrow")]
    [InlineData("right", "Axis:LeftX+")]
    [InlineData("fire", "Key:Space")]
    [InlineData("fire", "Pad:FaceDown")]
    [InlineData("fire", "Axis:RightTrigger+")]
    public void EveryBindingHoldsItsActionAndNoOther(string action, string control)
    {
        var map = Map();
        Assert.True(InputBinding.TryParse(control, out var binding));
        Press(binding, true);
        Frames();
        foreach (var a in map.Actions)
        {
            // Looks at every action, so a control that also triggers a second one fails the test.
            Assert.Equal(a == action, map.IsHeld(a));
        }
        Press(binding, false);
        Frames();
        Assert.False(map.IsHeld(action));
    }

    private static void Press(InputBinding binding, bool down)
    {
        switch (binding.Kind)
        {
            case InputBindingKind.Key:
                DeviceInput.SimulateKey((KeyCode)binding.Code, down);
                break;
            case InputBindingKind.GamepadButton:
                DeviceInput.SimulateGamepadButton((GamepadButton)binding.Code, down);
                break;
            default:
                // Both axis directions end up here. Releasing returns the axis to 0; pressing
                // pushes it fully to the bound side.
                DeviceInput.SimulateGamepadAxis((GamepadAxis)binding.Code, !down ? 0f : binding.Kind == InputBindingKind.AxisPositive ? 1f : -1f);
                break;
        }
    }

    /// <summary>
    /// A push of 0.3 is too little to hold a turn, while 0.6 is enough.
    /// </summary>
    [Theory]
    [InlineData(0.0f, false, false)]
    [InlineData(0.3f, false, false)]
    [InlineData(0.6f, false, true)]
    [InlineData(-0.6f, true, false)]
    [InlineData(-1.0f, true, false)]
    public void StickHoldsATurnOnlyPastHalfWay(float x, bool left, bool right)
    {
        var map = Map();
        DeviceInput.SimulateGamepadAxis(GamepadAxis.LeftX, x);
        Frames();
        Assert.Equal(left, map.IsHeld("left"));
        Assert.Equal(right, map.IsHeld("right"));
        // The value stays analogue and counts only the action's own direction: -0.6 gives left
        // 0.6, and +0.6 gives left 0.
        Assert.Equal(Math.Max(0f, -x), map.Value("left"), 3);
    }

    [Fact]
    public void RebindingTakesTheControlFromItsFormerActionAndReplacesTheSameKind()
    {
        var map = Map();
        var former = map.Rebind("fire", InputBinding.Of(KeyCode.A));
        // Rebind returns the action that lost the control, here left, which had A by default.
        Assert.Equal("left", former);
        Assert.DoesNotContain(InputBinding.Of(KeyCode.A), map.Bindings("left"));
        // The fire action's keyboard control is replaced; its gamepad controls stay.
        Assert.Equal([InputBinding.Of(KeyCode.A), InputBinding.Of(GamepadButton.FaceDown), InputBinding.Of(GamepadAxis.RightTrigger, true)],
            map.Bindings("fire"));
        // Repeats the check with real input, as the lists alone don't show that lookups follow the
        // new binding.
        DeviceInput.SimulateKey(KeyCode.A, true);
        Frames();
        Assert.True(map.IsHeld("fire"));
        Assert.False(map.IsHeld("left"));

        // No action had this button, so there is no former owner to return.
        Assert.Null(map.Rebind("right", InputBinding.Of(GamepadButton.DPadRight)));
        Assert.Equal(InputBinding.Of(GamepadButton.DPadRight), map.FirstGamepad("right"));
        // Undoes both the replaced controls and the one taken from left.
        map.ResetToDefaults();
        Assert.Equal(map.Defaults("left"), map.Bindings("left"));
        Assert.Equal(map.Defaults("fire"), map.Bindings("fire"));
    }

    /// <summary>
    /// Saves a map with one changed key and one changed axis, then loads it into a map with
    /// defaults, so that a binding the text lost would show up as a difference.
    /// </summary>
    [Fact]
    public void BindingsSurviveTheirTextForm()
    {
        var map = Map();
        map.Rebind("fire", InputBinding.Of(KeyCode.LeftControl));
        map.Rebind("left", InputBinding.Of(GamepadAxis.RightX, false));
        var text = map.Serialize();
        var loaded = Map();
        Assert.True(loaded.Load(text, out var problem), problem);
        foreach (var action in map.Actions)
        {
            Assert.Equal(map.Bindings(action), loaded.Bindings(action));
        }
    }

    /// <summary>
    /// The faults are an unknown key name, a number in place of a name, an unknown action, and an
    /// entry without an equals sign. Each text also holds a readable F for fire, which must
    /// survive.
    /// </summary>
    [Theory]
    [InlineData("fire=Key:Nope,Key:F")]
    [InlineData("fire=Key:F,Key:12")]
    [InlineData("fire=Key:F;nosuch=Key:G")]
    [InlineData("fire=Key:F;;garbage")]
    public void DamagedTextKeepsWhatItCanReadAndSaysSo(string text)
    {
        var map = Map();
        Assert.False(map.Load(text, out var problem));
        Assert.NotNull(problem);
        // Bindings read for an action replace all its defaults, gamepad included, while an action
        // the text doesn't name keeps its own.
        Assert.Equal([InputBinding.Of(KeyCode.F)], map.Bindings("fire"));
        Assert.Equal(map.Defaults("left"), map.Bindings("left"));
    }

    [Fact]
    public void KeyNamedForTwoActionsStaysWithTheFirst()
    {
        var map = Map();
        Assert.False(map.Load("left=Key:Space;fire=Key:Space", out _));
        Assert.Equal([InputBinding.Of(KeyCode.Space)], map.Bindings("left"));
        // Fire was named in the text but lost its only key, so it ends up empty and does not fall
        // back to its defaults.
        Assert.Empty(map.Bindings("fire"));
    }

    [Fact]
    public void AKeyTappedBetweenFramesIsPressedForExactlyOneFrame()
    {
        // An instant press (down and up before the next frame) of Escape was ignored.
        var map = new InputMap().Define("menu", InputBinding.Of(KeyCode.Escape));
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        Frames();
        Assert.True(map.WasPressed("menu"));
        Assert.True(DeviceInput.BackPressed);
        // The tap is already over, so the second frame must show neither a press nor a hold.
        Frames();
        Assert.False(map.WasPressed("menu"));
        Assert.False(map.IsHeld("menu"));
    }

    [Fact]
    public void TwoTapsInConsecutiveFramesAreTwoPresses()
    {
        // The second of two quick taps was lost: the key read as down in both frames, so never as going down.
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        Frames();
        Assert.True(DeviceInput.GetKeyDown(KeyCode.Escape));
        // Tapped again with no idle frame between, so the key has to count as going down twice in
        // a row.
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        Frames();
        Assert.True(DeviceInput.GetKeyDown(KeyCode.Escape));
        Frames();
        Assert.False(DeviceInput.GetKeyDown(KeyCode.Escape));
    }

    /// <summary>
    /// Controls are added from the lowest priority to the highest and the earlier ones stay active,
    /// so each capture also proves that the new kind wins over those before it.
    /// </summary>
    [Fact]
    public void CaptureTakesTheFirstPressedKeyThenButtonThenStick()
    {
        Frames();
        // With nothing pressed there is nothing to capture.
        Assert.False(InputMap.TryCapture(out _));
        DeviceInput.SimulateGamepadAxis(GamepadAxis.LeftY, -0.9f);
        Frames();
        Assert.True(InputMap.TryCapture(out var stick));
        Assert.Equal(InputBinding.Of(GamepadAxis.LeftY, false), stick);
        DeviceInput.SimulateGamepadButton(GamepadButton.Start, true);
        Frames();
        Assert.True(InputMap.TryCapture(out var button));
        Assert.Equal(InputBinding.Of(GamepadButton.Start), button);
        // A tap that ends before the frame must still be captured.
        DeviceInput.SimulateKeyTap(KeyCode.K);
        Frames();
        Assert.True(InputMap.TryCapture(out var key));
        Assert.Equal(InputBinding.Of(KeyCode.K), key);
        Assert.Equal("K", key.DisplayName);
    }
}
