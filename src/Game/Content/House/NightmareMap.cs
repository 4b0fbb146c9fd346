using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The nightmare: a few dark, wrong rooms far from the house. A long hall whose walls lean in, a baby room
/// with a cradle and scattered toys to put back in their box, and an exit room behind a door with the zone
/// the player must reach. The rooms are authored switched off; the level manager shows them in the Nightmare.
/// </summary>
public sealed class NightmareMap
{
    /// <summary>Where the nightmare lies, far enough from the house that the two never meet.</summary>
    public static readonly Vector3 Origin = new(0f, 0f, 80f);

    public const float HallLength = 24f;
    public const float HallWidth = 3f;
    public const float Height = 3.2f;

    public SceneObject Root = null!;
    public SceneObject Hall = null!, BabyRoom = null!, ExitRoom = null!;
    public Transform SpawnPoint = null!;
    /// <summary>The toys to put back, and the points they are scattered to at each Nightmare start.</summary>
    public readonly List<SceneObject> Toys = new();
    public readonly List<Transform> ToySpawnPoints = new();
    /// <summary>A trigger volume: the toy box of the baby room.</summary>
    public BoxCollider ToyZone = null!;
    /// <summary>A trigger volume in the exit room, behind <see cref="ExitDoor"/>.</summary>
    public BoxCollider ExitZone = null!;
    /// <summary>The exit room's door leaf, mounted in <see cref="ExitDoorway"/> by the door rig.</summary>
    public SceneObject ExitDoor = null!;

    /// <summary>The opening from the hall into the exit room, local to the map: its centre at floor level, size and facing (into the room).</summary>
    public static readonly (Vector3 Centre, float Width, float Height, Vector3 Facing) ExitDoorway = (new(HallWidth / 2, 0f, 21.1f), 1.2f, 2.1f, Vector3.UnitX);
    public SceneObject Cradle = null!;
    public SceneObject MusicBox = null!;
    public Transform MusicBoxLever = null!;
    /// <summary>A red glow under the hall's ceiling, faded in when the jester comes.</summary>
    public SceneObject Background = null!;

    private static readonly Color WallColor = new(0.22f, 0.17f, 0.19f);
    private static readonly Color FloorColor = new(0.16f, 0.12f, 0.11f);
    private static readonly Color TrimColor = new(0.3f, 0.1f, 0.1f);

    public IEnumerable<SceneObject> Rooms => new[] { Hall, BabyRoom, ExitRoom };

    public static NightmareMap Build()
    {
        var map = new NightmareMap();
        map.Root = new SceneObject("Nightmare Map");
        map.Root.Transform.Position = Origin;
        map.BuildHall();
        map.BuildBabyRoom();
        map.BuildExitRoom();
        foreach (var room in map.Rooms) room.SetActive(false);
        return map;
    }

    // ---- the long hall: x in -1.5..1.5, z in 0..24 ----

    private void BuildHall()
    {
        Hall = new SceneObject("NightmareHall", Root.Transform);
        var t = Hall.Transform;
        var wall = Material.Lit(WallColor);
        HousePieces.Slab("Hall Floor", t, new Vector3(0, -0.1f, HallLength / 2), new Vector3(HallWidth + 0.4f, 0.2f, HallLength + 0.4f), Material.Lit(FloorColor));
        HousePieces.Slab("Hall Ceiling", t, new Vector3(0, Height + 0.1f, HallLength / 2), new Vector3(HallWidth + 0.4f, 0.2f, HallLength + 0.4f), wall);
        HousePieces.Slab("Hall Start Wall", t, new Vector3(0, Height / 2, -0.1f), new Vector3(HallWidth, Height, 0.2f), wall);
        HousePieces.Slab("Hall End Wall", t, new Vector3(0, Height / 2, HallLength + 0.1f), new Vector3(HallWidth, Height, 0.2f), wall);

        // The left wall opens onto the baby room at z 18..19.5, the right onto the exit room at z 20.5..21.7.
        // Both lean inward a little, as if the hall were closing.
        LeaningWall("Hall Left Wall", t, -HallWidth / 2, 18f, 19.5f, -2.5f, wall);
        LeaningWall("Hall Right Wall", t, HallWidth / 2, 20.5f, 21.7f, 2.5f, wall);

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
        }

