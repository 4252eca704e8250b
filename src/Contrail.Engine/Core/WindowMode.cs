namespace Contrail.Engine;

/// <summary>How the window sits on the screen.</summary>
public enum WindowMode
{
    /// <summary>A normal, resizable window of the chosen size.</summary>
    Windowed = 0,

    /// <summary>A window without decorations that covers the whole monitor at its own resolution.</summary>
    Borderless = 1,

    /// <summary>Exclusive fullscreen at the chosen resolution.</summary>
    Fullscreen = 2,
}
