using System.Numerics;

namespace Lantern;

/// <summary>
/// What a light that shines into a room only through openings can reach there: the wedge from the light through
/// each opening it passes (the planes through the light and the opening's edges; for a directional light, the
/// prism along its direction), narrowed again at every further opening, as the camera walk narrows its view. The
/// wall round a window stops the rest of the room, so an object there wholly outside every wedge is left unlit.
/// The light's own room is not narrowed. Filled by <see cref="PortalVisibility.LitRooms(PortalRooms, in LightCandidate, LightWedges)"/>;
/// allocates nothing once made.
/// </summary>
public sealed class LightWedges
{
    /// <summary>Wedges one light keeps; a room entered by more is lit whole.</summary>
    public const int MaxWedges = 16;
    // Four edges, the opening's own plane and, for a light with a range, a far cap.
    private const int PlanesPerOpening = 6;
    // Boxes this close to a wedge's plane count as in it.
    private const float Slack = 0.01f;

    private struct Wedge
    {
        public ulong Room;
        public int First, Count;       // its planes, the ones of the openings before it first
        public Vector3 Min, Max;       // a box round what it holds within the light's range
    }

    private readonly Wedge[] _wedges = new Wedge[MaxWedges];
    private readonly Vector4[] _planes = new Vector4[MaxWedges * PlanesPerOpening * PortalVisibility.MaxLightDepth];
    private int _count, _planeCount;

    /// <summary>Rooms the light reaches whole: its own, and those it enters too near an opening to narrow.</summary>
    public ulong Free { get; private set; }
    /// <summary>Every room the light reaches, as bits.</summary>
    public ulong Lit { get; private set; }
    /// <summary>Wedges made.</summary>
    public int Count => _count;
    /// <summary>Whether some room it reaches is reached only in part.</summary>
    public bool Narrows => (Lit & ~Free) != 0;

    internal void Reset(ulong own)
    {
        _count = 0; _planeCount = 0;
        Free = Lit = own;
    }

    internal void LightWhole(ulong rooms) { Free |= rooms; Lit |= rooms; }

    /// <summary>
    /// Follows the light from the wedge <paramref name="parent"/> (-1: a room it fills) through opening
    /// <paramref name="p"/>, crossed along <paramref name="through"/> (unit), into <paramref name="room"/>. Returns
    /// the new wedge, or -1 when the room is lit whole (the light stands in the opening, or there is no room left).
    /// </summary>
    internal int Add(int parent, ulong room, in PortalRooms.Portal p, Vector3 through, in LightCandidate light)
    {
        Lit |= room;
        bool directional = light.Type == LightType.Directional;
        var apex = light.Position;
        var c = p.Centre;
        // Too near the opening's plane (or grazing it) for its edges to bound anything.
        if (directional ? Vector3.Dot(light.Direction, through) < 0.05f : Vector3.Dot(c - apex, through) < PortalVisibility.NearOpening)
        {
            Free |= room;
            return -1;
        }
        int inherited = parent >= 0 ? _wedges[parent].Count : 0;
        if (_count == MaxWedges || _planeCount + inherited + PlanesPerOpening > _planes.Length) { Free |= room; return -1; }

        ref var w = ref _wedges[_count];
        w.Room = room;
        w.First = _planeCount;
        if (parent >= 0) Array.Copy(_planes, _wedges[parent].First, _planes, _planeCount, inherited);
        _planeCount += inherited;
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = c - p.HalfRight - p.HalfUp;
        corners[1] = c + p.HalfRight - p.HalfUp;
        corners[2] = c + p.HalfRight + p.HalfUp;
        corners[3] = c - p.HalfRight + p.HalfUp;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) & 3];
            var n = directional ? Vector3.Cross(b - a, light.Direction) : Vector3.Cross(a - apex, b - apex);
            float len = n.Length();
            if (len < 1e-6f) continue;
            n /= len;
            float d = -Vector3.Dot(n, a);
            if (Vector3.Dot(n, c) + d < 0f) { n = -n; d = -d; }   // the opening's middle is inside
            _planes[_planeCount++] = new Vector4(n, d);
        }
        // Only past the opening.
        _planes[_planeCount++] = new Vector4(through, -Vector3.Dot(through, c));

        w.Min = new Vector3(float.NegativeInfinity);
        w.Max = new Vector3(float.PositiveInfinity);
        if (!directional)
        {
            // Within the range along the axis through the opening's middle; every point in range is.
            var axis = Vector3.Normalize(c - apex);
            _planes[_planeCount++] = new Vector4(-axis, Vector3.Dot(axis, apex) + light.Range);
            // The corners and where their rays meet that cap bound what the wedge holds in range.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            bool bounded = true;
            for (int i = 0; i < 4 && bounded; i++)
            {
                var ray = corners[i] - apex;
                float t = Vector3.Dot(ray, axis);
                if (t < 0.05f * ray.Length()) { bounded = false; break; }
                var far = apex + ray * MathF.Max(1f, light.Range / t);
                min = Vector3.Min(min, Vector3.Min(corners[i], far));
                max = Vector3.Max(max, Vector3.Max(corners[i], far));
            }
            if (bounded) { w.Min = min; w.Max = max; }
        }
        if (parent >= 0)
        {
            w.Min = Vector3.Max(w.Min, _wedges[parent].Min);
            w.Max = Vector3.Min(w.Max, _wedges[parent].Max);
        }
        w.Count = _planeCount - w.First;
        return _count++;
    }

    /// <summary>Whether any of opening <paramref name="p"/> lies inside wedge <paramref name="wedge"/>.</summary>
    internal bool Admits(int wedge, in PortalRooms.Portal p)
    {
        var extents = Vector3.Abs(p.HalfRight) + Vector3.Abs(p.HalfUp);
        return Holds(_wedges[wedge], p.Centre, extents);
    }

    /// <summary>
    /// Whether the light can reach a box that touches <paramref name="rooms"/> (bits): one of them is lit whole,
    /// or the box meets a wedge into one of them. Conservative: a box only partly in a wedge is reached.
    /// </summary>
    public bool Reaches(ulong rooms, in Bounds box)
    {
        if ((rooms & Free) != 0) return true;
        if ((rooms & Lit) == 0) return false;
        for (int i = 0; i < _count; i++)
            if ((_wedges[i].Room & rooms) != 0 && Holds(_wedges[i], box.Center, box.Extents)) return true;
        return false;
    }

    private bool Holds(in Wedge w, Vector3 centre, Vector3 extents)
    {
        var min = centre - extents;
        var max = centre + extents;
        if (min.X > w.Max.X || min.Y > w.Max.Y || min.Z > w.Max.Z || max.X < w.Min.X || max.Y < w.Min.Y || max.Z < w.Min.Z) return false;
        for (int i = w.First, end = w.First + w.Count; i < end; i++)
        {
            var pl = _planes[i];
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            // The box's corner furthest in along the normal is still outside: all of it is.
            if (Vector3.Dot(n, centre) + Vector3.Dot(Vector3.Abs(n), extents) + pl.W < -Slack) return false;
        }
        return true;
    }
}
