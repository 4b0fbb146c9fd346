using System.Numerics;

namespace Lantern;

public sealed partial class NavGrid
{
    /// <summary>
    /// Bakes the grid of the solid colliders under <paramref name="root"/>, switched-off objects included. Triggers,
    /// disabled colliders, moving bodies, character controllers and colliders under a navigation obstacle (doors)
    /// are left out. Each cell keeps the lowest floor with the agent's height free above it. With <paramref name="limit"/>,
    /// only its ground plan (x and z) is baked, and colliders wholly outside it are never read.
    /// </summary>
    public static NavGrid Bake(Transform root, NavBakeSettings settings, Bounds? limit = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(settings.CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(settings), "Cell size must be above 1 cm.");
        var colliders = new List<Collider>();
        root.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        var tris = new List<Vector3>();
        var walkable = new List<bool>();
        var solids = new List<Bounds>();
        float minSlopeY = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * MathUtil.Deg2Rad);
        foreach (var c in colliders)
        {
            if (!Counts(c, root)) continue;
            if (limit is { } l && !OverlapsPlan(c.Bounds, l)) continue;
            // Most of a level is upright boxes square to the world: each is one solid span per cell it covers.
            if (c is BoxCollider && IsSquareToWorld(c.Transform.LocalToWorldMatrix)) solids.Add(c.Bounds);
            else AddTriangles(c, tris, walkable, minSlopeY);
        }

