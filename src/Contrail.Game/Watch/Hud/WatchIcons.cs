using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The icons of the replay controls, drawn in code as the HUD's are.</summary>
public static class WatchIcons
{
    private static readonly Lazy<Texture> mPlay = new(() => HudStyle.Icon((u, v) => Right(u, v, 0f)));
    private static readonly Lazy<Texture> mPause = new(() => HudStyle.Icon((u, v) => MathF.Abs(v) < 0.6f && MathF.Abs(MathF.Abs(u) - 0.3f) < 0.14f));
    private static readonly Lazy<Texture> mNext = new(() => HudStyle.Icon((u, v) => Right(u, v, -0.12f) || (MathF.Abs(v) < 0.6f && MathF.Abs(u - 0.55f) < 0.1f)));
    private static readonly Lazy<Texture> mPrevious = new(() => HudStyle.Icon((u, v) => Right(-u, v, -0.12f) || (MathF.Abs(v) < 0.6f && MathF.Abs(u + 0.55f) < 0.1f)));
    private static readonly Lazy<Texture> mKnob = new(() => HudStyle.Icon((u, v) => u * u + v * v < 0.8f));

    public static Texture Play => mPlay.Value;

    public static Texture Pause => mPause.Value;

    public static Texture Next => mNext.Value;

    public static Texture Previous => mPrevious.Value;

    /// <summary>A filled disc: the seek bar's playhead.</summary>
    public static Texture Knob => mKnob.Value;

    // A triangle pointing right, its tip at 0.65 + shift.
    private static bool Right(float u, float v, float shift)
    {
        var x = u - shift;
        return x > -0.5f && x < 0.65f && MathF.Abs(v) < (0.65f - x) * 0.55f;
    }
}
