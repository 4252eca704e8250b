namespace Contrail.Engine;

/// <summary>
/// Surface settings for the lit shader: colour (multiplied with vertex colours), emission added after
/// lighting, and switches for unlit, transparent and double-sided drawing. Named colour properties
/// ("_Color", "_EmissionColor", "_EmisColor") and the "_EMISSION" keyword map onto these fields.
/// </summary>
public sealed class Material
{
    private bool mEmissionEnabled = true;

    public Material(Color color) => Color = color;

    public Material() : this(Color.White)
    {
    }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off itself; shown only while the emission keyword is on.</summary>
    public Color Emission { get; set; } = Color.Black;

    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque surfaces, blended by alpha, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Additive blending for glows (implies transparent drawing).</summary>
    public bool Additive { get; set; }

    public bool DoubleSided { get; set; }

    internal Color EffectiveEmission => mEmissionEnabled ? Emission : Color.Black;

    public Material Clone() => (Material)MemberwiseClone();

    public void EnableKeyword(string keyword)
    {
        if (keyword == "_EMISSION")
        {
            mEmissionEnabled = true;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword == "_EMISSION")
        {
            mEmissionEnabled = false;
        }
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color":
                Color = value;
                break;
            case "_EmissionColor":
            case "_EmisColor":
                Emission = value;
                break;
            default:
                Log.Error($"material has no colour property '{property}'");
                break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => Color,
        "_EmissionColor" or "_EmisColor" => Emission,
        _ => Color.Black,
    };
}
