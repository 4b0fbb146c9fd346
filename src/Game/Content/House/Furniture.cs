using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The house's furniture from boxes and cylinders. Each piece stands on the floor at its point, turned by its
/// yaw, its front facing the piece's local −z (so a piece against a north wall has yaw 0), with one box
/// collider around its body. Lamps return their light so the scene can leave it off.
/// </summary>
public static class Furniture
{
    private static Mesh? _box, _cylinder;
    private static Mesh Box => _box ??= Mesh.Box(1f);
    private static Mesh Cylinder => _cylinder ??= Mesh.Cylinder(0.5f, 1f, 16);

    [ResetStatics]
    private static void ResetStatics()
    {
        _box = _cylinder = null;
        Array.Clear(Books);
    }

    public static readonly Color LampColor = new(1f, 0.78f, 0.5f);
    public static readonly Color MoonColor = new(0.45f, 0.55f, 0.95f);

    // ---- sleeping ----

    /// <summary>A single bed, its head against the wall behind it: frame, mattress, blanket, pillow and headboard.</summary>
    public static SceneObject Bed(string name, Transform? parent, Vector3 at, float yaw)
    {
        var bed = Root(name, parent, at, yaw, new Vector3(1.0f, 0.6f, 2.05f));
        var parts = FurnitureMeshes.Bed;
        Shaped("Frame", bed.Transform, parts[0], FurnitureMaterials.DarkWood);
        Shaped("Mattress", bed.Transform, parts[1], FurnitureMaterials.Bedding);
        Shaped("Blanket", bed.Transform, parts[2], FurnitureMaterials.Curtain);
        return bed;
    }

    /// <summary>A small cabinet with a drawer, for beside the bed.</summary>
    public static SceneObject Nightstand(string name, Transform? parent, Vector3 at, float yaw)
    {
        var stand = Root(name, parent, at, yaw, new Vector3(0.45f, 0.52f, 0.4f));
        var parts = FurnitureMeshes.Nightstand;
        Shaped("Body", stand.Transform, parts[0], FurnitureMaterials.DarkWood);
        Shaped("Top", stand.Transform, parts[1], FurnitureMaterials.PaleWood);
        Shaped("Knob", stand.Transform, parts[2], FurnitureMaterials.Metal);
        return stand;
    }

    /// <summary>A tall two-door wardrobe.</summary>
    public static SceneObject Closet(string name, Transform? parent, Vector3 at, float yaw)
    {
        var closet = Root(name, parent, at, yaw, new Vector3(1.1f, 2.05f, 0.58f));
        var parts = FurnitureMeshes.Wardrobe;
        Shaped("Body", closet.Transform, parts[0], FurnitureMaterials.DarkWood);
        Shaped("Doors", closet.Transform, parts[1], FurnitureMaterials.PaleWood);
        Shaped("Knobs", closet.Transform, parts[2], FurnitureMaterials.Metal);
        Shaped("Plinth", closet.Transform, parts[3], FurnitureMaterials.Black);
        return closet;
    }

    // ---- sitting ----

    /// <summary>A sofa of <paramref name="seats"/> cushions (one makes an armchair), its back behind it.</summary>
    public static SceneObject Sofa(string name, Transform? parent, Vector3 at, float yaw, int seats = 3)
    {
        seats = Math.Max(1, seats);
        float width = 0.32f + 0.56f * seats;
        var sofa = Root(name, parent, at, yaw, new Vector3(width, 0.85f, 0.9f));
        var parts = FurnitureMeshes.Sofa(seats);
        Shaped("Upholstery", sofa.Transform, parts[0], FurnitureMaterials.Fabric);
        Shaped("Feet", sofa.Transform, parts[1], FurnitureMaterials.DarkWood);
        return sofa;
    }

    /// <summary>A four-legged table; <paramref name="size"/> is its top's width, height and depth.</summary>
    public static SceneObject Table(string name, Transform? parent, Vector3 at, float yaw, Vector3 size, Material? wood = null)
    {
        var table = Root(name, parent, at, yaw, size);
        Shaped("Wood", table.Transform, FurnitureMeshes.Table(size)[0], wood ?? FurnitureMaterials.PaleWood);
        return table;
    }

    /// <summary>A kitchen chair facing its front.</summary>
    public static SceneObject Chair(string name, Transform? parent, Vector3 at, float yaw)
    {
        var chair = Root(name, parent, at, yaw, new Vector3(0.44f, 0.95f, 0.44f));
        Shaped("Wood", chair.Transform, FurnitureMeshes.Chair[0], FurnitureMaterials.PaleWood);
        return chair;
    }

    // ---- storage ----

