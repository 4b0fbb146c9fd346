using System.Numerics;

namespace Lantern;

// Procedural shapes. Each is centred on the origin and deterministic; uv (0, 0) is the bottom-left of a face as seen from the front.
public sealed partial class Mesh
{
    /// <summary>A box of the given size with flat faces (24 vertices, 12 triangles).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: outward normal, the face's right and up as seen from outside.
        b.Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into <paramref name="segments"/>² cells.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var b = new Builder();
        b.Grid(segments, segments, (i, j) =>
        {
            float u = i / (float)segments, v = j / (float)segments;
            return (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
        });
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing −Z, toward a camera that looks along +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0));
        return b.Build("Quad");
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new Builder();
        b.Grid(segments, rings, (i, j) =>
        {
            float u = i / (float)segments, v = j / (float)rings;
            var n = SphereNormal(u, -MathF.PI / 2 + v * MathF.PI);
            return (n * radius, n, new Vector2(u, v));
        });
        return b.Build("Sphere");
    }

    /// <summary>A closed cylinder along Y, <paramref name="height"/> tall.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hh = height * 0.5f;
        b.Grid(segments, 1, (i, j) =>
        {
            float u = i / (float)segments;
            var n = SphereNormal(u, 0);
            return (n * radius + new Vector3(0, j == 0 ? -hh : hh, 0), n, new Vector2(u, j));
        });
        b.Disc(radius, hh, segments, up: true);
        b.Disc(radius, -hh, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall including its round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int ringsPerCap = 8)
    {
        segments = Math.Max(3, segments); ringsPerCap = Math.Max(1, ringsPerCap);
        height = MathF.Max(height, radius * 2);
        float half = height * 0.5f - radius;
        var b = new Builder();
        int rings = ringsPerCap * 2 + 1;   // south cap, the straight band, north cap
        b.Grid(segments, rings, (i, j) =>
        {
            float u = i / (float)segments;
            bool north = j > ringsPerCap;
            int k = north ? j - 1 : j;    // the band repeats the equator ring
            float lat = -MathF.PI / 2 + k / (float)(ringsPerCap * 2) * MathF.PI;
            var n = SphereNormal(u, lat);
            var p = n * radius + new Vector3(0, north ? half : -half, 0);
            return (p, n, new Vector2(u, (p.Y + height * 0.5f) / height));
        });
        return b.Build("Capsule");
    }

    /// <summary>Unit direction at longitude fraction <paramref name="u"/> (0 faces −Z, growing toward +X) and latitude in radians.</summary>
    private static Vector3 SphereNormal(float u, float lat)
    {
        float lon = u * MathF.Tau;
        float c = MathF.Cos(lat);
        var n = new Vector3(MathF.Sin(lon) * c, MathF.Sin(lat), -MathF.Cos(lon) * c);
        return Vector3.Normalize(n);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        private int Add(Vector3 p, Vector3 n, Vector2 uv) { _p.Add(p); _n.Add(n); _uv.Add(uv); return _p.Count - 1; }

        /// <summary>Adds a triangle, ordered so that it faces along its first vertex's normal.</summary>
        private void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            var n = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Face(Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
        {
            var c = normal * MathF.Abs(Vector3.Dot(normal, half));
            var r = right * MathF.Abs(Vector3.Dot(right, half));
            var u = up * MathF.Abs(Vector3.Dot(up, half));
            int a = Add(c - r - u, normal, new Vector2(0, 0));
            int b = Add(c + r - u, normal, new Vector2(1, 0));
            int d = Add(c + r + u, normal, new Vector2(1, 1));
            int e = Add(c - r + u, normal, new Vector2(0, 1));
            Triangle(a, b, d);
            Triangle(a, d, e);
        }

        /// <summary>(cols + 1) × (rows + 1) vertices from <paramref name="at"/>, two triangles per cell.</summary>
        public void Grid(int cols, int rows, Func<int, int, (Vector3 P, Vector3 N, Vector2 Uv)> at)
        {
            int first = _p.Count;
            for (int j = 0; j <= rows; j++)
                for (int i = 0; i <= cols; i++)
                {
                    var (p, n, uv) = at(i, j);
                    Add(p, n, uv);
                }
            int stride = cols + 1;
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < cols; i++)
                {
                    int a = first + j * stride + i, b = a + 1, c = a + stride, d = c + 1;
                    if (Area(a, b, d) > 1e-12f) Triangle(a, b, d);
                    if (Area(a, d, c) > 1e-12f) Triangle(a, d, c);
                }
        }

        public void Disc(float radius, float y, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = _p.Count;
            for (int i = 0; i <= segments; i++)
            {
                var d = SphereNormal(i / (float)segments, 0);
                Add(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++) Triangle(centre, first + i, first + i + 1);
        }

        private float Area(int a, int b, int c) => Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]).LengthSquared();

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = _p.ToArray() };
            m.Normals = _n.ToArray();
            m.Uv = _uv.ToArray();
            m.Triangles = _t.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }
}
