namespace Contrail.Engine;

/// <summary>A push button; press, release and click come from <see cref="Selectable"/>.</summary>
public sealed class Button : Selectable
{
}
