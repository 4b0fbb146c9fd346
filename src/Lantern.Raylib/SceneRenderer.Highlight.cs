/*
 * Redraws highlighted meshes with one shared material under additive blending, so the glow adds to
 * the scene already in the target. DrawHighlights walks highlights, renderers and submeshes, drops
 * what the camera cannot see, and hands the rest to DrawItemPass. The culling needs _frustum to
 * match the camera passed in.
 */
namespace Lantern.Raylib;

internal sealed partial class SceneRenderer
{
    private static readonly int HighlightColorId = Shader.PropertyToID("_HighlightColor");
    /// <summary>
    /// Built on first use and then kept; while the shader is not found it stays null, so the next
    /// call with highlights looks again.
    /// </summary>
    private Material? _highlightMaterial;

    /// <summary>Draws the glow of every highlight that is on over its renderers, after the scene itself.</summary>
    private void DrawHighlights(Camera cam, RenderWorld world)
    {
        var highlights = world.Highlights;
        if (highlights.Count == 0) return;
        if (_highlightMaterial is null)
        {
            var shader = ShaderLibrary.Find("Lantern/Highlight");
            if (shader is null) return;
            _highlightMaterial = new Material(shader) { Name = "Highlight" };
        }
        // Set before the program is bound: changing the blend flushes the library's batch, which unbinds it.
        SetBlend(BlendMode.Additive);
        for (int h = 0; h < highlights.Count; h++)
        {
            var highlight = highlights[h];
            // The material is shared, so this colour holds only until the next highlight
            // overwrites it.
            _highlightMaterial.SetColor(HighlightColorId, highlight.Color);
            var renderers = highlight.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                // The pattern also skips null entries.
                if (renderers[i] is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
                var mesh = r.Mesh;
                if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
                // Layer n is bit n: layer 3 tests 8, so a mask of 5 skips it.
                if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
                var worldM = r.Transform.LocalToWorldMatrix;
                if (!_frustum.Intersects(mesh.Bounds.Transformed(worldM))) continue;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    if (mesh.GetIndexCount(s) == 0) continue;
                    var item = new DrawItem { Renderer = r, Mesh = mesh, Material = _highlightMaterial, World = worldM, SubMesh = s };
                    DrawItemPass(ref item, 0, transparent: true);
                }
            }
        }
        // Runs once after the loops, so no mesh's vertex array stays bound for later drawing.
        Raylib_cs.Rlgl.DisableVertexArray();
    }
}
