namespace Contrail.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>
    /// Casts a soft blob shadow on the ground below it (<see cref="Physics.GroundHeight"/>) when the quality
    /// preset has shadows; the side view needs no real shadow maps.
    /// </summary>
    public bool CastShadow { get; set; }

    /// <summary>Radius of the blob shadow, scene units.</summary>
    public float ShadowRadius { get; set; } = 1.5f;

    /// <summary>Convenience for building: sets mesh and material in one call.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    protected internal override void OnEnable() => RenderSystem.Add(this);

    protected internal override void OnDisable() => RenderSystem.Remove(this);
}
