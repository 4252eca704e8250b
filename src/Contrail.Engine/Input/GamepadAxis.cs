namespace Contrail.Engine;

/// <summary>Gamepad axes as the window library numbers them; sticks read −1 … 1, triggers −1 (released) … 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
