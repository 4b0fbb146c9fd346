using System.Numerics;

namespace HollowHours.Content;

/// <summary>What fills a doorway: a single inner leaf, the front door, the sliding patio door, or twin leaves.</summary>
public enum DoorwayKind { Inner, Front, Patio, Double }

/// <summary>A room of the house: its corner of least x and z at floor level, its size (x, z), its ceiling height.</summary>
public readonly record struct PlanRoom(string Name, Vector3 Min, Vector2 Size, float CeilingHeight = HousePieces.WallHeight)
{
    public Vector3 Max => Min + new Vector3(Size.X, 0f, Size.Y);
    public Vector3 Centre => Min + new Vector3(Size.X * 0.5f, 0f, Size.Y * 0.5f);
    public bool Contains(Vector3 p) => p.X > Min.X && p.X < Max.X && p.Z > Min.Z && p.Z < Max.Z;
}

/// <summary>
/// A doorway between <paramref name="RoomA"/> and <paramref name="RoomB"/> (<see cref="HousePlan.Outside"/> for the yard):
/// its centre on the wall's centre line at floor level, its clear width and height, and the direction from a to b.
/// </summary>
public readonly record struct PlanDoorway(string Name, string RoomA, string RoomB, Vector3 Centre, float Width, float Height, Vector3 Facing, DoorwayKind Kind)
{
    public bool IsExterior => RoomB == HousePlan.Outside;
}

/// <summary>A window of <paramref name="Room"/>: the centre of its opening on the wall's centre line, its size, and the way out.</summary>
public readonly record struct PlanWindow(string Name, string Room, Vector3 Centre, float Width, float Height, Vector3 Facing)
{
    public float Sill => Centre.Y - Height * 0.5f;
}

/// <summary>A straight wall's centre line on the floor, from <paramref name="Start"/> to <paramref name="End"/>, and its height.</summary>
public readonly record struct PlanWall(string Name, Vector3 Start, Vector3 End, float Height = HousePieces.WallHeight);

/// <summary>
/// The house on paper: one storey of 15 x 12 m with its front to the south (−z). The hall takes the front door and
/// opens through twin leaves into the living room and through a door onto the corridor that serves the bedroom,
/// the kid's room, the bathroom and the tall storage room with the stairs; the kitchen behind the living room has
/// the patio door to the garden. Every doorway, window and wall the builders cut or put a door in is listed here,
/// so that doors, enemies and tests read the same table the house was built from. Metres, world space, y up.
/// </summary>
public static class HousePlan
{
    /// <summary>The yard, as the far side of an exterior doorway.</summary>
    public const string Outside = "Outside";

    public const string Hall = "Hall", LivingRoom = "Living Room", Kitchen = "Kitchen", Corridor = "Corridor",
        Bedroom = "Bedroom", KidsRoom = "Kid's Room", Bathroom = "Bathroom", Storage = "Storage";

    public const float Width = 15f, Depth = 12f;
    public const float StorageHeight = 4.2f;
    public const float InnerDoorWidth = HousePieces.DoorWidth, InnerDoorHeight = HousePieces.DoorHeight;
    public const float FrontDoorWidth = 1.2f, PatioDoorWidth = 1.6f, DoubleDoorWidth = 1.6f, ExteriorDoorHeight = 2.2f;

    public static readonly PlanRoom[] Rooms =
    [
        new(LivingRoom, new(0f, 0f, 0f), new(5f, 6f)),
        new(Kitchen, new(0f, 0f, 6f), new(5f, 6f)),
        new(Hall, new(5f, 0f, 0f), new(3f, 5f)),
        new(Corridor, new(5f, 0f, 5f), new(10f, 2f)),
        new(Bedroom, new(8f, 0f, 0f), new(4f, 5f)),
        new(KidsRoom, new(12f, 0f, 0f), new(3f, 5f)),
        new(Bathroom, new(5f, 0f, 7f), new(5f, 5f)),
        new(Storage, new(10f, 0f, 7f), new(5f, 5f), StorageHeight),
    ];

    private static readonly Vector3 North = Vector3.UnitZ, South = -Vector3.UnitZ, East = Vector3.UnitX, West = -Vector3.UnitX;

    public static readonly PlanDoorway[] Doorways =
    [
        new("Front Door", Hall, Outside, new(6.5f, 0f, 0f), FrontDoorWidth, ExteriorDoorHeight, South, DoorwayKind.Front),
        new("Patio Door", Kitchen, Outside, new(2.5f, 0f, 12f), PatioDoorWidth, ExteriorDoorHeight, North, DoorwayKind.Patio),
        new("Living Room Door", Hall, LivingRoom, new(5f, 0f, 2.5f), DoubleDoorWidth, InnerDoorHeight, West, DoorwayKind.Double),
        new("Kitchen Door", LivingRoom, Kitchen, new(3.8f, 0f, 6f), InnerDoorWidth, InnerDoorHeight, North, DoorwayKind.Inner),
        new("Hallway Door", Hall, Corridor, new(6.5f, 0f, 5f), InnerDoorWidth, InnerDoorHeight, North, DoorwayKind.Inner),
        // The first night's tutorial keeps the player in the bedroom by locking its only door.
        new("Bedroom Door", Corridor, Bedroom, new(11f, 0f, 5f), InnerDoorWidth, InnerDoorHeight, South, DoorwayKind.Inner),
        new("Kid's Room Door", Corridor, KidsRoom, new(13.5f, 0f, 5f), InnerDoorWidth, InnerDoorHeight, South, DoorwayKind.Inner),
        new("Bathroom Door", Corridor, Bathroom, new(6.5f, 0f, 7f), InnerDoorWidth, InnerDoorHeight, North, DoorwayKind.Inner),
        new("Storage Door", Corridor, Storage, new(10.7f, 0f, 7f), InnerDoorWidth, InnerDoorHeight, North, DoorwayKind.Inner),
    ];