    /// <summary>An open bookcase with <paramref name="shelves"/> shelves of books in a few faded colours.</summary>
    public static SceneObject Shelves(string name, Transform? parent, Vector3 at, float yaw, float width = 0.9f, float height = 1.8f, int shelves = 4, int seed = 1)
    {
        const float depth = 0.32f;
        var unit = Root(name, parent, at, yaw, new Vector3(width, height, depth));
        var t = unit.Transform;
        var wood = FurnitureMaterials.DarkWood;
        Part("Back", t, new Vector3(0, height * 0.5f, depth * 0.5f - 0.01f), new Vector3(width, height, 0.02f), wood);
        Part("Left Side", t, new Vector3(-width * 0.5f + 0.01f, height * 0.5f, 0), new Vector3(0.02f, height, depth), wood);
        Part("Right Side", t, new Vector3(width * 0.5f - 0.01f, height * 0.5f, 0), new Vector3(0.02f, height, depth), wood);
        float gap = (height - 0.05f) / shelves;
        for (int s = 0; s <= shelves; s++)
            Part("Shelf " + s, t, new Vector3(0, 0.02f + s * gap, 0), new Vector3(width - 0.02f, 0.025f, depth - 0.02f), wood);
        uint h = (uint)seed * 2654435761u;
        for (int s = 0; s < shelves; s++)
        {
            float x = -width * 0.5f + 0.04f;
            while (true)
            {
                h = h * 1664525u + 1013904223u;
                float bookWidth = 0.025f + (h >> 24) / 255f * 0.045f;
                float bookHeight = gap * (0.55f + ((h >> 16) & 0xFF) / 255f * 0.35f);
                if (x + bookWidth > width * 0.5f - 0.04f) break;
                if (((h >> 8) & 0x7) == 0) { x += 0.08f; continue; }   // a gap, now and then
                Part("Book", t, new Vector3(x + bookWidth * 0.5f, 0.035f + s * gap + bookHeight * 0.5f, 0.01f),
                    new Vector3(bookWidth, bookHeight, depth - 0.1f), BookMaterial((int)((h >> 4) % 5)));
                x += bookWidth + 0.004f;
            }
        }
        return unit;
    }

    private static readonly Material?[] Books = new Material?[5];
    private static Material BookMaterial(int i)
    {
        var colours = new[] { new Color(0.35f, 0.12f, 0.1f), new Color(0.15f, 0.22f, 0.3f), new Color(0.45f, 0.4f, 0.3f), new Color(0.18f, 0.25f, 0.16f), new Color(0.5f, 0.45f, 0.4f) };
        return Books[i] ??= Material.Lit(colours[i]);
    }

    /// <summary>A run of kitchen cupboards along a wall with a worktop, and wall cupboards above.</summary>
    public static SceneObject Counter(string name, Transform? parent, Vector3 at, float yaw, float length)
    {
        var counter = Root(name, parent, at, yaw, new Vector3(length, 0.92f, 0.6f));
        var parts = FurnitureMeshes.Counter(length);
        Shaped("Cupboards", counter.Transform, parts[0], FurnitureMaterials.Painted);
        Shaped("Worktop", counter.Transform, parts[1], FurnitureMaterials.Porcelain);
        Shaped("Handles", counter.Transform, parts[2], FurnitureMaterials.Metal);
        Shaped("Kick", counter.Transform, parts[3], FurnitureMaterials.Black);
        return counter;
    }

    /// <summary>A cooker with four rings, the same height as the worktop.</summary>
    public static SceneObject Stove(string name, Transform? parent, Vector3 at, float yaw)
    {
        var stove = Root(name, parent, at, yaw, new Vector3(0.6f, 0.92f, 0.6f));
        var parts = FurnitureMeshes.Stove;
        Shaped("Body", stove.Transform, parts[0], FurnitureMaterials.Porcelain);
        Shaped("Hob", stove.Transform, parts[1], FurnitureMaterials.Black);
        Shaped("Fittings", stove.Transform, parts[2], FurnitureMaterials.Metal);
        return stove;
    }

