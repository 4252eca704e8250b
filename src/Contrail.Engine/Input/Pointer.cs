using System.Numerics;

namespace Contrail.Engine;

/// <summary>One pointer this frame: the mouse (id −1) or a touch. Positions are in pixels, y downwards.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, bool Down, bool Pressed, bool Released);
