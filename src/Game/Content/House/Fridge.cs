using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The kitchen fridge: a tall white cabinet with a freezer door above and the main door below, each hinged on the
/// left and lit inside while it is open. Its doors are doors in every way but the "Door" tag and the navigation
/// obstacle, so enemies never take the fridge for a way through.
/// </summary>
public static class Fridge
{
    public static readonly Vector3 Size = new(0.7f, 1.8f, 0.65f);
    public const float FreezerHeight = 0.55f;
    public const float DoorAngle = 100f;
    public const float DoorSeconds = 0.8f;

    private static Material? _shell, _inside, _shelf;

    [ResetStatics]
    private static void ResetStatics() => _shell = _inside = _shelf = null;

    private static Material Shell => _shell ??= Material.Lit(new Color(0.86f, 0.87f, 0.85f));
    private static Material Inside => _inside ??= Material.Lit(new Color(0.93f, 0.95f, 0.96f));
    private static Material ShelfGlass => _shelf ??= Material.Lit(new Color(0.75f, 0.85f, 0.88f));

    /// <summary>Builds the fridge standing on the floor at <paramref name="floorCentre"/>, its doors toward <paramref name="facing"/>.</summary>
    public static RefrigeratorController Build(Transform parent, Vector3 floorCentre, Vector3 facing)
    {
        var root = new SceneObject("Fridge", parent);
        root.Transform.Position = floorCentre;
        root.Transform.Rotation = MathUtil.LookRotation(new Vector3(facing.X, 0f, facing.Z), Vector3.UnitY);
        // The cabinet's parts under one object, folded into a draw per material once built.
        var t = new SceneObject("Cabinet", root.Transform).Transform;
        float w = Size.X, h = Size.Y, d = Size.Z;
        const float wall = 0.04f, doorDepth = 0.06f;
        float body = d - doorDepth;
        // A cabinet open at the front: back, sides, top, bottom and the shelf between freezer and fridge.
        HousePieces.Slab("Back", t, new Vector3(0f, h * 0.5f, -d * 0.5f + wall * 0.5f), new Vector3(w, h, wall), Shell);
        HousePieces.Slab("Left Side", t, new Vector3(-w * 0.5f + wall * 0.5f, h * 0.5f, -doorDepth * 0.5f), new Vector3(wall, h, body), Shell);
        HousePieces.Slab("Right Side", t, new Vector3(w * 0.5f - wall * 0.5f, h * 0.5f, -doorDepth * 0.5f), new Vector3(wall, h, body), Shell);
        HousePieces.Slab("Top", t, new Vector3(0f, h - wall * 0.5f, -doorDepth * 0.5f), new Vector3(w, wall, body), Shell);
        HousePieces.Slab("Bottom", t, new Vector3(0f, 0.05f, -doorDepth * 0.5f), new Vector3(w, 0.1f, body), Shell);
        float split = h - FreezerHeight;
        HousePieces.Slab("Divider", t, new Vector3(0f, split, -doorDepth * 0.5f), new Vector3(w, wall, body), Shell);
        HousePieces.Piece("Lining", t, new Vector3(0f, h * 0.5f, -d * 0.5f + wall + 0.003f), Mesh.Box(new Vector3(w - 2 * wall, h - 2 * wall, 0.005f)), Inside);
        for (int i = 0; i < 2; i++)
            HousePieces.Piece($"Shelf {i + 1}", t, new Vector3(0f, 0.45f + 0.38f * i, -doorDepth * 0.5f), Mesh.Box(new Vector3(w - 2 * wall, 0.01f, body - 0.04f)), ShelfGlass);
        Groceries(t, body, doorDepth);
        MeshMerge.Bake(t.SceneObject, solids: true);
        t = root.Transform;

        var top = Door("Freezer Door", t, new Vector3(-w * 0.5f, split + 0.01f, d * 0.5f - doorDepth), w, FreezerHeight - 0.02f, doorDepth);
        var bottom = Door("Fridge Door", t, new Vector3(-w * 0.5f, 0.11f, d * 0.5f - doorDepth), w, split - 0.13f, doorDepth);
        var fridge = root.AddComponent<RefrigeratorController>();
        fridge.TopDoor = top;
        fridge.TopLight = InnerLight("Freezer Light", t, new Vector3(0f, h - 0.12f, -0.1f), 0.7f);
        fridge.BottomDoor = bottom;
        fridge.BottomLight = InnerLight("Fridge Light", t, new Vector3(0f, split - 0.12f, -0.05f), 1.1f);
        return fridge;
    }