    /// <summary>A kitchen sink in a short run of cupboard: a basin let into the worktop and a tap behind it.</summary>
    public static SceneObject KitchenSink(string name, Transform? parent, Vector3 at, float yaw)
    {
        var sink = Root(name, parent, at, yaw, new Vector3(0.8f, 0.92f, 0.6f));
        var t = sink.Transform;
        Part("Cupboard", t, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.86f, 0.58f), FurnitureMaterials.Painted);
        Part("Worktop Back", t, new Vector3(0, 0.9f, 0.22f), new Vector3(0.82f, 0.04f, 0.18f), FurnitureMaterials.Porcelain);
        Part("Worktop Front", t, new Vector3(0, 0.9f, -0.27f), new Vector3(0.82f, 0.04f, 0.08f), FurnitureMaterials.Porcelain);
        Part("Basin", t, new Vector3(0, 0.8f, -0.03f), new Vector3(0.6f, 0.16f, 0.4f), FurnitureMaterials.Metal);
        Shaped("Tap", t, PropMeshes.Tap, PropMaterials.Chrome).Transform.LocalPosition = new Vector3(0, 0.92f, 0.2f);
        return sink;
    }

    /// <summary>A bath against the wall behind it: a tub with a rim and taps at the head end.</summary>
    public static SceneObject Bath(string name, Transform? parent, Vector3 at, float yaw)
    {
        // Its long side lies along local x, against the wall at local +z.
        var bath = Root(name, parent, at, yaw, new Vector3(1.7f, 0.58f, 0.75f));
        var t = bath.Transform;
        var parts = FurnitureMeshes.Bath;
        Shaped("Tub", t, parts[0], PropMaterials.Porcelain);
        Shaped("Feet", t, parts[1], PropMaterials.Brass);
        var tap = Shaped("Taps", t, PropMeshes.Tap, PropMaterials.Chrome);
        tap.Transform.LocalPosition = new Vector3(-0.8f, 0.58f, 0.26f);
        tap.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);   // the spout over the tub
        return bath;
    }

    /// <summary>A child's things left on the floor: blocks, a ball and a small truck, nothing to carry.</summary>
    public static SceneObject Toys(string name, Transform? parent, Vector3 at, float yaw)
    {
        var toys = new SceneObject(name, parent);
        toys.Transform.Position = at;
        toys.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var t = toys.Transform;
        Toy("Block Red", t, new Vector3(-0.2f, 0.05f, 0.1f), 10f, PropMeshes.Block(0.1f), PropMaterials.PaintedWood(new Color(0.75f, 0.18f, 0.14f)));
        Toy("Block Pale", t, new Vector3(-0.08f, 0.05f, 0.16f), -15f, PropMeshes.Block(0.1f), PropMaterials.PaintedWood(new Color(0.85f, 0.75f, 0.45f)));
        Toy("Block Top", t, new Vector3(-0.14f, 0.15f, 0.13f), 35f, PropMeshes.Block(0.1f), PropMaterials.PaintedWood(new Color(0.25f, 0.45f, 0.8f)));
        Toy("Truck", t, new Vector3(0.28f, 0.07f, -0.1f), 0f, PropMeshes.ToyCar(new Vector3(0.28f, 0.14f, 0.16f)), PropMaterials.PaintedWood(new Color(0.3f, 0.55f, 0.3f)));
        return toys;
    }

    /// <summary>A stack of cardboard boxes.</summary>
    public static SceneObject Boxes(string name, Transform? parent, Vector3 at, float yaw)
    {
        var stack = Root(name, parent, at, yaw, new Vector3(0.9f, 0.95f, 0.6f));
        var t = stack.Transform;
        Part("Box 1", t, new Vector3(-0.2f, 0.22f, 0), new Vector3(0.5f, 0.44f, 0.55f), FurnitureMaterials.Cardboard);
        Part("Box 2", t, new Vector3(0.24f, 0.18f, 0.02f), new Vector3(0.4f, 0.36f, 0.5f), FurnitureMaterials.Cardboard);
        var top = Part("Box 3", t, new Vector3(-0.12f, 0.65f, 0.02f), new Vector3(0.42f, 0.42f, 0.44f), FurnitureMaterials.Cardboard);
        top.Transform.LocalEulerAngles = new Vector3(0, 12, 0);
        return stack;
    }

    /// <summary>A thin rug on the floor; walked over, so it has no collider.</summary>
    public static SceneObject Rug(string name, Transform? parent, Vector3 at, float yaw, Vector2 size, Material material)
    {
        var rug = new SceneObject(name, parent);
        rug.Transform.Position = at;
        rug.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Part("Cloth", rug.Transform, new Vector3(0, 0.006f, 0), new Vector3(size.X, 0.012f, size.Y), material);
        return rug;
    }

    // ---- lamps ----

    /// <summary>A shade hanging from the ceiling at <paramref name="ceiling"/>; its light is off unless <paramref name="on"/>.</summary>
    public static Light CeilingLamp(string name, Transform? parent, Vector3 ceiling, bool on, float intensity = 1.2f, float range = 6f)
    {
        var lamp = new SceneObject(name, parent);
        lamp.Transform.Position = ceiling;
        var t = lamp.Transform;
        Round("Cord", t, new Vector3(0, -0.2f, 0), 0.006f, 0.4f, FurnitureMaterials.Black);
        Round("Shade", t, new Vector3(0, -0.48f, 0), 0.2f, 0.18f, on ? FurnitureMaterials.ShadeOn : FurnitureMaterials.ShadeOff);
        return Bulb(t, new Vector3(0, -0.6f, 0), on, intensity, range);
    }

    /// <summary>A standard lamp: a pole on a round foot with a shade at head height.</summary>
    public static Light FloorLamp(string name, Transform? parent, Vector3 at, bool on, float intensity = 0.9f, float range = 4.5f)
    {
        var lamp = Root(name, parent, at, 0f, new Vector3(0.35f, 1.6f, 0.35f));
        var t = lamp.Transform;
        Round("Foot", t, new Vector3(0, 0.02f, 0), 0.16f, 0.04f, FurnitureMaterials.Black);
        Round("Pole", t, new Vector3(0, 0.75f, 0), 0.015f, 1.45f, FurnitureMaterials.Metal);
        Round("Shade", t, new Vector3(0, 1.5f, 0), 0.2f, 0.26f, on ? FurnitureMaterials.ShadeOn : FurnitureMaterials.ShadeOff);
        return Bulb(t, new Vector3(0, 1.42f, 0), on, intensity, range);
    }

    /// <summary>A small lamp for a table or a nightstand, standing at <paramref name="at"/>.</summary>
    public static Light TableLamp(string name, Transform? parent, Vector3 at, bool on, float intensity = 0.55f, float range = 3f)
    {
        var lamp = new SceneObject(name, parent);
        lamp.Transform.Position = at;
        var t = lamp.Transform;
        Round("Base", t, new Vector3(0, 0.02f, 0), 0.07f, 0.04f, FurnitureMaterials.Porcelain);
        Round("Stem", t, new Vector3(0, 0.14f, 0), 0.012f, 0.22f, FurnitureMaterials.Metal);
        Round("Shade", t, new Vector3(0, 0.3f, 0), 0.11f, 0.14f, on ? FurnitureMaterials.ShadeOn : FurnitureMaterials.ShadeOff);
        return Bulb(t, new Vector3(0, 0.27f, 0), on, intensity, range);
    }

    /// <summary>A strip light along x under a wall cupboard, its glowing face down.</summary>
    public static Light StripLight(string name, Transform? parent, Vector3 at, float length, bool on, float intensity = 0.4f, float range = 2.4f)
    {
        var strip = new SceneObject(name, parent);
        strip.Transform.Position = at;
        Part("Tube", strip.Transform, Vector3.Zero, new Vector3(length, 0.025f, 0.04f), on ? FurnitureMaterials.ShadeOn : FurnitureMaterials.ShadeOff);
        return Bulb(strip.Transform, new Vector3(0, -0.05f, 0), on, intensity, range);
    }

    private static Light Bulb(Transform lamp, Vector3 local, bool on, float intensity, float range)
    {
        var bulb = new SceneObject("Bulb", lamp);
        bulb.Transform.LocalPosition = local;
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = LampColor;
        light.Intensity = intensity;
        light.Range = range;
        light.Enabled = on;
        light.Shadows = LightShadows.Soft;
        return light;
    }

    // ---- windows and marks ----

    /// <summary>
    /// A window filling an opening whose middle is <paramref name="centre"/> (on the wall's centre line), looking out
    /// along <paramref name="outward"/>: a frame round the reveal, a pane of solid glass with glazing bars, a sill and
    /// curtains inside, and the moonlight falling in through it onto the floor (a spot light outside).
    /// </summary>
    public static Light Window(string name, Transform? parent, Vector3 centre, Vector3 outward, float width = 1.1f, float height = 1.2f, float moonIntensity = 1.1f)
    {
        var window = new SceneObject(name, parent);
        window.Transform.Position = centre;
        window.Transform.Rotation = MathUtil.LookRotation(outward, Vector3.UnitY);   // local +z out to the yard, −z into the room
        var t = window.Transform;
        var wood = FurnitureMaterials.WindowFrame;
        const float frame = 0.06f, depth = HousePieces.WallThickness + 0.05f;
        float w = width, h = height, hw = w * 0.5f, hh = h * 0.5f;
        Part("Frame Top", t, new Vector3(0, hh - frame * 0.5f, 0), new Vector3(w, frame, depth), wood);
        Part("Frame Bottom", t, new Vector3(0, -hh + frame * 0.5f, 0), new Vector3(w, frame, depth), wood);
        Part("Frame Left", t, new Vector3(-hw + frame * 0.5f, 0, 0), new Vector3(frame, h, depth), wood);
        Part("Frame Right", t, new Vector3(hw - frame * 0.5f, 0, 0), new Vector3(frame, h, depth), wood);
        Part("Bar Across", t, new Vector3(0, 0, 0.01f), new Vector3(w, 0.035f, 0.035f), wood);
        Part("Bar Down", t, new Vector3(0, 0, 0.01f), new Vector3(0.035f, h, 0.035f), wood);
        // The pane is solid: nothing walks, throws or reaches through it. Eyes see through it, the player's and the
        // enemies' alike (their sight is blocked by the house's own layers), and lamps are still stopped by it.
        var glass = Part("Glass", t, new Vector3(0, 0, 0.01f), new Vector3(w - frame, h - frame, 0.012f), FurnitureMaterials.Glass);
        glass.AddComponent<BoxCollider>();
        glass.Layer = Layers.NameToLayer("TransparentFX");
        float inside = -HousePieces.WallThickness * 0.5f;
        Part("Sill", t, new Vector3(0, -hh - 0.02f, inside - 0.06f), new Vector3(w + 0.16f, 0.04f, 0.14f), wood);
        Part("Curtain Left", t, new Vector3(-hw - 0.14f, 0.05f, inside - 0.08f), new Vector3(0.3f, h + 0.35f, 0.04f), FurnitureMaterials.Curtain);
        Part("Curtain Right", t, new Vector3(hw + 0.14f, 0.05f, inside - 0.08f), new Vector3(0.3f, h + 0.35f, 0.04f), FurnitureMaterials.Curtain);
        Part("Curtain Rail", t, new Vector3(0, hh + 0.25f, inside - 0.1f), new Vector3(w + 0.8f, 0.03f, 0.03f), FurnitureMaterials.Metal);

        var moon = new SceneObject("Moonlight", t);
        var floorPatch = new Vector3(centre.X, 0f, centre.Z) - outward * 1.6f;
        moon.Transform.Position = centre + outward * 2.0f + new Vector3(0, 1.4f, 0);
        moon.Transform.LookAt(floorPatch);
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = MoonColor;
        light.Intensity = moonIntensity;
        light.Range = 5.5f;
        light.SpotAngle = 42f;
        light.InnerSpotAngle = 18f;
        light.Shadows = LightShadows.Soft;
        return light;
    }

    /// <summary>A damp stain on a surface through <paramref name="at"/>, drawn on the side <paramref name="facing"/> points to.</summary>
    public static SceneObject Stain(string name, Transform? parent, Vector3 at, Vector3 facing, float size, float spin = 0f)
        => Decal.Place(name, parent, at, facing, new Vector2(size, size), FurnitureMaterials.Stain, spin);

    /// <summary>A picture in a dark frame hung on a wall, its face toward <paramref name="facing"/>.</summary>
    public static SceneObject Picture(string name, Transform? parent, Vector3 at, Vector3 facing, Vector2 size, Color canvas)
    {
        var picture = new SceneObject(name, parent);
        picture.Transform.Position = at;
        picture.Transform.Rotation = MathUtil.LookRotation(-facing, Vector3.UnitY);
        Part("Frame", picture.Transform, new Vector3(0, 0, -0.015f), new Vector3(size.X + 0.08f, size.Y + 0.08f, 0.03f), FurnitureMaterials.DarkWood, collider: false);
        Part("Canvas", picture.Transform, new Vector3(0, 0, -0.032f), new Vector3(size.X, size.Y, 0.005f), Material.Lit(canvas), collider: false);
        return picture;
    }

    // ---- building blocks ----

    private static SceneObject Root(string name, Transform? parent, Vector3 at, float yaw, Vector3 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        return o;
    }

    private static SceneObject Part(string name, Transform parent, Vector3 centre, Vector3 size, Material material, bool collider = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(Box, material);
        if (collider) o.AddComponent<BoxCollider>();
        return o;
    }

    private static void Toy(string name, Transform parent, Vector3 at, float yaw, Mesh mesh, Material material)
    {
        var o = Shaped(name, parent, mesh, material);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    // A part shaped by the mesh tools, drawn unscaled at the piece's origin.
    private static SceneObject Shaped(string name, Transform parent, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshRenderer>().Set(mesh, material);
        return o;
    }

    private static SceneObject Round(string name, Transform parent, Vector3 centre, float radius, float height, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = new Vector3(radius * 2f, height, radius * 2f);
        o.AddComponent<MeshRenderer>().Set(Cylinder, material);
        return o;
    }
}
