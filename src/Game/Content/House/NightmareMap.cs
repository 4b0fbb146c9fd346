using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The nightmare: a few dark, wrong rooms far from the house. A long hall whose walls lean in (the corridor the
/// jester patrols), the player's room off its start behind a door that locks, a baby room with a cradle and
/// scattered toys to put back in their box, and an exit room behind a door with the zone the player must reach.
/// The player's room and the baby room each have a trigger volume over them ("Player_Room", "Baby_Room"), and every
/// doorway an empty object of its own name where a door is mounted. The rooms are authored switched off; the level
/// manager shows them in the Nightmare.
/// </summary>
public sealed class NightmareMap
{
    /// <summary>Where the nightmare lies, far enough from the house that the two never meet.</summary>
    public static readonly Vector3 Origin = new(0f, 0f, 80f);

    public const float HallLength = 24f;
    public const float HallWidth = 3f;
    public const float Height = 3.2f;

    public SceneObject Root = null!;
    public SceneObject Hall = null!, BabyRoom = null!, ExitRoom = null!, PlayerRoom = null!;
    /// <summary>Trigger volumes over the player's room and the baby room.</summary>
    public BoxCollider PlayerRoomVolume = null!, BabyRoomVolume = null!;
    /// <summary>Where doors are mounted, each named for its doorway, local +z from the hall into the room.</summary>
    public Transform PlayerRoomDoorway = null!, BabyRoomDoorway = null!, ExitRoomDoorway = null!;
    /// <summary>The jester's points along the corridor, its spawn at the far end, and where it stands to bang on the player's door.</summary>
    public readonly List<Transform> PatrolPoints = new();
    public Transform JesterSpawnPoint = null!, PlayerRoomDoorTarget = null!;

    public const string PlayerRoomVolumeName = "Player_Room", BabyRoomVolumeName = "Baby_Room";
    /// <summary>The player's room, right of the hall's start: x and z, local to <see cref="Origin"/>.</summary>
    public static readonly Vector2 PlayerRoomMin = new(1.7f, 2f), PlayerRoomMax = new(6.2f, 7f);
    public static readonly Vector2 BabyRoomMin = new(-8.5f, 15f), BabyRoomMax = new(-1.7f, 21f);
    /// <summary>Where along the hall (z) the player's room's doorway is, and how wide.</summary>
    public const float PlayerRoomDoorZ = 4.5f, DoorWidth = 1.0f;
    /// <summary>The baby room's open doorway and the exit room's door, along the hall (z, centre), and their widths.</summary>
    public const float BabyRoomOpeningZ = 18.75f, BabyRoomOpeningWidth = 1.5f, ExitRoomDoorZ = 21.1f;
    /// <summary>The exit room, right of the hall's end.</summary>
    public static readonly Vector2 ExitRoomMin = new(1.7f, 19f), ExitRoomMax = new(5.7f, 23f);
    /// <summary>Height of the doorways in the hall's walls: up to the lintels.</summary>
    public const float OpeningHeight = Height - 1f;
    public Transform SpawnPoint = null!;
    /// <summary>The toys to put back, and the points they are scattered to at each Nightmare start.</summary>
    public readonly List<SceneObject> Toys = new();
    public readonly List<Transform> ToySpawnPoints = new();
    /// <summary>A trigger volume: the toy box of the baby room.</summary>
    public BoxCollider ToyZone = null!;
    /// <summary>A trigger volume in the exit room, behind <see cref="ExitDoor"/>.</summary>
    public BoxCollider ExitZone = null!;
    /// <summary>The exit room's door leaf, mounted on <see cref="ExitRoomDoorway"/> by the door rig.</summary>
    public SceneObject ExitDoor = null!;
    /// <summary>Clear width of the exit room's doorway.</summary>
    public const float ExitDoorWidth = 1.2f;
    public SceneObject Cradle = null!;
    public SceneObject MusicBox = null!;
    public Transform MusicBoxLever = null!;
    /// <summary>A red glow under the hall's ceiling, faded in when the jester comes.</summary>
    public SceneObject Background = null!;

    public IEnumerable<SceneObject> Rooms => new[] { Hall, BabyRoom, ExitRoom, PlayerRoom };

    public static NightmareMap Build()
    {
        var map = new NightmareMap();
        map.Root = new SceneObject("Nightmare Map");
        map.Root.Transform.Position = Origin;
        map.BuildHall();
        map.BuildBabyRoom();
        map.BuildExitRoom();
        map.BuildPlayerRoom();
        map.BuildPoints();
        foreach (var room in map.Rooms) room.SetActive(false);
        return map;
    }

    /// <summary>
    /// The rooms and doorways for the renderer, on the hall (so switched on and off with the map): what is drawn and
    /// lit from a room is then what its doorways show, and a room's lamp stays in it. Boxes meet at the walls' centre
    /// lines. <paramref name="playerRoomDoor"/> and <paramref name="exitDoor"/> are the leaves hung in those doorways.
    /// </summary>
    public PortalRooms AddRooms(Transform playerRoomDoor, Transform exitDoor)
    {
        var rooms = Hall.AddComponent<PortalRooms>();
        int Room(float x0, float z0, float x1, float z1)
            => rooms.AddRoom(Bounds.FromMinMax(Origin + new Vector3(x0, -0.25f, z0), Origin + new Vector3(x1, Height + 0.25f, z1)));
        const float side = HallWidth / 2, wall = 0.1f;
        int hall = Room(-side, -2 * wall, side, HallLength + 2 * wall);
        int player = Room(side, PlayerRoomMin.Y - wall, PlayerRoomMax.X + wall, PlayerRoomMax.Y + wall);
        int baby = Room(BabyRoomMin.X - wall, BabyRoomMin.Y - wall, -side, BabyRoomMax.Y + wall);
        int exit = Room(side, ExitRoomMin.Y - wall, ExitRoomMax.X + wall, ExitRoomMax.Y + wall);
        void Opening(int room, Transform doorway, float width, params Transform[] doors)
            => rooms.AddPortal(hall, room, doorway.Position + new Vector3(0f, OpeningHeight / 2, 0f), new Vector2(width, OpeningHeight), doorway.Forward, doors);
        Opening(player, PlayerRoomDoorway, DoorWidth, playerRoomDoor);
        Opening(baby, BabyRoomDoorway, BabyRoomOpeningWidth);
        Opening(exit, ExitRoomDoorway, ExitDoorWidth, exitDoor);
        return rooms;
    }

    // ---- the long hall: x in -1.5..1.5, z in 0..24 ----

    private void BuildHall()
    {
        Hall = new SceneObject("NightmareHall", Root.Transform);
        var t = Hall.Transform;
        var wall = NightmareMaterials.HallWall;
        // As wide as the hall between the walls' centre lines: the side rooms' floors and ceilings run on to meet them.
        InLengths("Hall Floor", t, new Vector3(0, -0.1f, HallLength / 2), new Vector3(HallWidth, 0.2f, HallLength + 0.4f), NightmareMaterials.HallFloor);
        InLengths("Hall Ceiling", t, new Vector3(0, Height + 0.1f, HallLength / 2), new Vector3(HallWidth, 0.2f, HallLength + 0.4f), NightmareMaterials.HallCeiling);
        HousePieces.Slab("Hall Start Wall", t, new Vector3(0, Height / 2, -0.1f), new Vector3(HallWidth, Height, 0.2f), wall);
        HousePieces.Slab("Hall End Wall", t, new Vector3(0, Height / 2, HallLength + 0.1f), new Vector3(HallWidth, Height, 0.2f), wall);

        // The left wall opens onto the baby room, the right onto the player's room and the exit room.
        // Both lean inward a little, as if the hall were closing.
        LeaningWall("Hall Left Wall", t, -HallWidth / 2, -2.5f, wall, Gap(BabyRoomOpeningZ, BabyRoomOpeningWidth));
        LeaningWall("Hall Right Wall", t, HallWidth / 2, 2.5f, wall, Gap(PlayerRoomDoorZ, DoorWidth), Gap(ExitRoomDoorZ, ExitDoorWidth));

        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject("Hall Lamp " + (i + 1), t);
            lamp.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.6f : 0.6f, Height - 0.4f, 3f + i * 6f);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(0.9f, 0.25f, 0.2f);
            light.Intensity = i == 2 ? 0.5f : 1.3f;
            light.Range = 6f;
            HousePieces.Piece("Bulb", lamp.Transform, Vector3.Zero, Mesh.Sphere(0.08f), Material.Unlit(new Color(1f, 0.5f, 0.4f)));
            HousePieces.Piece("Flex", lamp.Transform, new Vector3(0f, 0.2f, 0f), Mesh.Cylinder(0.006f, 0.4f, 6), FurnitureMaterials.Black);
        }

        // Red smears that glow where the lamps do not reach, and pages of handwriting pinned along the walls.
        OnHallWall("Smear 1", t, -1, 1.3f, 7.2f, new Vector2(0.9f, 0.7f), NightmareMaterials.GlowingSmear, 20f);
        OnHallWall("Smear 2", t, 1, 0.9f, 15.5f, new Vector2(1.2f, 0.8f), NightmareMaterials.GlowingSmear, 200f);
        Decal.Place("Smear 3", t, Origin + new Vector3(0.3f, 0f, 20.5f), Vector3.UnitY, new Vector2(1.4f, 1.4f), NightmareMaterials.GlowingSmear, 75f);
        for (int i = 0; i < 5; i++)
            OnHallWall("Page " + (i + 1), t, 1, 1.2f + (i % 2) * 0.35f, 6.5f + i * 0.45f, new Vector2(0.21f, 0.29f), NightmareMaterials.Page, (i * 37 % 19) - 9f);

        // Wrong things: a chair fixed to the ceiling and a row of doorframes leading nowhere.
        var chair = HousePieces.Piece("Ceiling Chair", t, new Vector3(0.7f, Height, 9f), FurnitureMeshes.Chair[0], NightmareMaterials.Trim);
        chair.Transform.LocalEulerAngles = new Vector3(180f, 30f, 0f);
        var door = PropMeshes.FalseDoor;
        for (int i = 0; i < 3; i++)
        {
            var falseDoor = HousePieces.Piece("False Door " + (i + 1), t, new Vector3(-HallWidth / 2 + 0.06f, 1.05f, 5f + i * 4f), door[0], NightmareMaterials.Trim);
            HousePieces.Piece("Light Under The Door", falseDoor.Transform, Vector3.Zero, door[1], NightmareMaterials.RedGlow);
        }

        var table = HousePieces.Piece("Hall Table", t, new Vector3(HallWidth / 2 - 0.4f, 0f, 12f), FurnitureMeshes.Table(new Vector3(0.6f, 0.8f, 0.8f))[0], NightmareMaterials.Trim);
        var top = table.AddComponent<BoxCollider>();
        top.Size = new Vector3(0.6f, 0.8f, 0.8f);
        top.Center = new Vector3(0f, 0.4f, 0f);
        MusicBox = new SceneObject("Nightmare Music Box", t);
        MusicBox.Transform.LocalPosition = new Vector3(HallWidth / 2 - 0.4f, 0.95f, 12f);
        MusicBox.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
        var body = new SceneObject("Box", MusicBox.Transform);
        body.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
        TaskProps.MusicBoxPieces(body.Transform);
        var lever = new SceneObject("Key", MusicBox.Transform);
        lever.Transform.LocalPosition = new Vector3(-0.16f, -0.04f, 0f);
        HousePieces.Piece("Crank", lever.Transform, Vector3.Zero, PropMeshes.MusicBoxCrank, PropMaterials.Brass).Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        MusicBoxLever = lever.Transform;
        MusicBox.Transform.LocalEulerAngles = new Vector3(0, -90f, 0);

        var spawn = new SceneObject("Nightmare Spawn Point", t);
        spawn.Transform.LocalPosition = new Vector3(0f, 0.05f, 1.2f);
        SpawnPoint = spawn.Transform;

        Background = new SceneObject("Nightmare Background", t);
        Background.Transform.LocalPosition = new Vector3(0f, Height - 0.02f, HallLength / 2);
        Background.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Background.AddComponent<MeshRenderer>().Set(Mesh.Quad(HallWidth, HallLength), Material.Unlit(new Color(0.8f, 0.05f, 0.05f, 0.7f)));
        Background.SetActive(false);
    }

    // A decal on the inner face of the hall's left (side −1) or right (+1) wall, at a height and a distance along the
    // hall: the walls lean 2.5° inward about their middle, so the face and its normal tilt with them.
    private static void OnHallWall(string name, Transform parent, int side, float y, float z, Vector2 size, Material material, float spin)
    {
        float lean = side * 2.5f * MathUtil.Deg2Rad;
        var normal = new Vector3(-side * MathF.Cos(lean), -MathF.Sin(MathF.Abs(lean)), 0f);   // the face looks a little down
        float x = side * (HallWidth / 2 - 0.1f) - (y - Height / 2) * MathF.Sin(lean);
        Decal.Place(name, parent, Origin + new Vector3(x, y, z), normal, size, material, spin);
    }

    private static (float From, float To) Gap(float z, float width) => (z - width * 0.5f, z + width * 0.5f);

    // A wall along z from the hall's start to its end with door-high gaps (z from, z to), leaning by the given angle.
    private static void LeaningWall(string name, Transform parent, float x, float leanDegrees, Material material, params (float From, float To)[] gaps)
    {
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, leanDegrees * MathUtil.Deg2Rad);
        void Slab(string part, float z0, float z1, float y0, float y1)
        {
            var s = InLengths(name + " " + part, parent, new Vector3(x, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(0.2f, y1 - y0, z1 - z0), material);
            s.Transform.LocalRotation = lean;
        }
        float from = 0f;
        for (int i = 0; i < gaps.Length; i++)
        {
            Slab("Segment " + (i + 1), from, gaps[i].From, 0f, Height);
            Slab("Lintel " + (i + 1), gaps[i].From, gaps[i].To, OpeningHeight, Height);
            from = gaps[i].To;
        }
        Slab("Segment " + (gaps.Length + 1), from, HallLength, 0f, Height);
    }

    /// <summary>Where the hall's long surfaces are cut, along z: halfway between its lamps.</summary>
    public const float LengthStep = 6f;

    // A slab of the hall drawn in lengths cut at the multiples of LengthStep, under one collider whose own renderer
    // stays off (it gives the footsteps their material): each length is lit by the lamps near it, where the whole
    // would carry every lamp of the hall to every pixel. World-mapped materials run on across the cuts.
    private static SceneObject InLengths(string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var slab = HousePieces.Slab(name, parent, at, size, material);
        slab.GetComponent<MeshRenderer>()!.Enabled = false;
        float z0 = at.Z - size.Z / 2, end = at.Z + size.Z / 2;
        int n = 0;
        while (z0 < end)
        {
            // The next cut at least a metre on, and none left closer than a metre to the end.
            float z1 = (MathF.Floor((z0 + 1f) / LengthStep) + 1f) * LengthStep;
            if (z1 > end - 1f) z1 = end;
            HousePieces.Piece(name + " Length " + (++n), slab.Transform, new Vector3(0f, 0f, (z0 + z1) / 2 - at.Z), Mesh.Box(new Vector3(size.X, size.Y, z1 - z0)), material);
            z0 = z1;
        }
        return slab;
    }

    // ---- the player's room, right of the hall's start: x in 1.7..6.2, z in 2..7 ----

    // The room the player hides in: a bed and a wardrobe as in the house, gone grey, behind a door that locks.
    private void BuildPlayerRoom()
    {
        PlayerRoom = new SceneObject("PlayerRoom", Root.Transform);
        var t = PlayerRoom.Transform;
        var wall = NightmareMaterials.GreyWall;
        var (min, max) = (PlayerRoomMin, PlayerRoomMax);
        var mid = (min + max) * 0.5f;
        var size = max - min;
        // Floor and ceiling from the hall wall's centre line, where the hall's own stop.
        float centreX = (HallWidth / 2 + max.X) / 2, widthX = max.X - HallWidth / 2;
        HousePieces.Slab("Player Room Floor", t, new Vector3(centreX, -0.1f, mid.Y), new Vector3(widthX, 0.2f, size.Y), NightmareMaterials.HallFloor);
        HousePieces.Slab("Player Room Ceiling", t, new Vector3(centreX, Height + 0.1f, mid.Y), new Vector3(widthX, 0.2f, size.Y), NightmareMaterials.HallCeiling);
        HousePieces.Slab("Player Room East Wall", t, new Vector3(max.X + 0.1f, Height / 2, mid.Y), new Vector3(0.2f, Height, size.Y), wall);
        HousePieces.Slab("Player Room South Wall", t, new Vector3(mid.X, Height / 2, min.Y - 0.1f), new Vector3(size.X, Height, 0.2f), wall);
        HousePieces.Slab("Player Room North Wall", t, new Vector3(mid.X, Height / 2, max.Y + 0.1f), new Vector3(size.X, Height, 0.2f), wall);
        // The hall's wall leans away from this room: close the wedge between the two at the room's ends.
        HousePieces.Slab("Player Room West Fill South", t, new Vector3(min.X - 0.1f, Height / 2, (min.Y + PlayerRoomDoorZ - DoorWidth * 0.5f) / 2),
            new Vector3(0.2f, Height, PlayerRoomDoorZ - DoorWidth * 0.5f - min.Y), wall);
        HousePieces.Slab("Player Room West Fill North", t, new Vector3(min.X - 0.1f, Height / 2, (max.Y + PlayerRoomDoorZ + DoorWidth * 0.5f) / 2),
            new Vector3(0.2f, Height, max.Y - PlayerRoomDoorZ - DoorWidth * 0.5f), wall);

        var bed = Furniture.Bed("Nightmare Bed", t, Origin + new Vector3(max.X - 0.55f, 0f, max.Y - 1.2f), 90f);
        var closet = Furniture.Closet("Nightmare Wardrobe", t, Origin + new Vector3(mid.X, 0f, min.Y + 0.3f), 180f);
        MeshMerge.Bake(bed);
        MeshMerge.Bake(closet);
        var lamp = new SceneObject("Player Room Glow", t);
        lamp.Transform.LocalPosition = new Vector3(mid.X, Height - 0.3f, mid.Y);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.5f, 0.45f, 0.7f);
        light.Intensity = 0.6f;
        light.Range = 5f;

        PlayerRoomVolume = Volume(PlayerRoomVolumeName, t, min, max);
        PlayerRoomDoorway = Doorway("Player Room Doorway", t, new Vector3(HallWidth / 2, 0f, PlayerRoomDoorZ), Vector3.UnitX);
    }

    // A trigger box over a room from its floor to its ceiling.
    private static BoxCollider Volume(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Trigger") };
        o.Transform.LocalPosition = new Vector3((min.X + max.X) * 0.5f, Height * 0.5f, (min.Y + max.Y) * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(max.X - min.X, Height, max.Y - min.Y);
        box.IsTrigger = true;
        return box;
    }

    private static Transform Doorway(string name, Transform parent, Vector3 local, Vector3 intoRoom)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = MathUtil.LookRotation(intoRoom, Vector3.UnitY);
        return o.Transform;
    }

    // The jester's corridor: patrol points down the hall, its spawn at the far end, and the spot on the corridor side
    // of the player's door, within reach of the door so it can bang on it.
    private void BuildPoints()
    {
        var points = new SceneObject("Nightmare Points", Hall.Transform).Transform;
        Transform Point(string name, Vector3 local, float yaw)
        {
            var p = new SceneObject(name, points);
            p.Transform.LocalPosition = local;
            p.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            return p.Transform;
        }
        float[] along = [3f, 8f, 13f, 17f, 22f];
        for (int i = 0; i < along.Length; i++)
            PatrolPoints.Add(Point("Jester Patrol " + (i + 1), new Vector3(i % 2 == 0 ? -0.4f : 0.4f, 0f, along[i]), i % 2 == 0 ? 0f : 180f));
        JesterSpawnPoint = Point("Jester Spawn Point", new Vector3(0f, 0f, HallLength - 0.8f), 180f);
        PlayerRoomDoorTarget = Point("Player Room Door Target", new Vector3(0.3f, 0f, PlayerRoomDoorZ), 90f);
    }

    // ---- the baby room, left of the hall's end: x in -8.5..-1.5, z in 15..21 ----

    private void BuildBabyRoom()
    {
        BabyRoom = new SceneObject("BabyRoom", Root.Transform);
        var t = BabyRoom.Transform;
        var wall = NightmareMaterials.BabyWall;
        const float x0 = -8.5f, x1 = -1.7f, z0 = 15f, z1 = 21f;
        const float toHall = -HallWidth / 2;   // floor and ceiling on to the hall wall's centre line
        HousePieces.Slab("Baby Room Floor", t, new Vector3((x0 + toHall) / 2, -0.1f, (z0 + z1) / 2), new Vector3(toHall - x0, 0.2f, z1 - z0), NightmareMaterials.BabyFloor);
        HousePieces.Slab("Baby Room Ceiling", t, new Vector3((x0 + toHall) / 2, Height + 0.1f, (z0 + z1) / 2), new Vector3(toHall - x0, 0.2f, z1 - z0), NightmareMaterials.HallCeiling);
        HousePieces.Slab("Baby Room West Wall", t, new Vector3(x0 - 0.1f, Height / 2, (z0 + z1) / 2), new Vector3(0.2f, Height, z1 - z0), wall);
        HousePieces.Slab("Baby Room South Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z0 - 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);
        HousePieces.Slab("Baby Room North Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z1 + 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);

        var lamp = new SceneObject("Night Light", t);
        lamp.Transform.LocalPosition = new Vector3(-7.8f, 0.5f, 20.3f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.35f, 0.4f, 1f);
        light.Intensity = 1.4f;
        light.Range = 7f;
        HousePieces.Piece("Night Light Glow", lamp.Transform, Vector3.Zero, Mesh.Sphere(0.1f), Material.Unlit(new Color(0.6f, 0.7f, 1f)));

        Cradle = new SceneObject("Cradle", t);
        Cradle.Transform.LocalPosition = new Vector3(-6.5f, 0f, 19.5f);
        Cradle.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.8f, 0.7f);
        Cradle.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.9f, 0);
        var cradle = PropMeshes.Cradle;
        HousePieces.Piece("Cradle Wood", Cradle.Transform, Vector3.Zero, cradle[0], NightmareMaterials.PaleWood);
        HousePieces.Piece("Cradle Bedding", Cradle.Transform, Vector3.Zero, cradle[1], FurnitureMaterials.Bedding);
        HousePieces.Piece("Mobile", Cradle.Transform, Vector3.Zero, cradle[2], NightmareMaterials.RedGlow);

        var horse = HousePieces.Piece("Rocking Horse", t, new Vector3(-3f, 0.45f, 16f), PropMeshes.RockingHorse, NightmareMaterials.Trim);
        horse.Transform.LocalEulerAngles = new Vector3(0, 0, 180f);   // upside down, and nobody put it there

        var box = new SceneObject("Toy Box", t);
        box.Transform.LocalPosition = new Vector3(-2.6f, 0f, 20.2f);
        var toyWood = NightmareMaterials.Trim;
        // Solid boards, like the house's box: the toys must stay in, all three at once, for the task to tick.
        HousePieces.Slab("Toy Box Bottom", box.Transform, new Vector3(0, 0.03f, 0), new Vector3(0.9f, 0.06f, 0.6f), toyWood);
        HousePieces.Slab("Toy Box Side A", box.Transform, new Vector3(-0.44f, 0.22f, 0), new Vector3(0.04f, 0.4f, 0.6f), toyWood);
        HousePieces.Slab("Toy Box Side B", box.Transform, new Vector3(0.44f, 0.22f, 0), new Vector3(0.04f, 0.4f, 0.6f), toyWood);
        HousePieces.Slab("Toy Box Back", box.Transform, new Vector3(0, 0.22f, 0.29f), new Vector3(0.9f, 0.4f, 0.04f), toyWood);
        HousePieces.Slab("Toy Box Front", box.Transform, new Vector3(0, 0.22f, -0.29f), new Vector3(0.9f, 0.4f, 0.04f), toyWood);
        var zone = new SceneObject("Toy Box Zone", box.Transform) { Layer = Layers.NameToLayer("Trigger") };
        zone.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        ToyZone = zone.AddComponent<BoxCollider>();
        ToyZone.Size = new Vector3(0.8f, 0.5f, 0.5f);
        ToyZone.IsTrigger = true;

        string[] names = { "Nightmare Toy Block", "Nightmare Toy Ball", "Nightmare Toy Doll" };
        for (int i = 0; i < names.Length; i++)
        {
            var toy = new SceneObject(names[i], t) { Tag = "Grab", Layer = Layers.NameToLayer("Grab") };
            toy.Transform.LocalPosition = new Vector3(-4f - i, 0.2f, 16.5f);
            var look = i switch
            {
                0 => (PropMeshes.Block(0.25f), PropMaterials.PaintedWood(new Color(0.6f, 0.5f, 0.2f))),
                1 => (PropMeshes.Ball(0.15f), PropMaterials.ToyPlastic),
                _ => (PropMeshes.Doll, PropMaterials.Porcelain),
            };
            toy.AddComponent<MeshRenderer>().Set(look.Item1, look.Item2);
            if (i == 1) toy.AddComponent<SphereCollider>().Radius = 0.15f;
            else toy.AddComponent<BoxCollider>().Size = new Vector3(0.25f, i == 2 ? 0.4f : 0.25f, 0.25f);
            toy.AddComponent<Rigidbody>().Mass = 0.5f;
            Toys.Add(toy);
        }
        // Scattered points, none inside the box.
        var points = new[] { new Vector3(-7.6f, 0.3f, 15.8f), new Vector3(-5.2f, 0.3f, 17.4f), new Vector3(-3.4f, 0.3f, 18.6f), new Vector3(-8f, 0.3f, 18f), new Vector3(-4.6f, 0.3f, 15.6f) };
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("Toy Spawn " + (i + 1), t);
            p.Transform.LocalPosition = points[i];
            ToySpawnPoints.Add(p.Transform);
        }
        BabyRoomVolume = Volume(BabyRoomVolumeName, t, BabyRoomMin, BabyRoomMax);
        BabyRoomDoorway = Doorway("Baby Room Doorway", t, new Vector3(-HallWidth / 2, 0f, BabyRoomOpeningZ), -Vector3.UnitX);
    }

    // ---- the exit room, right of the hall's end behind a door: x in 1.7..5.7, z in 19..23 ----

    private void BuildExitRoom()
    {
        ExitRoom = new SceneObject("ExitRoom", Root.Transform);
        var t = ExitRoom.Transform;
        var wall = NightmareMaterials.Flesh;
        float x0 = ExitRoomMin.X, x1 = ExitRoomMax.X, z0 = ExitRoomMin.Y, z1 = ExitRoomMax.Y;
        const float fromHall = HallWidth / 2;   // floor and ceiling from the hall wall's centre line
        HousePieces.Slab("Exit Room Floor", t, new Vector3((fromHall + x1) / 2, -0.1f, (z0 + z1) / 2), new Vector3(x1 - fromHall, 0.2f, z1 - z0), NightmareMaterials.FleshFloor);
        HousePieces.Slab("Exit Room Ceiling", t, new Vector3((fromHall + x1) / 2, Height + 0.1f, (z0 + z1) / 2), new Vector3(x1 - fromHall, 0.2f, z1 - z0), wall);
        HousePieces.Slab("Exit Room East Wall", t, new Vector3(x1 + 0.1f, Height / 2, (z0 + z1) / 2), new Vector3(0.2f, Height, z1 - z0), wall);
        HousePieces.Slab("Exit Room South Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z0 - 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);
        HousePieces.Slab("Exit Room North Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z1 + 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);

        // The door in this opening is the door rig's: it mounts it on ExitRoomDoorway and sets ExitDoor.
        ExitRoomDoorway = Doorway("Exit Room Doorway", t, new Vector3(HallWidth / 2, 0f, ExitRoomDoorZ), Vector3.UnitX);

        var glow = new SceneObject("Exit Light", t);
        glow.Transform.LocalPosition = new Vector3(4.8f, 2.2f, 22.2f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.95f, 0.8f);
        light.Intensity = 1.2f;
        light.Range = 5f;

        var zone = new SceneObject("Exit Zone", t) { Layer = Layers.NameToLayer("Trigger") };
        zone.Transform.LocalPosition = new Vector3(4.4f, 1f, 21.6f);
        ExitZone = zone.AddComponent<BoxCollider>();
        ExitZone.Size = new Vector3(1.6f, 2f, 1.6f);
        ExitZone.IsTrigger = true;
        HousePieces.Piece("Exit Mark", t, new Vector3(4.4f, 0.01f, 21.6f), Mesh.Box(new Vector3(1.4f, 0.02f, 1.4f)), Material.Unlit(new Color(0.9f, 0.85f, 0.7f)));
    }
}
