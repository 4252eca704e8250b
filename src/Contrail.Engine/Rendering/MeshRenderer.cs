namespace Contrail.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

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
