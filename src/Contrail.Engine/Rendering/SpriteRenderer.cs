namespace Contrail.Engine;

/// <summary>
/// A textured quad at the object's position. As a billboard it always faces the camera (turned by
/// <see cref="Angle"/>); otherwise it lies in the object's local X–Y plane.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 1f;

    public bool Billboard { get; set; } = true;

    public bool Additive { get; set; }

    /// <summary>Turn of a billboard about the view axis, degrees.</summary>
    public float Angle { get; set; }

    protected internal override void OnEnable() => RenderSystem.Add(this);

    protected internal override void OnDisable() => RenderSystem.Remove(this);
}
