using System.Numerics;

namespace Lantern;

/// <summary>
/// Which rooms of a <see cref="PortalRooms"/> a camera sees, and through how much of the screen: from the camera's room
/// it walks the openings on its side that are in view, each narrowing the screen rectangle the room beyond is seen
/// through. A box is then drawn when a room it touches is seen and the box falls in that room's rectangle. Rooms are
/// sets of bits (bit i for room i, <see cref="OutsideBit"/> for outside). Without rooms everything is seen.
/// Allocates nothing once its buffers fit the rooms.
/// </summary>
public sealed class PortalVisibility
{
    /// <summary>The bit of the room outside every box.</summary>
    public const ulong OutsideBit = 1UL << PortalRooms.MaxRooms;
    /// <summary>Openings walked through one after another at most.</summary>
    public const int MaxDepth = 8;
    /// <summary>
    /// An eye this close to an opening's plane (and within it) sees through all of it: standing in a doorway, both
    /// rooms are in view however flat the opening looks.
    /// </summary>
    public const float NearOpening = 0.35f;
    // Boxes must reach this far into a room to count as in it, and may poke this far out of it.
    private const float Touch = 0.01f;

    private struct Rect
    {
        public float MinX, MinY, MaxX, MaxY;
        public static readonly Rect Full = new() { MinX = -1, MinY = -1, MaxX = 1, MaxY = 1 };
        public readonly bool IsEmpty => MinX >= MaxX || MinY >= MaxY;
        public readonly bool Overlaps(in Rect o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
        public readonly bool Holds(in Rect o) => MinX <= o.MinX && MinY <= o.MinY && MaxX >= o.MaxX && MaxY >= o.MaxY;
        public readonly Rect Clip(in Rect o) => new() { MinX = MathF.Max(MinX, o.MinX), MinY = MathF.Max(MinY, o.MinY), MaxX = MathF.Min(MaxX, o.MaxX), MaxY = MathF.Min(MaxY, o.MaxY) };
        public readonly Rect Union(in Rect o) => new() { MinX = MathF.Min(MinX, o.MinX), MinY = MathF.Min(MinY, o.MinY), MaxX = MathF.Max(MaxX, o.MaxX), MaxY = MathF.Max(MaxY, o.MaxY) };
    }

    private struct Step { public int Room, Depth; public Rect Rect; }

    private PortalRooms? _rooms;
    private Rect[] _rects = new Rect[PortalRooms.MaxRooms + 1];
    private Step[] _stack = new Step[64];
    private Matrix4x4 _viewProjection;
    private int _eyeRoom;

    /// <summary>False when there were no rooms (or the walk gave up): everything counts as seen.</summary>
    public bool Active { get; private set; }
    /// <summary>The rooms seen, as bits.</summary>
    public ulong Seen { get; private set; }
    /// <summary>The camera's room (<see cref="PortalRooms.Outside"/> outside every box).</summary>
    public int EyeRoom => _eyeRoom;

    public static ulong BitOf(int room) => room == PortalRooms.Outside ? OutsideBit : 1UL << room;

    /// <summary>Walks the rooms seen by a camera at <paramref name="eye"/> with <paramref name="viewProjection"/> (row vectors, clip depth -1..1).</summary>
    public void Update(PortalRooms? rooms, in Matrix4x4 viewProjection, Vector3 eye)
    {
        _rooms = rooms;
        _viewProjection = viewProjection;
        Seen = 0;
        Active = rooms is not null && rooms.RoomCount > 0;
        if (!Active) return;
        var portals = rooms!.Portals;
        _eyeRoom = rooms.RoomAt(eye);
        // Outside rooms that never open outside (a map with no yard) the eye has strayed from the plan, and a camera
        // there sees all rather than nothing.
        if (_eyeRoom == PortalRooms.Outside && !rooms.OpensOutside) { Active = false; return; }
        Mark(_eyeRoom, Rect.Full);
        int top = 0;
        _stack[top++] = new Step { Room = _eyeRoom, Depth = 0, Rect = Rect.Full };
        while (top > 0)
        {
            var step = _stack[--top];
            for (int i = 0; i < portals.Count; i++)
            {
                var p = portals[i];
                int other;
                float side = Vector3.Dot(eye - p.Centre, p.Normal);
                // Through an opening only from its near side: the eye must be behind it, looking on.
                if (p.A == step.Room) { other = p.B; if (side > NearOpening) continue; }
                else if (p.B == step.Room) { other = p.A; if (side < -NearOpening) continue; }
                else continue;
                if (PortalRooms.IsShut(p)) continue;
                Rect r = InOpening(p, eye, side) ? step.Rect : Project(p).Clip(step.Rect);
                if (r.IsEmpty) continue;
                ref var seen = ref _rects[Index(other)];
                ulong bit = BitOf(other);
                if ((Seen & bit) != 0 && seen.Holds(r)) continue;
                seen = (Seen & bit) != 0 ? seen.Union(r) : r;
                Seen |= bit;
                if (step.Depth + 1 >= MaxDepth) continue;
                if (top == _stack.Length) { Active = false; return; }   // a maze beyond reason: draw it all
                _stack[top++] = new Step { Room = other, Depth = step.Depth + 1, Rect = r };
            }
        }
    }

