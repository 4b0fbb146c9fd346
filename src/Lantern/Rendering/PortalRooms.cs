using System.Numerics;

namespace Lantern;

/// <summary>
/// A building's rooms as boxes and the openings between them (doorways, windows) as rectangles, in world space.
/// The renderer draws only the rooms seen from the camera's room through openings in view, and a light lights only
/// the rooms it reaches through them. Everything in no room (a yard, a far-off map) is one more room,
/// <see cref="Outside"/>, reached through the openings that lead out. While none is enabled the scene is drawn whole.
/// </summary>
public sealed class PortalRooms : Behaviour
{
    /// <summary>The room of every point in no room's box.</summary>
    public const int Outside = -1;
    /// <summary>Rooms one set can hold (one bit each, and one for outside).</summary>
    public const int MaxRooms = 63;

    internal struct Portal
    {
        public int A, B;                  // B may be Outside
        public Vector3 Centre, HalfRight, HalfUp, Normal;   // Normal: unit, from A toward B
        public Transform[]? Doors;
        public Vector3[]? ClosedPositions;
        public Quaternion[]? ClosedRotations;
    }

    private readonly List<Bounds> _rooms = new();
    private readonly List<Portal> _portals = new();

    private static int s_stamp;

    /// <summary>Changes with every change to any set of rooms, so what was worked out from them can tell it is stale.</summary>
    public int Version { get; private set; } = Interlocked.Increment(ref s_stamp);

    public int RoomCount => _rooms.Count;
    /// <summary>Whether an opening leads outside (a window or a door to a yard).</summary>
    public bool OpensOutside { get; private set; }
    public int PortalCount => _portals.Count;
    internal List<Bounds> Rooms => _rooms;
    internal List<Portal> Portals => _portals;

    public Bounds GetRoom(int room) => _rooms[room];

    /// <summary>Adds a room's box (floor to ceiling slab, wall centre lines); returns its index.</summary>
    public int AddRoom(in Bounds box)
    {
        if (_rooms.Count == MaxRooms) throw new InvalidOperationException($"A set of rooms holds at most {MaxRooms}.");
        _rooms.Add(box);
        Version = Interlocked.Increment(ref s_stamp);
        return _rooms.Count - 1;
    }

    /// <summary>
    /// Adds an opening between <paramref name="roomA"/> and <paramref name="roomB"/> (or <see cref="Outside"/>): a
    /// rectangle through <paramref name="centre"/>, <paramref name="size"/> metres (width, height), upright in the wall
    /// whose normal is <paramref name="facing"/> (from a toward b). With <paramref name="doors"/>, the opening counts as
    /// shut while every one of them is active and stands as it stands now (closed, the way a house is built); one
    /// that moves, goes or is switched off opens it that same frame. Returns its index.
    /// </summary>
    public int AddPortal(int roomA, int roomB, Vector3 centre, Vector2 size, Vector3 facing, params Transform[] doors)
    {
        if ((uint)roomA >= (uint)_rooms.Count) throw new ArgumentOutOfRangeException(nameof(roomA));
        if (roomB != Outside && (uint)roomB >= (uint)_rooms.Count) throw new ArgumentOutOfRangeException(nameof(roomB));
        if (roomA == roomB) throw new ArgumentException("An opening joins two different rooms.", nameof(roomB));
        var normal = new Vector3(facing.X, 0f, facing.Z);
        if (normal.LengthSquared() < 1e-8f) throw new ArgumentException("An opening faces along the floor.", nameof(facing));
        normal = Vector3.Normalize(normal);
        var right = Vector3.Cross(Vector3.UnitY, normal);
        var p = new Portal
        {
            A = roomA, B = roomB, Centre = centre, Normal = normal,
            HalfRight = right * (size.X * 0.5f), HalfUp = Vector3.UnitY * (size.Y * 0.5f),
        };
        if (doors is { Length: > 0 })
        {
            p.Doors = (Transform[])doors.Clone();
            p.ClosedPositions = new Vector3[doors.Length];
            p.ClosedRotations = new Quaternion[doors.Length];
            for (int i = 0; i < doors.Length; i++) { p.ClosedPositions[i] = doors[i].Position; p.ClosedRotations[i] = doors[i].Rotation; }
        }
        _portals.Add(p);
        if (roomB == Outside) OpensOutside = true;
        Version = Interlocked.Increment(ref s_stamp);
        return _portals.Count - 1;
    }

    /// <summary>The room whose box holds <paramref name="point"/> (the first added, where boxes meet), else <see cref="Outside"/>.</summary>
    public int RoomAt(Vector3 point)
    {
        for (int i = 0; i < _rooms.Count; i++) if (_rooms[i].Contains(point)) return i;
        return Outside;
    }

    /// <summary>Whether the opening's doors are all shut now.</summary>
    public bool IsShut(int portal) => IsShut(_portals[portal]);

    internal static bool IsShut(in Portal p)
    {
        var doors = p.Doors;
        if (doors is null) return false;
        for (int i = 0; i < doors.Length; i++)
        {
            var d = doors[i];
            if (d == null || !d.SceneObject.ActiveInHierarchy) return false;
            // Still to the last hair: a door that has begun to open lets the view through at once.
            if (Vector3.DistanceSquared(d.Position, p.ClosedPositions![i]) > 1e-6f) return false;
            if (MathF.Abs(Quaternion.Dot(d.Rotation, p.ClosedRotations![i])) < 0.99999f) return false;
        }
        return true;
    }

    protected override void OnEnable() => RenderWorld.Of(Engine.Current)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine.Current)?.Remove(this);
}