        var bounds = new Bounds();
        bool any = false;
        foreach (var v in tris)
        {
            if (!any) { bounds = new Bounds(v, Vector3.Zero); any = true; }
            else bounds.Encapsulate(v);
        }
        foreach (var b in solids)
        {
            if (!any) { bounds = b; any = true; }
            else bounds.Encapsulate(b);
        }
        if (any && limit is { } cut)
        {
            var min = Vector3.Max(bounds.Min, new Vector3(cut.Min.X, bounds.Min.Y, cut.Min.Z));
            var max = Vector3.Min(bounds.Max, new Vector3(cut.Max.X, bounds.Max.Y, cut.Max.Z));
            any = min.X < max.X && min.Z < max.Z;
            if (any) bounds = Bounds.FromMinMax(min, max);
        }
        float cs = settings.CellSize;
        var origin = any ? new Vector2(MathF.Floor(bounds.Min.X / cs) * cs, MathF.Floor(bounds.Min.Z / cs) * cs) : Vector2.Zero;
        int w = any ? Math.Max(1, (int)MathF.Ceiling((bounds.Max.X - origin.X) / cs)) : 1;
        int d = any ? Math.Max(1, (int)MathF.Ceiling((bounds.Max.Z - origin.Y) / cs)) : 1;
        var grid = new NavGrid(settings, origin, w, d);
        var spans = new SpanField(w * d);
        for (int t = 0; t < walkable.Count; t++) grid.Rasterize(spans, tris[3 * t], tris[3 * t + 1], tris[3 * t + 2], walkable[t]);
        foreach (var b in solids) grid.RasterizeSolid(spans, b);
        grid.PickFloors(spans);
        grid.Erode();
        grid.Link();
        grid.BuildLandmarks();
        return grid;
    }

    private static bool OverlapsPlan(Bounds a, Bounds b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Counts(Collider c, Transform root)
    {
        if (c.IsTrigger || !c.Enabled || c is CharacterController) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<NavigationObstacle>() is not null) return false;
            if (t.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false }) return false;
            if (ReferenceEquals(t, root)) break;
        }
        return true;
    }

    private static readonly int[] BoxFaces =
    {
        // corner index bits: x = 1, y = 2, z = 4; two triangles a face, wound inward (flipped below unless mirrored)
        0, 2, 6, 0, 6, 4,   // -x
        1, 5, 7, 1, 7, 3,   // +x
        0, 4, 5, 0, 5, 1,   // -y
        2, 3, 7, 2, 7, 6,   // +y
        0, 1, 3, 0, 3, 2,   // -z
        4, 6, 7, 4, 7, 5,   // +z
    };

    private static void AddTriangles(Collider c, List<Vector3> tris, List<bool> walkable, float minSlopeY)
    {
        var m = c.Transform.LocalToWorldMatrix;
        if (c is MeshCollider mesh)
        {
            var v = mesh.Vertices;
            var idx = mesh.Triangles;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                if ((uint)idx[t] >= v.Length || (uint)idx[t + 1] >= v.Length || (uint)idx[t + 2] >= v.Length) continue;
                AddTriangle(Vector3.Transform(v[idx[t]], m), Vector3.Transform(v[idx[t + 1]], m), Vector3.Transform(v[idx[t + 2]], m), tris, walkable, minSlopeY);
            }
            return;
        }
        Span<Vector3> corner = stackalloc Vector3[8];
        c.GetLocalBounds(out var center, out var size);
        if (c is BoxCollider)
        {
            var h = size * 0.5f;
            for (int i = 0; i < 8; i++)
                corner[i] = Vector3.Transform(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        }
        else
        {
            // Spheres and capsules stand as their world box.
            var b = c.Bounds;
            for (int i = 0; i < 8; i++)
                corner[i] = new Vector3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
        }
        // A mirrored transform turns the winding inside out.
        bool flip = m.GetDeterminant() > 0f;
        for (int f = 0; f < BoxFaces.Length; f += 3)
        {
            var a = corner[BoxFaces[f]];
            var b1 = corner[BoxFaces[flip ? f + 2 : f + 1]];
            var c1 = corner[BoxFaces[flip ? f + 1 : f + 2]];
            AddTriangle(a, b1, c1, tris, walkable, minSlopeY);
        }
    }

    private static void AddTriangle(Vector3 a, Vector3 b, Vector3 c, List<Vector3> tris, List<bool> walkable, float minSlopeY)
    {
        if (!MathUtil.IsFinite(a) || !MathUtil.IsFinite(b) || !MathUtil.IsFinite(c)) return;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-9f)) return;
        tris.Add(a); tris.Add(b); tris.Add(c);
        walkable.Add(n.Y / len >= minSlopeY);
    }

    /// <summary>Solid height spans per cell, kept sorted and merged.</summary>
    private sealed class SpanField
    {
        public readonly int[] Head;
        public float[] Min = new float[1024], Max = new float[1024];
        public bool[] Walk = new bool[1024];
        public int[] Next = new int[1024];
        public int Count;

        public SpanField(int cells)
        {
            Head = new int[cells];
            Array.Fill(Head, -1);
        }

        public void Add(int cell, float min, float max, bool walk)
        {
            // Take every span that overlaps the new one out of the list, folding it in.
            int prev = -1, s = Head[cell];
            while (s >= 0)
            {
                int next = Next[s];
                if (Max[s] < min) { prev = s; s = next; continue; }
                if (Min[s] > max) break;
                if (Max[s] > max + 0.01f) walk = Walk[s];
                else if (MathF.Abs(Max[s] - max) <= 0.01f) walk |= Walk[s];
                min = MathF.Min(min, Min[s]);
                max = MathF.Max(max, Max[s]);
                if (prev < 0) Head[cell] = next; else Next[prev] = next;
                s = next;
            }
            if (Count == Min.Length)
            {
                int size = Count * 2;
                Array.Resize(ref Min, size); Array.Resize(ref Max, size); Array.Resize(ref Walk, size); Array.Resize(ref Next, size);
            }
            int id = Count++;
            Min[id] = min; Max[id] = max; Walk[id] = walk;
            Next[id] = s;
            if (prev < 0) Head[cell] = id; else Next[prev] = id;
        }
    }

    /// <summary>Adds the height range a triangle covers in every cell it touches.</summary>
    private void Rasterize(SpanField spans, Vector3 a, Vector3 b, Vector3 c, bool walk)
    {
        float cs = CellSize;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int x0 = Math.Max(0, (int)MathF.Floor((minX - Origin.X) / cs)), x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - Origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - Origin.Y) / cs)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - Origin.Y) / cs));
        Span<Vector3> tri = stackalloc Vector3[3] { a, b, c };
        Span<Vector3> row = stackalloc Vector3[8];
        Span<Vector3> tmp = stackalloc Vector3[8];
        Span<Vector3> cell = stackalloc Vector3[8];
        for (int z = z0; z <= z1; z++)
        {
            float zLo = Origin.Y + z * cs, zHi = zLo + cs;
            int n = Clip(tri, 3, tmp, 2, zLo, false);
            n = Clip(tmp, n, row, 2, zHi, true);
            if (n == 0) continue;
            for (int x = x0; x <= x1; x++)
            {
                float xLo = Origin.X + x * cs, xHi = xLo + cs;
                int m = Clip(row, n, tmp, 0, xLo, false);
                m = Clip(tmp, m, cell, 0, xHi, true);
                if (m == 0) continue;
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = 0; i < m; i++) { lo = MathF.Min(lo, cell[i].Y); hi = MathF.Max(hi, cell[i].Y); }
                spans.Add(z * Width + x, lo, hi, walk);
            }
        }
    }

    /// <summary>
    /// An upright box square to the world, as its twelve triangles would give it, without clipping them cell by cell:
    /// the cells under its sides get its whole height, walkable on top; those inside get its bottom and its walkable top.
    /// </summary>
    private void RasterizeSolid(SpanField spans, Bounds b)
    {
        float cs = CellSize;
        int bx0 = (int)MathF.Floor((b.Min.X - Origin.X) / cs), bx1 = (int)MathF.Floor((b.Max.X - Origin.X) / cs);
        int bz0 = (int)MathF.Floor((b.Min.Z - Origin.Y) / cs), bz1 = (int)MathF.Floor((b.Max.Z - Origin.Y) / cs);
        int x0 = Math.Max(0, bx0), x1 = Math.Min(Width - 1, bx1), z0 = Math.Max(0, bz0), z1 = Math.Min(Depth - 1, bz1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * Width + x;
                if (x == bx0 || x == bx1 || z == bz0 || z == bz1) spans.Add(cell, b.Min.Y, b.Max.Y, true);
                else
                {
                    spans.Add(cell, b.Min.Y, b.Min.Y, false);
                    spans.Add(cell, b.Max.Y, b.Max.Y, true);
                }
            }
    }

    // Each local axis lands on one world axis, and local up on world up or down: the box's world bounds are the box.
    private static bool IsSquareToWorld(in Matrix4x4 m)
    {
        return OnOneAxis(m.M11, m.M12, m.M13) && OnOneAxis(m.M21, m.M22, m.M23) && OnOneAxis(m.M31, m.M32, m.M33)
            && MathF.Abs(m.M21) <= Eps * MathF.Abs(m.M22) && MathF.Abs(m.M23) <= Eps * MathF.Abs(m.M22);

        static bool OnOneAxis(float x, float y, float z)
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
            float big = MathF.Max(ax, MathF.Max(ay, az));
            if (!(big > 0f)) return false;
            int small = (ax <= Eps * big ? 1 : 0) + (ay <= Eps * big ? 1 : 0) + (az <= Eps * big ? 1 : 0);
            return small == 2;
        }
    }

    private const float Eps = 1e-5f;

    /// <summary>Clips a convex polygon to one side of an axis plane (axis 0: x, 2: z); keeps the side below the plane when <paramref name="below"/>.</summary>
    private static int Clip(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, int axis, float plane, bool below)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Z) - plane, dq = (axis == 0 ? q.X : q.Z) - plane;
            if (below) { dp = -dp; dq = -dq; }
            bool pin = dp >= 0f, qin = dq >= 0f;
            if (pin && m < dst.Length) dst[m++] = p;
            if (pin != qin && m < dst.Length) dst[m++] = Vector3.Lerp(p, q, dp / (dp - dq));
        }
        return m;
    }

    /// <summary>Each cell's floor: the top of the lowest walkable span with the agent's height free above it.</summary>
    private void PickFloors(SpanField spans)
    {
        float need = Settings.AgentHeight;
        for (int cell = 0; cell < Height.Length; cell++)
        {
            Height[cell] = float.NaN;
            for (int s = spans.Head[cell]; s >= 0; s = spans.Next[s])
            {
                if (!spans.Walk[s]) continue;
                int next = spans.Next[s];
                float free = next >= 0 ? spans.Min[next] - spans.Max[s] : float.PositiveInfinity;
                if (free < need) continue;
                Height[cell] = spans.Max[s];
                break;
            }
        }
    }

    private bool Steppable(int from, int to) => !float.IsNaN(Height[to]) && MathF.Abs(Height[to] - Height[from]) <= Settings.StepHeight;

    /// <summary>
    /// Closes the cells whose centre lies nearer than the agent's radius to the centre of a cell without floor,
    /// a cell it cannot step to (a wall or a drop) or the grid's edge.
    /// </summary>
    private void Erode()
    {
        int n = Height.Length;
        float r2 = Settings.AgentRadius * Settings.AgentRadius - 1e-5f;
        int reach = (int)MathF.Ceiling(Settings.AgentRadius / CellSize);
        var closed = new bool[n];
        for (int c = 0; c < n; c++)
        {
            if (float.IsNaN(Height[c])) continue;
            int x = CellX(c), z = CellZ(c);
            for (int dz = -reach; dz <= reach && !closed[c]; dz++)
                for (int dx = -reach; dx <= reach; dx++)
                {
                    if ((dx == 0 && dz == 0) || (dx * dx + dz * dz) * CellSize * CellSize >= r2) continue;
                    int nx = x + dx, nz = z + dz;
                    if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth || !Steppable(c, nz * Width + nx)) { closed[c] = true; break; }
                }
        }
        for (int c = 0; c < n; c++) if (closed[c]) Height[c] = float.NaN;
    }

    /// <summary>Sets each open cell's move bits: a step to an open neighbour, diagonals only past two open sides.</summary>
    private void Link()
    {
        var bounds = new Bounds();
        bool any = false;
        for (int c = 0; c < Height.Length; c++)
        {
            Links[c] = 0;
            if (float.IsNaN(Height[c])) continue;
            int x = CellX(c), z = CellZ(c);
            for (int d = 0; d < 4; d++)
            {
                int nx = x + Dx[d], nz = z + Dz[d];
                if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth && Steppable(c, nz * Width + nx)) Links[c] |= (byte)(1 << d);
            }
            var p = CellCenter(c);
            if (!any) { bounds = new Bounds(p, Vector3.Zero); any = true; } else bounds.Encapsulate(p);
        }
        for (int c = 0; c < Height.Length; c++)
        {
            if (float.IsNaN(Height[c])) continue;
            for (int d = 4; d < 8; d++)
            {
                // Diagonal d runs between side directions a (x part) and b (z part).
                int a = Dx[d] > 0 ? 0 : 2, b = Dz[d] > 0 ? 1 : 3;
                if ((Links[c] & (1 << a)) == 0 || (Links[c] & (1 << b)) == 0) continue;
                int sa = c + Dx[d], sb = c + Dz[d] * Width;
                if ((Links[sa] & (1 << b)) == 0 || (Links[sb] & (1 << a)) == 0) continue;
                Links[c] |= (byte)(1 << d);
            }
        }
        var s = new Vector3(CellSize * 0.5f, Settings.AgentHeight * 0.5f, CellSize * 0.5f);
        Bounds = any ? Bounds.FromMinMax(bounds.Min - s, bounds.Max + s + new Vector3(0f, Settings.AgentHeight * 0.5f, 0f)) : default;
    }
}
