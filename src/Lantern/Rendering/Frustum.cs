/*
 * Tests boxes and spheres against a view volume: FromViewProjection derives six planes, and both
 * Intersects overloads stop at the first plane with the whole shape behind it. Shapes just outside
 * an edge or corner can still pass.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern;

/// <summary>The six planes of a view-projection (row-vector, clip depth -1..1), normals pointing inward.</summary>
public struct Frustum
{
    [InlineArray(6)]
    private struct Planes { private Vector4 _p; }

    private Planes _planes;

    /// <summary>Planes from the columns of <paramref name="m"/>, normalised.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var f = new Frustum();
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // With row vectors, clip x is dot(point, c1) and w is dot(point, c4), so -w <= x <= w
        // gives c4 + c1 >= 0 and c4 - c1 >= 0.
        f._planes[0] = c4 + c1; f._planes[1] = c4 - c1;
        f._planes[2] = c4 + c2; f._planes[3] = c4 - c2;
        f._planes[4] = c4 + c3; f._planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = f._planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            // Unit normals make plane results true distances, which the sphere's radius needs; a
            // zero normal is left undivided.
            if (len > 0) f._planes[i] = p / len;
        }
        return f;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box's half-depth along n: normal (0.6, 0.8, 0) with extents (1, 1, 1) gives 1.4.
            float r = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0) return false;
        }
        return true;
    }

    public readonly bool Intersects(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (Vector3.Dot(new Vector3(p.X, p.Y, p.Z), center) + p.W < -radius) return false;
        }
        return true;
    }
}
