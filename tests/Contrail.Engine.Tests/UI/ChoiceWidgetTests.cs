/*
 * Runs a dropdown and an input field through whole interactions, from the first tap to the event
 * that reports the result. Tap supplies the pointer input, while typed text and keys go straight
 * to the simulated device, and Frames lets the widgets take in what was queued.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class ChoiceWidgetTests : HeadlessTest
{
    private static void Tap(Vector2 at)
    {
        // Press and release get a frame apiece, so the widget sees the pointer held before it is
        // let go.
        DeviceInput.SimulatePointerDown(5, at);
        Frames();
        DeviceInput.SimulatePointerUp(5);
        Frames();
    }

    [Fact]
    public void DropdownOpensOnClickAndAPickedOptionBecomesTheValue()
    {
        var canvas = UIFactory.CreateCanvas();
        var d = UIFactory.CreateDropdown(canvas.Transform, "q", new[] { "Low", "Medium", "High" }, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        var picked = new List<int>();
        d.ValueChanged += picked.Add;
        Frames();
        Assert.Equal("Low", d.Caption!.Value);
        Tap(new Vector2(640, 360));
        Assert.True(d.IsOpen);
        // The item's rectangle is asked for while the list is open, and its centre serves directly
        // as a pointer position. Opening reported no value, so the pick is the sole entry.
        Tap(d.ItemRect(2).Center);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.Caption.Value);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void InputFieldTakesTypedTextUpToItsLimitAndEndsTheEditOnEnter()
    {
        var canvas = UIFactory.CreateCanvas();
        var f = UIFactory.CreateInputField(canvas.Transform, "name", "Pilot name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        f.CharacterLimit = 5;
        var ended = new List<string>();
        f.EndEdit += ended.Add;
        Frames();
        Assert.True(f.Placeholder!.GameObject.ActiveSelf);
        Tap(new Vector2(640, 360));
        Assert.True(f.IsFocused);
        DeviceInput.SimulateTyping("Ace\u0007Pilot");
        Frames();
        // The bell character is dropped without using up the limit: A, c, e, P, i make five.
        Assert.Equal("AcePi", f.Value);
        DeviceInput.SimulateKey(KeyCode.Backspace, true);
        Frames();
        DeviceInput.SimulateKey(KeyCode.Backspace, false);
        // Backspace has cut the text to "AceP" by now, and Return reports that text as it takes
        // the focus away.
        DeviceInput.SimulateKey(KeyCode.Return, true);
        Frames();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "AceP" }, ended);
        Assert.Equal("AceP", f.TextComponent!.Value);
    }
}