    /// <summary>The rooms a box touches, as bits; with outside's bit when part of it lies in no room.</summary>
    public static ulong RoomsOf(PortalRooms rooms, in Bounds box)
    {
        var list = rooms.Rooms;
        ulong mask = 0;
        var min = box.Min; var max = box.Max;
        for (int i = 0; i < list.Count; i++)
        {
            // Into it by more than a touch, or wholly within it (a thin decal): the next room's floor ends where
            // this one's begins, and is not in this one.
            var r = list[i];
            var overlap = Vector3.Min(max, r.Max) - Vector3.Max(min, r.Min);
            var size = max - min;
            if (Into(overlap.X, size.X) && Into(overlap.Y, size.Y) && Into(overlap.Z, size.Z)) mask |= 1UL << i;
        }
        if (mask == 0) return OutsideBit;
        // A box that pokes out of the rooms it touches (an outer wall, a window's frame) is seen from outside too.
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            bool inside = false;
            for (int i = 0; i < list.Count && !inside; i++)
            {
                if ((mask & (1UL << i)) == 0) continue;
                var r = list[i];
                var d = Vector3.Abs(p - r.Center) - r.Extents;
                inside = d.X <= Touch && d.Y <= Touch && d.Z <= Touch;
            }
            if (!inside) return mask | OutsideBit;
        }
        return mask;
    }

    /// <summary><see cref="RoomsOf(PortalRooms, in Bounds)"/> for a renderer, kept on it while its bounds and the rooms stay as they were.</summary>
    public static ulong RoomsOf(PortalRooms rooms, Renderer renderer, in Bounds box)
    {
        if (renderer.RoomsVersion == rooms.Version && renderer.RoomsBounds == box) return renderer.Rooms;
        renderer.Rooms = RoomsOf(rooms, box);
        renderer.RoomsBounds = box;
        renderer.RoomsVersion = rooms.Version;
        return renderer.Rooms;
    }

    /// <summary>Openings a light is followed through one after another at most.</summary>
    public const int MaxLightDepth = 3;

    /// <summary>
    /// The rooms a light can reach, as bits: its own (a directional light's is outside), then those beyond each open
    /// opening it shines into, within its range and, for a spot, its cone, and beyond a first opening only the
    /// openings within the wedge it lets through. Walls stop it. Allocates a <see cref="LightWedges"/>; the renderer
    /// keeps its own.
    /// </summary>
    public static ulong LitRooms(PortalRooms rooms, in LightCandidate light) => LitRooms(rooms, light, new LightWedges());

