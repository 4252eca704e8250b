/*
 * Checks how PlaneHandler.Tilt leans a model about its local X axis while steering and levels it
 * afterwards. The theory makes single calls from chosen angles, and the second test holds and then
 * releases the steering over two seconds each.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed class TiltTests
{
    // Start angle, steering, frame time, expected angle (all in degrees, read back in [0, 360)).
    [Theory]
    [InlineData(0f, "up", 0.1f, 8f)]
    [InlineData(25f, "up", 0.1f, 33f)]
    [InlineData(30f, "up", 0.1f, 30f)]
    [InlineData(300f, "up", 0.1f, 308f)]
    [InlineData(0f, "down", 0.1f, 352f)]
    [InlineData(335f, "down", 0.1f, 327f)]
    [InlineData(330f, "down", 0.1f, 330f)]
    [InlineData(20f, "none", 0.1f, 12f)]
    [InlineData(350f, "none", 0.1f, 358f)]
    [InlineData(5f, "none", 0.1f, 357f)]
    [InlineData(0f, "none", 0.1f, 0f)]
    [InlineData(10f, "both", 0.1f, 18f)]
    public void TheModelLeansWhileSteeringAndSwingsBackAfter(float start, string steering, float deltaTime, float expected)
    {
        EngineHost.StartHeadless();
        var model = new GameObject("Model").Transform;
        model.LocalEulerAngles = new Vector3(start, 0f, 90f);

        // Each case is one step of 80 * 0.1 = 8 degrees. The limit is tested before the step, so
        // 25 goes on to 33 while 30 stays. With both directions held, up wins; with none, 5 passes
        // level and ends at 357.
        PlaneHandler.Tilt(model, steering is "up" or "both", steering is "down" or "both", deltaTime);

        var euler = model.LocalEulerAngles;
        Assert.Equal(expected, euler.X, 2);
        Assert.Equal(90f, euler.Z, 2);
    }

    [Fact]
    public void HoldingUpLeansToThirtyDegreesAndLettingGoLevelsTheModel()
    {
        EngineHost.StartHeadless();
        var model = new GameObject("Model").Transform;
        model.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        for (var i = 0; i < 120; i++)
        {
            PlaneHandler.Tilt(model, true, false, 1f / 60f);
        }
        // The lean may pass 30 by at most one step, 80 / 60 or about 1.33 degrees.
        Assert.InRange(model.LocalEulerAngles.X, 30f, 30f + 80f / 60f);
        for (var i = 0; i < 120; i++)
        {
            PlaneHandler.Tilt(model, false, false, 1f / 60f);
        }
        var x = model.LocalEulerAngles.X;
        // Levelling may also stop up to one step on either side of zero, and an angle just below
        // zero reads back as just under 360.
        Assert.True(x < 80f / 60f || x > 360f - 80f / 60f, $"lean left at {x}");
    }
}
