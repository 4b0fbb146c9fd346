using System.Numerics;

namespace Lantern;

// The shapes. Angles around Y follow Mesh's: 0 faces −Z, growing toward +X.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// A profile turned about the Y axis: <paramref name="profile"/> holds (radius, height) points in order. The
    /// surface faces to the right of the way the profile runs (a profile going up faces outward, one coming down
    /// faces the axis), so a bowl is its outside up to the rim and its inside back down. Where the profile bends
    /// by more than <paramref name="creaseDegrees"/> the edge is hard. The seam closes: the last column repeats
    /// the first column's positions and normals exactly, with u = 1.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, int segments = 24, Color? tint = null, Matrix4x4? transform = null, float creaseDegrees = 40f)
    {
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        segments = Math.Max(3, segments);
        int from = _p.Count;
        var color = tint ?? Color.White;
        float cosCrease = MathF.Cos(creaseDegrees * MathUtil.Deg2Rad);

        // Each profile segment's normal in the (radius, height) plane.
        int count = profile.Length;
        var segN = new Vector2[count - 1];
        float total = 0f;
        for (int i = 0; i < count - 1; i++)
        {
            var d = profile[i + 1] - profile[i];
            total += d.Length();
            segN[i] = d.LengthSquared() > 1e-14f ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitX;
        }
        total = MathF.Max(total, 1e-6f);

        // Rings: one per point, or two where the profile creases (the lower ring ends the segment below, the upper starts the one above).
        var rings = new List<(Vector2 P, Vector2 N, float V)>(count * 2);
        var ringOfSegmentStart = new int[count - 1];
        var ringOfSegmentEnd = new int[count - 1];
        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) along += Vector2.Distance(profile[i], profile[i - 1]);
            float v = along / total;
            bool hasBelow = i > 0, hasAbove = i < count - 1;
            if (hasBelow && hasAbove && Vector2.Dot(segN[i - 1], segN[i]) < cosCrease)
            {
                ringOfSegmentEnd[i - 1] = rings.Count; rings.Add((profile[i], segN[i - 1], v));
                ringOfSegmentStart[i] = rings.Count; rings.Add((profile[i], segN[i], v));
                continue;
            }
            var n = hasBelow && hasAbove ? SafeNormalize2(segN[i - 1] + segN[i]) : hasBelow ? segN[i - 1] : segN[i];
            if (hasBelow) ringOfSegmentEnd[i - 1] = rings.Count;
            if (hasAbove) ringOfSegmentStart[i] = rings.Count;
            rings.Add((profile[i], n, v));
        }

        int columns = segments + 1;
        int firstRing = _p.Count;
        foreach (var (p, n, v) in rings)
            for (int s = 0; s < columns; s++)
            {
                // The seam column uses angle 0 again, so its positions and normals match the first exactly.
                float angle = (s % segments) / (float)segments * MathF.Tau;
                float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
                var pos = new Vector3(p.X * sin, p.Y, -p.X * cos);
                var nrm = SafeNormalize(new Vector3(n.X * sin, n.Y, -n.X * cos));
                Vertex(pos, nrm, new Vector2(s / (float)segments, v), color);
            }
        for (int i = 0; i < count - 1; i++)
        {
            int lo = firstRing + ringOfSegmentStart[i] * columns, hi = firstRing + ringOfSegmentEnd[i] * columns;
            for (int s = 0; s < segments; s++)
            {
                FacingTriangle(lo + s, lo + s + 1, hi + s + 1);
                FacingTriangle(lo + s, hi + s + 1, hi + s);
            }
        }
        if (transform is { } m) Transform(from, m);
        return this;
    }

    /// <summary>
    /// A flat outline in the XY plane pulled along Z from −depth/2 to +depth/2, with both ends capped. The outline
    /// is a simple polygon (concave allowed) in either winding; its sides are smooth where it turns by less than
    /// <paramref name="creaseDegrees"/>. Side uvs run along the outline and along Z in metres, cap uvs are x and y.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float depth, Color? tint = null, Matrix4x4? transform = null, float creaseDegrees = 30f, bool caps = true)
    {
        if (outline.Length < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        int from = _p.Count;
        var color = tint ?? Color.White;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0) Array.Reverse(pts);   // counter-clockwise from here on
        int n = pts.Length;
        float hz = depth * 0.5f;
        float cosCrease = MathF.Cos(creaseDegrees * MathUtil.Deg2Rad);

        var edgeN = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            edgeN[i] = SafeNormalize2(new Vector2(d.Y, -d.X));
        }
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            var na = CornerNormal(edgeN[(i - 1 + n) % n], edgeN[i], cosCrease, edgeN[i]);
            var nb = CornerNormal(edgeN[i], edgeN[(i + 1) % n], cosCrease, edgeN[i]);
            float len = Vector2.Distance(a, b);
            int v0 = Vertex(new Vector3(a, -hz), new Vector3(na, 0), new Vector2(run, 0), color);
            int v1 = Vertex(new Vector3(b, -hz), new Vector3(nb, 0), new Vector2(run + len, 0), color);
            int v2 = Vertex(new Vector3(b, hz), new Vector3(nb, 0), new Vector2(run + len, depth), color);
            int v3 = Vertex(new Vector3(a, hz), new Vector3(na, 0), new Vector2(run, depth), color);
            FacingTriangle(v0, v1, v2);
            FacingTriangle(v0, v2, v3);
            run += len;
        }
        if (caps)
        {
            var tris = Triangulate(pts);
            for (int side = 0; side < 2; side++)
            {
                float z = side == 0 ? -hz : hz;
                var normal = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
                int first = _p.Count;
                foreach (var p in pts) Vertex(new Vector3(p, z), normal, p, color);
                for (int t = 0; t + 2 < tris.Count; t += 3) FacingTriangle(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
            }
        }
        if (transform is { } m) Transform(from, m);
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin with its edges and corners rounded to
    /// <paramref name="radius"/>, each round in <paramref name="segments"/> steps (1 makes a bevel).
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 size, float radius, int segments = 3, Color? tint = null, Matrix4x4? transform = null)
    {
        int from = _p.Count;
        var color = tint ?? Color.White;
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(1, segments);
        // Face-grid coordinates along one axis: the rounded band at each end in steps, the flat middle in one.
        float[] Axis(float half)
        {
            var a = new float[segments * 2 + 2];
            for (int i = 0; i <= segments; i++)
            {
                a[i] = -half + radius * i / segments;
                a[a.Length - 1 - i] = half - radius * i / segments;
            }
            return a;
        }
        var ax = Axis(h.X); var ay = Axis(h.Y); var az = Axis(h.Z);
        var inner = h - new Vector3(radius);
        void Face(Vector3 normal, Vector3 right, Vector3 up, float[] ar, float[] au)
        {
            int cols = ar.Length, first = _p.Count;
            float depthHalf = MathF.Abs(Vector3.Dot(normal, h));
            for (int j = 0; j < au.Length; j++)
                for (int i = 0; i < cols; i++)
                {
                    var flat = normal * depthHalf + right * ar[i] + up * au[j];
                    var core = Vector3.Clamp(flat, -inner, inner);
                    var dir = flat - core;
                    var nrm = dir.LengthSquared() > 1e-14f ? Vector3.Normalize(dir) : normal;
                    var pos = radius > 0f ? core + nrm * radius : flat;
                    float u = (ar[i] - ar[0]) / (ar[^1] - ar[0]), v = (au[j] - au[0]) / (au[^1] - au[0]);
                    Vertex(pos, nrm, new Vector2(u, v), color);
                }
            for (int j = 0; j < au.Length - 1; j++)
                for (int i = 0; i < cols - 1; i++)
                {
                    int a = first + j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                    FacingTriangle(a, b, d);
                    FacingTriangle(a, d, c);
                }
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, az, ay);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, Reverse(az), ay);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, ax, az);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, ax, Reverse(az));
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, Reverse(ax), ay);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, ax, ay);
        if (transform is { } m) Transform(from, m);
        return this;
    }

    /// <summary>
    /// A round tube of <paramref name="radius"/> along the points of <paramref name="path"/>, <paramref name="sides"/>
    /// around, its rings kept from twisting from one point to the next; ends capped when asked. With
    /// <paramref name="endRadius"/> it tapers evenly along its length to that radius. u runs around, v along the path in metres.
    /// </summary>
    public MeshBuilder Tube(ReadOnlySpan<Vector3> path, float radius, int sides = 12, Color? tint = null, bool capEnds = true, float? endRadius = null)
    {
        float length = 0f;
        for (int i = 1; i < path.Length; i++) length += Vector3.Distance(path[i], path[i - 1]);
        float startRadius = radius, finalRadius = endRadius ?? radius;
        if (path.Length < 2) throw new ArgumentException("A tube needs at least two points.", nameof(path));
        sides = Math.Max(3, sides);
        var color = tint ?? Color.White;
        int count = path.Length, cols = sides + 1;
        var tangent = SafeNormalize(path[1] - path[0]);
        var normal = SafeNormalize(Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        int first = _p.Count;
        float along = 0f;
        var ringNormals = new (Vector3 N, Vector3 B, float Radius)[count];
        for (int i = 0; i < count; i++)
        {
            var next = i < count - 1 ? path[i + 1] : path[i];
            var prev = i > 0 ? path[i - 1] : path[i];
            var t = SafeNormalize(next - prev);
            // Carry the previous frame over to the new tangent (parallel transport).
            normal = SafeNormalize(normal - t * Vector3.Dot(normal, t));
            var binormal = Vector3.Cross(t, normal);
            ringNormals[i] = (normal, binormal, radius);
            if (i > 0) along += Vector3.Distance(path[i], path[i - 1]);
            radius = MathUtil.Lerp(startRadius, finalRadius, length > 0f ? along / length : 0f);
            ringNormals[i].Radius = radius;
            for (int s = 0; s < cols; s++)
            {
                float angle = (s % sides) / (float)sides * MathF.Tau;
                var dir = normal * MathF.Cos(angle) + binormal * MathF.Sin(angle);
                Vertex(path[i] + dir * radius, dir, new Vector2(s / (float)sides, along), color);
            }
        }
        for (int i = 0; i < count - 1; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = first + i * cols + s, b = a + 1, c = a + cols, d = c + 1;
                FacingTriangle(a, b, d);
                FacingTriangle(a, d, c);
            }
        if (capEnds)
            for (int end = 0; end < 2; end++)
            {
                int i = end == 0 ? 0 : count - 1;
                var axis = end == 0 ? -SafeNormalize(path[1] - path[0]) : SafeNormalize(path[count - 1] - path[count - 2]);
                int centre = Vertex(path[i], axis, new Vector2(0.5f, 0.5f), color);
                int ring = _p.Count;
                var (n, b, r) = ringNormals[i];
                for (int s = 0; s < sides; s++)
                {
                    float angle = s / (float)sides * MathF.Tau;
                    var dir = n * MathF.Cos(angle) + b * MathF.Sin(angle);
                    Vertex(path[i] + dir * r, axis, new Vector2(0.5f + MathF.Cos(angle) * 0.5f, 0.5f + MathF.Sin(angle) * 0.5f), color);
                }
                for (int s = 0; s < sides; s++) FacingTriangle(centre, ring + s, ring + (s + 1) % sides);
            }
        return this;
    }

    private static float[] Reverse(float[] a) { var r = (float[])a.Clone(); Array.Reverse(r); return r; }

    private static Vector2 CornerNormal(Vector2 before, Vector2 after, float cosCrease, Vector2 own)
        => Vector2.Dot(before, after) >= cosCrease ? SafeNormalize2(before + after) : own;

    private static Vector2 SafeNormalize2(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector2.UnitX;
    }

    private static float SignedArea(Vector2[] pts)
    {
        float a = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon: three indices per triangle.</summary>
    private static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>();
        var left = new List<int>(pts.Length);
        for (int i = 0; i < pts.Length; i++) left.Add(i);
        int guard = pts.Length * pts.Length;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < left.Count; i++)
            {
                int ia = left[(i - 1 + left.Count) % left.Count], ib = left[i], ic = left[(i + 1) % left.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-12f) continue;   // a reflex corner is no ear
                bool inside = false;
                foreach (int k in left)
                    if (k != ia && k != ib && k != ic && InTriangle(pts[k], a, b, c)) { inside = true; break; }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                left.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;   // not simple: give up on what is left rather than loop
        }
        if (left.Count == 3) { result.Add(left[0]); result.Add(left[1]); result.Add(left[2]); }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