    /// <summary>As <see cref="LitRooms(PortalRooms, in LightCandidate)"/>, filling <paramref name="wedges"/> with what it reaches of each room it sees only through openings.</summary>
    public static ulong LitRooms(PortalRooms rooms, in LightCandidate light, LightWedges wedges)
    {
        bool directional = light.Type == LightType.Directional;
        int own = directional ? PortalRooms.Outside : rooms.RoomAt(light.Position);
        wedges.Reset(BitOf(own));
        var portals = rooms.Portals;
        // Each way in so far: the room and the wedge it was entered by (-1: lit whole).
        Span<int> room = stackalloc int[MaxLightPaths], wedge = stackalloc int[MaxLightPaths];
        Span<int> nextRoom = stackalloc int[MaxLightPaths], nextWedge = stackalloc int[MaxLightPaths];
        int count = 1;
        room[0] = own; wedge[0] = -1;
        for (int depth = 0; depth < MaxLightDepth && count > 0; depth++)
        {
            int next = 0;
            for (int s = 0; s < count; s++)
            {
                for (int i = 0; i < portals.Count; i++)
                {
                    var p = portals[i];
                    int other;
                    bool along;
                    if (p.A == room[s]) { other = p.B; along = true; }
                    else if (p.B == room[s]) { other = p.A; along = false; }
                    else continue;
                    ulong bit = BitOf(other);
                    if ((wedges.Free & bit) != 0 || PortalRooms.IsShut(p)) continue;
                    // Which way the light crosses it: along the normal (a to b) or against it.
                    float side = directional ? -Vector3.Dot(light.Direction, p.Normal) : Vector3.Dot(light.Position - p.Centre, p.Normal);
                    float margin = directional ? 0f : NearOpening;
                    if (along ? side > margin : side < -margin) continue;
                    if (!directional && !Reaches(light, p)) continue;
                    if (wedge[s] >= 0 && !wedges.Admits(wedge[s], p)) continue;
                    int w = wedges.Add(wedge[s], bit, p, along ? p.Normal : -p.Normal, light);
                    if (next == MaxLightPaths)
                    {
                        // A maze beyond reason: lit everywhere.
                        wedges.LightWhole(OutsideBit | (rooms.RoomCount == MaxRooms ? ~0UL >> 1 : (1UL << rooms.RoomCount) - 1));
                        return wedges.Lit;
                    }
                    nextRoom[next] = other; nextWedge[next++] = w;
                }
            }
            nextRoom[..next].CopyTo(room);
            nextWedge[..next].CopyTo(wedge);
            count = next;
        }
        return wedges.Lit;
    }

    // Ways into rooms followed at one depth at most.
    private const int MaxLightPaths = 64;
    private const int MaxRooms = PortalRooms.MaxRooms;

