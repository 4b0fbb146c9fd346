using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>A gap in a wall: where along the wall its centre lies (m from the wall's start), its width and height, and its sill.</summary>
public readonly record struct Opening(float At, float Width = HousePieces.DoorWidth, float Height = HousePieces.DoorHeight, float Sill = 0f)
{
    /// <summary>A door-sized opening centred <paramref name="at"/> metres along the wall.</summary>
    public static Opening Door(float at) => new(at);
}

/// <summary>Which sides of a room get a wall.</summary>
[Flags]
public enum RoomSides
{
    None = 0,
    /// <summary>The side at the room's greatest z.</summary>
    North = 1,
    /// <summary>The side at the room's least z.</summary>
    South = 2,
    /// <summary>The side at the room's greatest x.</summary>
    East = 4,
    /// <summary>The side at the room's least x.</summary>
    West = 8,
    All = North | South | East | West,
}

/// <summary>
/// The house's building blocks: solid blocks, floors, ceilings, walls with openings, stairs, ramps, ladders and
/// loose boxes. Each makes one object (with children where it needs several blocks) with its colliders and
/// renderers; sizes are metres, positions world space with y up.
/// </summary>
public static class HousePieces
{
    public const float WallHeight = 2.6f;
    public const float WallThickness = 0.15f;
    public const float DoorWidth = 1.0f;
    public const float DoorHeight = 2.1f;
    public const float FloorThickness = 0.1f;

    private static Mesh? _unitBox;
    /// <summary>One shared unit box; blocks scale it.</summary>
    private static Mesh UnitBox => _unitBox ??= Mesh.Box(1f);

    [ResetStatics]
    private static void ResetStatics() => _unitBox = null;

    /// <summary>Something seen only: a mesh placed at a local position under its parent.</summary>
    public static SceneObject Piece(string name, Transform parent, Vector3 at, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    /// <summary>A box seen and stood on or walked into, placed at a local position under its parent.</summary>
    public static SceneObject Slab(string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var o = Piece(name, parent, at, Mesh.Box(size), material);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A solid box: drawn and collidable, centred at <paramref name="center"/>.</summary>
    public static SceneObject Block(string name, Transform? parent, Vector3 center, Vector3 size, Material material, bool collider = true)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = center;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshRenderer>().Set(UnitBox, material);
        if (collider) obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A floor slab whose top is at <paramref name="min"/>.Y, spanning <paramref name="size"/> (x, z) from its corner.</summary>
    public static SceneObject Floor(string name, Transform? parent, Vector3 min, Vector2 size, Material material)
        => Block(name, parent, new Vector3(min.X + size.X * 0.5f, min.Y - FloorThickness * 0.5f, min.Z + size.Y * 0.5f),
            new Vector3(size.X, FloorThickness, size.Y), material);

    /// <summary>A ceiling slab whose underside is at <paramref name="height"/> above <paramref name="min"/>.Y.</summary>
    public static SceneObject Ceiling(string name, Transform? parent, Vector3 min, Vector2 size, float height, Material? material = null)
        => Block(name, parent, new Vector3(min.X + size.X * 0.5f, min.Y + height + FloorThickness * 0.5f, min.Z + size.Y * 0.5f),
            new Vector3(size.X, FloorThickness, size.Y), material ?? HouseMaterials.Ceiling);

    /// <summary>
    /// A straight wall along x or z from <paramref name="start"/> to <paramref name="end"/> (its centre line, on the floor),
    /// with openings cut out: the solid stretches between them, and a lintel over each opening.
    /// </summary>
    public static SceneObject Wall(string name, Transform? parent, Vector3 start, Vector3 end, float height, Material? material, params Opening[] openings)
        => Wall(name, parent, start, end, height, material, WallThickness, openings);

    /// <summary>A wall as above, <paramref name="thickness"/> metres thick.</summary>
    public static SceneObject Wall(string name, Transform? parent, Vector3 start, Vector3 end, float height, Material? material, float thickness, Opening[] openings)
    {
        material ??= HouseMaterials.Wall;
        var wall = new SceneObject(name, parent);
        var along = end - start;
        float length = along.Length();
        if (length <= 0f) return wall;
        var dir = along / length;
        bool alongX = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);

        Vector3 Piece(float from, float to, float bottom, float top, string label)
        {
            var centre = start + dir * ((from + to) * 0.5f) + Vector3.UnitY * ((bottom + top) * 0.5f);
            var size = alongX ? new Vector3(to - from, top - bottom, thickness) : new Vector3(thickness, top - bottom, to - from);
            Block(label, wall.Transform, centre, size, material);
            return centre;
        }

        var sorted = (Opening[])openings.Clone();
        Array.Sort(sorted, (a, b) => a.At.CompareTo(b.At));
        float cursor = 0f;
        int n = 0;
        foreach (var o in sorted)
        {
            float left = Math.Clamp(o.At - o.Width * 0.5f, 0f, length), right = Math.Clamp(o.At + o.Width * 0.5f, 0f, length);
            if (left > cursor) Piece(cursor, left, 0f, height, $"Segment {n++}");
            if (o.Sill > 0f) Piece(left, right, 0f, o.Sill, $"Sill {n++}");
            float top = o.Sill + o.Height;
            if (top < height) Piece(left, right, top, height, $"Lintel {n++}");
            cursor = MathF.Max(cursor, right);
        }
        if (cursor < length) Piece(cursor, length, 0f, height, $"Segment {n}");
        return wall;
    }

    /// <summary>
    /// A room on one floor: its floor slab and ceiling, and walls on the chosen sides (each with its openings).
    /// <paramref name="min"/> is the corner of least x and z, at floor level.
    /// </summary>
    public static SceneObject Room(string name, Transform? parent, Vector3 min, Vector2 size, Material floor, RoomSides walls = RoomSides.All,
        float ceilingHeight = WallHeight, Opening[]? north = null, Opening[]? south = null, Opening[]? east = null, Opening[]? west = null)
    {
        var room = new SceneObject(name, parent);
        Floor("Floor", room.Transform, min, size, floor);
        Ceiling("Ceiling", room.Transform, min, size, ceilingHeight);
        var max = min + new Vector3(size.X, 0f, size.Y);
        if ((walls & RoomSides.South) != 0) Wall("South Wall", room.Transform, min, new Vector3(max.X, min.Y, min.Z), ceilingHeight, null, south ?? []);
        if ((walls & RoomSides.North) != 0) Wall("North Wall", room.Transform, new Vector3(min.X, min.Y, max.Z), max, ceilingHeight, null, north ?? []);
        if ((walls & RoomSides.West) != 0) Wall("West Wall", room.Transform, min, new Vector3(min.X, min.Y, max.Z), ceilingHeight, null, west ?? []);
        if ((walls & RoomSides.East) != 0) Wall("East Wall", room.Transform, new Vector3(max.X, min.Y, min.Z), max, ceilingHeight, null, east ?? []);
        return room;
    }

    /// <summary>
    /// A flight of solid steps rising along <paramref name="forward"/> (x or z) from <paramref name="bottomFront"/>,
    /// the floor-level middle of the first step's front edge.
    /// </summary>
    public static SceneObject Stairs(string name, Transform? parent, Vector3 bottomFront, Vector3 forward, int steps, float rise, float run, float width, Material material)
    {
        var stairs = new SceneObject(name, parent);
        forward = Vector3.Normalize(forward);
        bool alongX = MathF.Abs(forward.X) >= MathF.Abs(forward.Z);
        for (int i = 0; i < steps; i++)
        {
            // Each step is a block from the floor up, so nothing can slip under the flight.
            float top = rise * (i + 1);
            var centre = bottomFront + forward * (run * (i + 0.5f)) + Vector3.UnitY * (top * 0.5f);
            var size = alongX ? new Vector3(run, top, width) : new Vector3(width, top, run);
            Block($"Step {i + 1}", stairs.Transform, centre, size, material);
        }
        return stairs;
    }

    /// <summary>A ramp rising <paramref name="rise"/> over <paramref name="length"/> along <paramref name="forward"/> from <paramref name="bottom"/>.</summary>
    public static SceneObject Ramp(string name, Transform? parent, Vector3 bottom, Vector3 forward, float length, float rise, float width, Material material)
    {
        forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        float slope = MathF.Sqrt(length * length + rise * rise);
        float pitch = MathF.Atan2(rise, length) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        const float thickness = 0.2f;
        // The slab's top face runs from the bottom point up to the top; sink it by half its thickness.
        var rotation = MathUtil.FromEuler(-pitch, yaw, 0f);
        var centre = bottom + forward * (length * 0.5f) + Vector3.UnitY * (rise * 0.5f) - Vector3.Transform(Vector3.UnitY, rotation) * (thickness * 0.5f);
        var ramp = Block(name, parent, centre, new Vector3(width, thickness, slope), material);
        ramp.Transform.Rotation = rotation;
        return ramp;
    }

    /// <summary>
    /// A ladder standing on the floor at <paramref name="baseCentre"/>, its climbing face toward <paramref name="facing"/>:
    /// one collider on the "Ladder" layer, two rails and rungs to look at.
    /// </summary>
    public static SceneObject Ladder(string name, Transform? parent, Vector3 baseCentre, Vector3 facing, float height, float width = 0.6f)
    {
        facing = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        const float depth = 0.08f;
        var ladder = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Ladder") };
        ladder.Transform.Position = baseCentre + Vector3.UnitY * (height * 0.5f);
        ladder.Transform.Rotation = MathUtil.LookRotation(-facing, Vector3.UnitY);
        var box = ladder.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, height, depth);

        var side = Vector3.Cross(Vector3.UnitY, facing);
        for (int s = -1; s <= 1; s += 2)
            Block(s < 0 ? "Left Rail" : "Right Rail", ladder.Transform, baseCentre + side * (s * (width * 0.5f - 0.03f)) + Vector3.UnitY * (height * 0.5f),
                new Vector3(0.06f, height, 0.06f), HouseMaterials.Ladder, collider: false).Transform.Rotation = ladder.Transform.Rotation;
        int rungs = (int)(height / 0.3f);
        for (int i = 1; i <= rungs; i++)
            Block($"Rung {i}", ladder.Transform, baseCentre + Vector3.UnitY * (i * 0.3f - 0.1f), new Vector3(width, 0.04f, 0.04f), HouseMaterials.Ladder, collider: false)
                .Transform.Rotation = ladder.Transform.Rotation;
        return ladder;
    }

    /// <summary>A loose box that the player can push: a dynamic body of <paramref name="mass"/> kg resting on the floor at <paramref name="floorCentre"/>.</summary>
    public static SceneObject PushBox(string name, Transform? parent, Vector3 floorCentre, Vector3 size, float mass, Material? material = null)
    {
        var box = Block(name, parent, floorCentre + Vector3.UnitY * (size.Y * 0.5f), size, material ?? HouseMaterials.Crate);
        box.AddComponent<Rigidbody>().Mass = mass;
        return box;
    }
}
