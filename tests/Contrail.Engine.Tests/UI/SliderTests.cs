/*
 * Follows one slider through a press, a drag beyond its end and a press that misses it, collecting
 * the reported values on the way. Frames runs after each input so that the slider handles it
 * before the next one.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class SliderTests : HeadlessTest
{
    [Fact]
    public void PressingAndDraggingSetTheValueAlongTheTrack()
    {
        var canvas = UIFactory.CreateCanvas();
        var node = UIFactory.CreateNode("slider", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        node.AddComponent<Image>();
        var slider = node.AddComponent<Slider>();
        slider.Steps = 20;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        Frames();
        // The track spans x 440 … 840 at 1280 × 720.
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, new Vector2(540, 360));
        Frames();
        // (540 - 440) / 400 = 0.25, which is also 5/20, so rounding to twentieths leaves it as it
        // is.
        Assert.Equal(0.25f, slider.Value, 3);
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, new Vector2(2000, 360));
        Frames();
        Assert.Equal(1f, slider.Value, 3);
        DeviceInput.SimulatePointerUp(DeviceInput.MOUSE_ID);
        Frames();
        // The slider covers y 340 to 380, so this press misses. Had it counted, x 440 would have
        // set the value to 0 and added a third entry.
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, new Vector2(440, 100));
        Frames();
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal([0.25f, 1f], values);
    }
}