    private static Material HandleMetal => PropMaterials.Chrome;

    // A door leaf with softened edges and a moulded rim, and a bar handle on two stand-offs near its free edge,
    // in the leaf's frame (hinge at the origin, the leaf along +x, its face at +z). Slots: 0 panel, 1 handle.
    private static Mesh[] DoorMeshes(float width, float height, float depth) => PropMeshes.SharedParts($"Fridge Door {width:F2}x{height:F2}", 2, b =>
    {
        b.RoundedBox(new Vector3(width, height, depth), 0.02f, 2, transform: Matrix4x4.CreateTranslation(width * 0.5f, height * 0.5f, depth * 0.5f));
        b.RoundedBox(new Vector3(width - 0.05f, height - 0.05f, 0.008f), 0.015f, 2, transform: Matrix4x4.CreateTranslation(width * 0.5f, height * 0.5f, depth + 0.002f));
        b.Slot(1);
        float x = width - 0.06f, bar = MathF.Min(0.3f, height * 0.6f), y0 = height * 0.5f - bar * 0.5f, y1 = height * 0.5f + bar * 0.5f, front = depth + 0.035f;
        b.Tube(new[] { new Vector3(x, y0, depth), new Vector3(x, y0 + 0.01f, front), new Vector3(x, y1 - 0.01f, front), new Vector3(x, y1, depth) }, 0.011f, 8);
    });

    // A door hinged on its left edge at its back face, opening outward by 100° in 0.8 s.
    private static DoorSystemCallback Door(string name, Transform fridge, Vector3 hinge, float width, float height, float depth)
    {
        var leaf = new SceneObject(name, fridge) { Layer = Layers.NameToLayer("Interaction") };
        leaf.Transform.LocalPosition = hinge;
        var box = leaf.AddComponent<BoxCollider>();
        box.Center = new Vector3(width * 0.5f, height * 0.5f, depth * 0.5f);
        box.Size = new Vector3(width, height, depth);
        var parts = DoorMeshes(width, height, depth);
        HousePieces.Piece("Panel", leaf.Transform, Vector3.Zero, parts[0], Shell);
        HousePieces.Piece("Handle", leaf.Transform, Vector3.Zero, parts[1], HandleMetal);
        leaf.AddComponent<InteractableCursorInfo>();
        Doors.Spatial(leaf.AddComponent<AudioSource>());
        MeshMerge.Bake(leaf);
        var door = leaf.AddComponent<DoorSystemCallback>();
        // The free (right) edge swings out toward the front: a negative turn about up.
        door.rotationAxis = -Vector3.UnitY;
        door.rotationAngle = DoorAngle;
        door.duration = DoorSeconds;
        door.openSound = DoorSounds.FridgeOpen;
        door.closeSound = DoorSounds.FridgeClose;
        door.lockedSound = DoorSounds.Locked;
        door.breakSound = DoorSounds.Break;
        return door;
    }

    private static Light InnerLight(string name, Transform fridge, Vector3 at, float intensity)
    {
        var o = new SceneObject(name, fridge);
        o.Transform.LocalPosition = at;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.92f, 0.96f, 1f);
        light.Intensity = intensity;
        light.Range = 2.2f;
        light.Enabled = false;
        return light;
    }

    // A few things on the shelves, so the lit inside reads as a fridge.
    private static void Groceries(Transform fridge, float body, float doorDepth)
    {
        var milk = Material.Lit(new Color(0.95f, 0.95f, 0.92f));
        var jar = Material.Lit(new Color(0.7f, 0.25f, 0.15f));
        var green = Material.Lit(new Color(0.35f, 0.6f, 0.25f));
        float z = -doorDepth * 0.5f - body * 0.15f;
        HousePieces.Piece("Milk", fridge, new Vector3(-0.18f, 0.57f, z), Mesh.Box(new Vector3(0.09f, 0.22f, 0.09f)), milk);
        HousePieces.Piece("Jar", fridge, new Vector3(0.05f, 0.51f, z + 0.05f), Mesh.Cylinder(0.045f, 0.11f, 12), jar);
        HousePieces.Piece("Lettuce", fridge, new Vector3(0.12f, 0.15f + 0.07f, z), Mesh.Sphere(0.08f, 12, 8), green);
        HousePieces.Piece("Bottle", fridge, new Vector3(0.15f, 0.95f, z - 0.05f), Mesh.Cylinder(0.035f, 0.25f, 12), Material.Lit(new Color(0.3f, 0.45f, 0.3f)));
    }
}
