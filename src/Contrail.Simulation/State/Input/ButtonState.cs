namespace Contrail.Simulation;

/// <summary>One button of an <see cref="Input"/>: the ticks of its last release, press and update.</summary>
public struct ButtonState
{
    public int _frameUp;
    public int _frameDown;
    public int _frameCurrent;

    /// <summary>Down exactly when the last press is later than the last release.</summary>
    public readonly bool IsDown => _frameDown > _frameUp;

    /// <summary>A button that is down exactly when <paramref name="down"/> is true.</summary>
    public static ButtonState FromBool(bool down) =>
        new() { _frameUp = down ? 0 : 1, _frameDown = down ? 1 : 0, _frameCurrent = 1 };
}