        // Wrong things: a chair fixed to the ceiling and a row of doorframes leading nowhere.
        var chair = HousePieces.Piece("Ceiling Chair", t, new Vector3(0.7f, Height - 0.45f, 9f), Mesh.Box(new Vector3(0.5f, 0.9f, 0.5f)), Material.Lit(TrimColor));
        chair.Transform.LocalEulerAngles = new Vector3(180f, 30f, 0f);
        for (int i = 0; i < 3; i++)
            HousePieces.Piece("False Door " + (i + 1), t, new Vector3(-HallWidth / 2 + 0.06f, 1.05f, 5f + i * 4f), Mesh.Box(new Vector3(0.05f, 2.1f, 0.9f)), Material.Lit(TrimColor));

        HousePieces.Slab("Hall Table", t, new Vector3(HallWidth / 2 - 0.4f, 0.4f, 12f), new Vector3(0.6f, 0.8f, 0.8f), Material.Lit(TrimColor));
        MusicBox = new SceneObject("Nightmare Music Box", t);
        MusicBox.Transform.LocalPosition = new Vector3(HallWidth / 2 - 0.4f, 0.95f, 12f);
        MusicBox.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
        HousePieces.Piece("Box", MusicBox.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.36f, 0.26f, 0.26f)), Material.Lit(new Color(0.35f, 0.05f, 0.08f)));
        var lever = new SceneObject("Key", MusicBox.Transform);
        lever.Transform.LocalPosition = new Vector3(-0.2f, 0.02f, 0f);
        HousePieces.Piece("Key Blade", lever.Transform, new Vector3(-0.04f, 0f, 0f), Mesh.Box(new Vector3(0.08f, 0.12f, 0.02f)), Material.Lit(new Color(0.6f, 0.55f, 0.4f)));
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

    private static void LeaningWall(string name, Transform parent, float x, float openFrom, float openTo, float leanDegrees, Material material)
    {
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, leanDegrees * MathUtil.Deg2Rad);
        void Segment(string part, float z0, float z1)
        {
            var s = HousePieces.Slab(name + " " + part, parent, new Vector3(x, Height / 2, (z0 + z1) / 2), new Vector3(0.2f, Height, z1 - z0), material);
            s.Transform.LocalRotation = lean;
        }
        Segment("A", 0f, openFrom);
        Segment("B", openTo, HallLength);
        var lintel = HousePieces.Slab(name + " Lintel", parent, new Vector3(x, Height - 0.5f, (openFrom + openTo) / 2), new Vector3(0.2f, 1f, openTo - openFrom), material);
        lintel.Transform.LocalRotation = lean;
    }

    // ---- the baby room, left of the hall's end: x in -8.5..-1.5, z in 15..21 ----

    private void BuildBabyRoom()
    {
        BabyRoom = new SceneObject("BabyRoom", Root.Transform);
        var t = BabyRoom.Transform;
        var wall = Material.Lit(new Color(0.24f, 0.2f, 0.26f));
        const float x0 = -8.5f, x1 = -1.7f, z0 = 15f, z1 = 21f;
        HousePieces.Slab("Baby Room Floor", t, new Vector3((x0 + x1) / 2, -0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0), Material.Lit(FloorColor));
        HousePieces.Slab("Baby Room Ceiling", t, new Vector3((x0 + x1) / 2, Height + 0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0), wall);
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
        var wood = Material.Lit(new Color(0.5f, 0.44f, 0.4f));
        HousePieces.Piece("Cradle Basket", Cradle.Transform, new Vector3(0, 0.6f, 0), Mesh.Box(new Vector3(1.1f, 0.45f, 0.6f)), wood);
        HousePieces.Piece("Cradle Leg A", Cradle.Transform, new Vector3(-0.5f, 0.2f, 0), Mesh.Box(new Vector3(0.06f, 0.4f, 0.6f)), wood);
        HousePieces.Piece("Cradle Leg B", Cradle.Transform, new Vector3(0.5f, 0.2f, 0), Mesh.Box(new Vector3(0.06f, 0.4f, 0.6f)), wood);
        HousePieces.Piece("Mobile", Cradle.Transform, new Vector3(0, 1.6f, 0), Mesh.Cylinder(0.25f, 0.04f), Material.Lit(new Color(0.6f, 0.1f, 0.15f)));

        var horse = HousePieces.Piece("Rocking Horse", t, new Vector3(-3f, 0.45f, 16f), Mesh.Box(new Vector3(0.3f, 0.5f, 0.9f)), Material.Lit(new Color(0.55f, 0.15f, 0.12f)));
        horse.Transform.LocalEulerAngles = new Vector3(0, 0, 180f);   // upside down, and nobody put it there

        var box = new SceneObject("Toy Box", t);
        box.Transform.LocalPosition = new Vector3(-2.6f, 0f, 20.2f);
        var toyWood = Material.Lit(new Color(0.45f, 0.3f, 0.2f));
        HousePieces.Piece("Toy Box Bottom", box.Transform, new Vector3(0, 0.03f, 0), Mesh.Box(new Vector3(0.9f, 0.06f, 0.6f)), toyWood);
        HousePieces.Piece("Toy Box Side A", box.Transform, new Vector3(-0.44f, 0.22f, 0), Mesh.Box(new Vector3(0.04f, 0.4f, 0.6f)), toyWood);
        HousePieces.Piece("Toy Box Side B", box.Transform, new Vector3(0.44f, 0.22f, 0), Mesh.Box(new Vector3(0.04f, 0.4f, 0.6f)), toyWood);
        HousePieces.Piece("Toy Box Back", box.Transform, new Vector3(0, 0.22f, 0.29f), Mesh.Box(new Vector3(0.9f, 0.4f, 0.04f)), toyWood);
        HousePieces.Piece("Toy Box Front", box.Transform, new Vector3(0, 0.22f, -0.29f), Mesh.Box(new Vector3(0.9f, 0.4f, 0.04f)), toyWood);
        var zone = new SceneObject("Toy Box Zone", box.Transform) { Layer = Layers.NameToLayer("Trigger") };
        zone.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        ToyZone = zone.AddComponent<BoxCollider>();
        ToyZone.Size = new Vector3(0.8f, 0.5f, 0.5f);
        ToyZone.IsTrigger = true;

        var colors = new[] { new Color(0.7f, 0.6f, 0.2f), new Color(0.2f, 0.45f, 0.6f), new Color(0.6f, 0.2f, 0.5f) };
        string[] names = { "Nightmare Toy Block", "Nightmare Toy Ball", "Nightmare Toy Doll" };
        for (int i = 0; i < names.Length; i++)
        {
            var toy = new SceneObject(names[i], t) { Tag = "Grab", Layer = Layers.NameToLayer("Grab") };
            toy.Transform.LocalPosition = new Vector3(-4f - i, 0.2f, 16.5f);
            Mesh mesh = i == 1 ? Mesh.Sphere(0.15f) : Mesh.Box(new Vector3(0.25f, i == 2 ? 0.4f : 0.25f, 0.25f));
            toy.AddComponent<MeshRenderer>().Set(mesh, Material.Lit(colors[i]));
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
    }

    // ---- the exit room, right of the hall's end behind a door: x in 1.7..5.7, z in 19..23 ----

    private void BuildExitRoom()
    {
        ExitRoom = new SceneObject("ExitRoom", Root.Transform);
        var t = ExitRoom.Transform;
        var wall = Material.Lit(new Color(0.12f, 0.12f, 0.14f));
        const float x0 = 1.7f, x1 = 5.7f, z0 = 19f, z1 = 23f;
        HousePieces.Slab("Exit Room Floor", t, new Vector3((x0 + x1) / 2, -0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0), Material.Lit(FloorColor));
        HousePieces.Slab("Exit Room Ceiling", t, new Vector3((x0 + x1) / 2, Height + 0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0), wall);
        HousePieces.Slab("Exit Room East Wall", t, new Vector3(x1 + 0.1f, Height / 2, (z0 + z1) / 2), new Vector3(0.2f, Height, z1 - z0), wall);
        HousePieces.Slab("Exit Room South Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z0 - 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);
        HousePieces.Slab("Exit Room North Wall", t, new Vector3((x0 + x1) / 2, Height / 2, z1 + 0.1f), new Vector3(x1 - x0, Height, 0.2f), wall);

        // The door in the hall's right-hand opening is the door rig's (ExitDoorway); it sets ExitDoor.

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
