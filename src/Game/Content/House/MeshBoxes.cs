using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>One box of a merged mesh: its centre, size and turn, in the mesh's own space.</summary>
public readonly record struct MeshBox(Vector3 Centre, Vector3 Size, Quaternion Rotation)
{
    public MeshBox(Vector3 centre, Vector3 size) : this(centre, size, Quaternion.Identity) { }
}

/// <summary>Many boxes merged into one mesh, so a fence or a tree is one draw rather than dozens.</summary>
public static class MeshBoxes
{
    public static Mesh Merge(string name, IReadOnlyList<MeshBox> boxes)
    {
        var unit = Mesh.Box(1f);
        var uv = unit.Uv;
        var srcV = unit.Vertices;
        var srcN = unit.Normals;
        var srcT = unit.Triangles;
        var vertices = new Vector3[srcV.Length * boxes.Count];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[srcT.Length * boxes.Count];
        for (int b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            int v0 = b * srcV.Length;
            for (int i = 0; i < srcV.Length; i++)
            {
                vertices[v0 + i] = box.Centre + Vector3.Transform(srcV[i] * box.Size, box.Rotation);
                normals[v0 + i] = Vector3.Transform(srcN[i], box.Rotation);
                uvs[v0 + i] = uv[i];
            }
            for (int i = 0; i < srcT.Length; i++) triangles[b * srcT.Length + i] = v0 + srcT[i];
        }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Uv = uvs, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
