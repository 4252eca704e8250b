namespace Contrail.Engine;

/// <summary>What an <see cref="InputBinding"/> reads: a key, a gamepad button, or one direction of a gamepad axis.</summary>
public enum InputBindingKind
{
    None = 0,
    Key = 1,
    GamepadButton = 2,
    AxisPositive = 3,
    AxisNegative = 4,
}
