using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Folds a built piece's plain drawn parts into one mesh per material on the piece itself, so a bookcase of books or
/// a run of cupboards is a few draws rather than dozens. A part is folded when it is a leaf that only draws: one
/// with a collider, a light, a behaviour or children of its own stays as it is.
/// </summary>
public static class MeshMerge
{
    /// <summary>Folds the piece's parts; with <paramref name="solids"/>, parts with a box collider too, which keep the collider and lose only their renderer.</summary>
    public static void Bake(SceneObject piece, bool solids = false)
    {
        var parts = new List<MeshRenderer>();
        Collect(piece.Transform, parts, solids);
        if (parts.Count < 2) return;
        var toPiece = piece.Transform.WorldToLocalMatrix;
        var byMaterial = new Dictionary<Material, List<(Mesh Mesh, Matrix4x4 M)>>();
        foreach (var r in parts)
        {
            var m = r.SharedMaterial!;
            if (!byMaterial.TryGetValue(m, out var list)) byMaterial[m] = list = new();
            list.Add((r.Mesh!, r.Transform.LocalToWorldMatrix * toPiece));
        }
        int n = 0;
        foreach (var (material, list) in byMaterial)
        {
            var merged = new SceneObject(piece.Name + " Merged " + ++n, piece.Transform);
            merged.AddComponent<MeshRenderer>().Set(Merge(piece.Name, list), material);
        }
        foreach (var r in parts)
            if (r.SceneObject.GetComponents<Component>().Length == 2) EngineObject.DestroyImmediate(r.SceneObject);
            else EngineObject.DestroyImmediate(r);
    }

    private static void Collect(Transform t, List<MeshRenderer> into, bool solids)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.ChildCount > 0) { Collect(c, into, solids); continue; }
            var o = c.SceneObject;
            var r = o.GetComponent<MeshRenderer>();
            if (r == null || r.Mesh == null || r.SharedMaterial == null || r.MaterialCount != 1 || !o.ActiveSelf) continue;
            // Its transform and its renderer, nothing else; or with solids, a box collider besides.
            int count = o.GetComponents<Component>().Length;
            if (count != 2 && !(solids && count == 3 && o.GetComponent<BoxCollider>() != null)) continue;
            if (r.SharedMaterial.IsTransparent) continue;
            into.Add(r);
        }
    }

    private static Mesh Merge(string name, List<(Mesh Mesh, Matrix4x4 M)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts) b.Add(mesh, m);
        return b.Build(name);
    }
}
