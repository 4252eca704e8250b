namespace Contrail.Engine;

/// <summary>A UI image: a texture or a plain colour, with rounded corners and a fill amount.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0 to 1: the share shown, from the left (horizontal), bottom (vertical) or top clockwise (radial).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Corner radius in reference units (plain colour images only).</summary>
    public float CornerRadius { get; set; }

    internal override void Draw()
    {
        var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        var rotation = Transform.LocalEulerAngles.Z;
        UIDraw.Image(this, RectTransform.ScreenRect, CornerRadius * scale, rotation);
    }
}
