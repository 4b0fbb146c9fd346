namespace Lantern;

/// <summary>Draws a mesh with its materials, sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh, shared with every renderer that uses it.</summary>
    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh is null ? default : Mesh.Bounds;

    /// <summary>Sets the mesh and a shared material, for scene code.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        SharedMaterial = material;
        return this;
    }
}