    public static readonly PlanWindow[] Windows =
    [
        new("Living Room Window", LivingRoom, new(2.2f, 1.45f, 0f), 1.6f, 1.3f, South),
        new("Living Room Side Window", LivingRoom, new(0f, 1.45f, 3.4f), 1.1f, 1.2f, West),
        new("Kitchen Window", Kitchen, new(0f, 1.55f, 9.2f), 1.2f, 1.0f, West),
        new("Bedroom Window", Bedroom, new(9.7f, 1.45f, 0f), 1.1f, 1.2f, South),
        new("Kid's Room Window", KidsRoom, new(15f, 1.45f, 3.7f), 1.0f, 1.2f, East),
        new("Bathroom Window", Bathroom, new(8.2f, 1.75f, 12f), 0.8f, 0.7f, North),
        new("Storage Window", Storage, new(15f, 2.6f, 10.5f), 0.8f, 0.9f, East),
    ];

    /// <summary>The walls, each built once; a doorway or window whose centre lies on a wall's line is cut out of it.</summary>
    public static readonly PlanWall[] Walls =
    [
        // Outside: ends run half a wall's thickness past the corners so the corners close.
        new("South Wall", new(-Half, 0f, 0f), new(Width + Half, 0f, 0f)),
        new("North Wall", new(-Half, 0f, Depth), new(10f, 0f, Depth)),
        new("Storage North Wall", new(10f, 0f, Depth), new(Width + Half, 0f, Depth), StorageHeight),
        new("West Wall", new(0f, 0f, 0f), new(0f, 0f, Depth)),
        new("East Wall", new(Width, 0f, 0f), new(Width, 0f, 7f)),
        new("Storage East Wall", new(Width, 0f, 7f), new(Width, 0f, Depth), StorageHeight),
        // Inside.
        new("Living Kitchen Wall", new(0f, 0f, 6f), new(5f, 0f, 6f)),
        new("Hall West Wall", new(5f, 0f, 0f), new(5f, 0f, Depth)),
        new("Corridor South Wall", new(5f, 0f, 5f), new(Width, 0f, 5f)),
        new("Hall Bedroom Wall", new(8f, 0f, 0f), new(8f, 0f, 5f)),
        new("Bedroom Kid's Room Wall", new(12f, 0f, 0f), new(12f, 0f, 5f)),
        new("Corridor North Wall", new(5f, 0f, 7f), new(10f, 0f, 7f)),
        new("Storage South Wall", new(10f, 0f, 7f), new(Width, 0f, 7f), StorageHeight),
        new("Bathroom Storage Wall", new(10f, 0f, 7f), new(10f, 0f, Depth), StorageHeight),
    ];

    private const float Half = HousePieces.WallThickness * 0.5f;

    public static PlanRoom Room(string name)
    {
        foreach (var r in Rooms) if (r.Name == name) return r;
        throw new ArgumentException($"No room named '{name}' in the house plan.", nameof(name));
    }

    public static PlanDoorway Doorway(string name)
    {
        foreach (var d in Doorways) if (d.Name == name) return d;
        throw new ArgumentException($"No doorway named '{name}' in the house plan.", nameof(name));
    }

    public static PlanWindow Window(string name)
    {
        foreach (var w in Windows) if (w.Name == name) return w;
        throw new ArgumentException($"No window named '{name}' in the house plan.", nameof(name));
    }

    /// <summary>The way out of an outer wall, or null for a wall between rooms.</summary>
    public static Vector3? OutwardOf(PlanWall wall)
    {
        bool alongX = MathF.Abs(wall.End.X - wall.Start.X) > MathF.Abs(wall.End.Z - wall.Start.Z);
        if (alongX && wall.Start.Z == 0f) return South;
        if (alongX && wall.Start.Z == Depth) return North;
        if (!alongX && wall.Start.X == 0f) return West;
        if (!alongX && wall.Start.X == Width) return East;
        return null;
    }

    /// <summary>The openings of doorways and windows whose centres lie on <paramref name="wall"/>, measured along it from its start.</summary>
    public static Opening[] OpeningsOn(PlanWall wall)
    {
        var list = new List<Opening>();
        foreach (var d in Doorways)
            if (TryAlong(wall, d.Centre, out float at)) list.Add(new Opening(at, d.Width, d.Height));
        foreach (var w in Windows)
            if (TryAlong(wall, w.Centre, out float at)) list.Add(new Opening(at, w.Width, w.Height, w.Sill));
        return list.ToArray();
    }

    // How far along the wall a point on its line lies; false when the point is off the line or past its ends.
    private static bool TryAlong(PlanWall wall, Vector3 point, out float at)
    {
        var along = wall.End - wall.Start;
        float length = along.Length();
        var dir = along / length;
        var rel = new Vector3(point.X - wall.Start.X, 0f, point.Z - wall.Start.Z);
        at = Vector3.Dot(rel, dir);
        float off = (rel - dir * at).Length();
        return off < 0.01f && at > 0f && at < length;
    }
}