    /// <summary>The box around what a point light's sphere or a spot's cone reaches.</summary>
    public static Bounds ReachOf(in LightCandidate light)
    {
        var box = new Bounds(light.Position, new Vector3(2f * light.Range));
        if (light.Type != LightType.Spot || light.CosHalfAngle <= 0f) return box;
        // The apex and the cone's far disc, as a ball round each end.
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - light.CosHalfAngle * light.CosHalfAngle));
        float radius = light.Range * sin / light.CosHalfAngle;
        var end = light.Position + light.Direction * light.Range;
        var cone = Bounds.FromMinMax(Vector3.Min(light.Position, end - new Vector3(radius)), Vector3.Max(light.Position, end + new Vector3(radius)));
        // Never more than the sphere: a wide cone's disc spreads past the range.
        return Bounds.FromMinMax(Vector3.Max(cone.Min, box.Min), Vector3.Min(cone.Max, box.Max));
    }

    // A point or spot light's sphere (and cone) touches the opening.
    private static bool Reaches(in LightCandidate light, in PortalRooms.Portal p)
    {
        var d = light.Position - p.Centre;
        float w = p.HalfRight.Length(), h = p.HalfUp.Length();
        var right = p.HalfRight / w;
        float x = Math.Clamp(Vector3.Dot(d, right), -w, w), y = Math.Clamp(d.Y, -h, h);
        var closest = p.Centre + right * x + Vector3.UnitY * y;
        if (Vector3.DistanceSquared(closest, light.Position) >= light.Range * light.Range) return false;
        return light.Type != LightType.Spot
            || LightSelection.ConeTouchesSphere(light.Position, light.Direction, light.CosHalfAngle, light.Range, p.Centre, MathF.Sqrt(w * w + h * h))
            && LightSelection.ConeTouchesBox(light.Position, light.Direction, light.CosHalfAngle, light.Range, new Bounds(p.Centre, 2f * (Vector3.Abs(p.HalfRight) + Vector3.Abs(p.HalfUp))));
    }

    /// <summary>
    /// Whether a box that touches <paramref name="rooms"/> (bits, from <see cref="RoomsOf"/>) is seen: one of those rooms
    /// is, and the box falls within the part of the screen that room is seen through. The frustum test is the caller's.
    /// </summary>
    public bool Sees(ulong rooms, in Bounds box)
    {
        if (!Active) return true;
        ulong seen = rooms & Seen;
        if (seen == 0) return false;
        if ((seen & BitOf(_eyeRoom)) != 0) return true;
        var r = Project(box);
        while (seen != 0)
        {
            int bit = System.Numerics.BitOperations.TrailingZeroCount(seen);
            seen &= seen - 1;
            if (_rects[bit].Overlaps(r)) return true;
        }
        return false;
    }

    /// <summary>
    /// The part of the screen a box in <paramref name="rooms"/> can show through, as clip-space x and y (min x, min y,
    /// max x, max y): the rectangles of the seen rooms among them. False when it may be anywhere (the eye's room is among
    /// them, or there are no rooms); outside the rectangle the eye's walls hide it, so drawing may stop there.
    /// </summary>
    public bool TryGetWindow(ulong rooms, out Vector4 window)
    {
        window = new Vector4(-1, -1, 1, 1);
        ulong seen = rooms & Seen;
        if (!Active || seen == 0 || (seen & BitOf(_eyeRoom)) != 0) return false;
        var r = new Rect { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        while (seen != 0)
        {
            int bit = System.Numerics.BitOperations.TrailingZeroCount(seen);
            seen &= seen - 1;
            r = r.Union(_rects[bit]);
        }
        window = new Vector4(r.MinX, r.MinY, r.MaxX, r.MaxY);
        return true;
    }

    private static bool Into(float overlap, float size) => overlap > Touch || (overlap >= 0f && overlap >= size - 1e-5f);

    private static int Index(int room) => room == PortalRooms.Outside ? PortalRooms.MaxRooms : room;

    private void Mark(int room, in Rect r) { _rects[Index(room)] = r; Seen |= BitOf(room); }

    private static bool InOpening(in PortalRooms.Portal p, Vector3 eye, float side)
    {
        if (MathF.Abs(side) > NearOpening) return false;
        var d = eye - p.Centre;
        float w = p.HalfRight.Length(), h = p.HalfUp.Length();
        return MathF.Abs(Vector3.Dot(d, p.HalfRight) / w) <= w + NearOpening && MathF.Abs(Vector3.Dot(d, p.HalfUp) / h) <= h + NearOpening;
    }

    // The screen rectangle around an opening, its part behind the near plane cut away.
    private Rect Project(in PortalRooms.Portal p)
    {
        Span<Vector4> corners = stackalloc Vector4[4];
        corners[0] = Clip(p.Centre - p.HalfRight - p.HalfUp);
        corners[1] = Clip(p.Centre + p.HalfRight - p.HalfUp);
        corners[2] = Clip(p.Centre + p.HalfRight + p.HalfUp);
        corners[3] = Clip(p.Centre - p.HalfRight + p.HalfUp);
        var r = new Rect { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) & 3];
            float da = a.Z + a.W, db = b.Z + b.W;   // distance in front of the near plane
            if (da >= 0f) { Grow(ref r, a); any = true; }
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                Grow(ref r, Vector4.Lerp(a, b, t));
                any = true;
            }
        }
        return any ? r.Clip(Rect.Full) : default;
    }

    // The screen rectangle around a box; the whole screen when part of it is behind the near plane.
    private Rect Project(in Bounds box)
    {
        var min = box.Min; var max = box.Max;
        var r = new Rect { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
        for (int c = 0; c < 8; c++)
        {
            var v = Clip(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z));
            if (v.Z + v.W < 0f) return Rect.Full;
            Grow(ref r, v);
        }
        return r;
    }

    private Vector4 Clip(Vector3 p) => Vector4.Transform(new Vector4(p, 1f), _viewProjection);

    private static void Grow(ref Rect r, Vector4 clip)
    {
        float w = MathF.Max(clip.W, 1e-5f);
        float x = clip.X / w, y = clip.Y / w;
        r.MinX = MathF.Min(r.MinX, x); r.MaxX = MathF.Max(r.MaxX, x);
        r.MinY = MathF.Min(r.MinY, y); r.MaxY = MathF.Max(r.MaxY, y);
    }
}
