using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The yard round the house at night: grass with a dirt path from the gate to the porch, a fence with a closed
/// gate, a porch with its light, a deck at the patio door, a few bare trees, the street beyond the front fence with
/// one lamp, and the sky. Invisible walls above the fence keep the player in. The yard has no light over all of
/// it; its ground and fence carry a faint moonlit glow, so they read dark but readable.
/// </summary>
public static class HouseYard
{
    /// <summary>The top of the yard's ground: a step below the house's floors.</summary>
    public const float GroundLevel = -0.15f;
    /// <summary>The fence's line: the corners of least and greatest x and z.</summary>
    public static readonly Vector2 Min = new(-10.5f, -16f), Max = new(25.5f, 24f);
    public static readonly Vector3 GateCentre = new(HousePlan.Doorway("Front Door").Centre.X, GroundLevel, -16f);
    public const float GateWidth = 1.4f;
    public const float FenceHeight = 1.3f;
    /// <summary>How high the invisible walls over the fence reach: more than any jump.</summary>
    public const float BoundaryHeight = 4f;

    public static readonly Vector3 PorchMin = new(5.1f, GroundLevel, -1.9f);
    public static readonly Vector3 PorchMax = new(7.9f, 0f, -(HousePieces.WallThickness * 0.5f + GrayboxHouse.SkinThickness));

    private static Material? _grass, _dirt, _fence, _bark, _asphalt, _sky, _lampGlow;
    private static Material Grass => _grass ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Grass", new Color(0.2f, 0.27f, 0.16f), HouseTextures.Carpet(64, seed: 89), 0.5f), 0.1f);
    private static Material Dirt => _dirt ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Dirt Path", new Color(0.36f, 0.29f, 0.22f), HouseTextures.Plaster(64, seed: 97), 0.8f), 0.12f);
    private static Material FenceWood => _fence ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Fence", new Color(0.42f, 0.38f, 0.33f), HouseTextures.Wood(64, 2, 101), 1.2f), 0.05f);
    private static Material Bark => _bark ??= HouseMaterials.Moonlit(Material.Lit(new Color(0.16f, 0.13f, 0.11f)), 0.05f);
    private static Material Asphalt => _asphalt ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Asphalt", new Color(0.17f, 0.17f, 0.18f), HouseTextures.Plaster(64, seed: 103), 0.4f), 0.04f);
    private static Material Sky => _sky ??= SkyMaterial();
    private static Material LampGlow => _lampGlow ??= Glow(new Color(1f, 0.8f, 0.5f));

    [ResetStatics]
    private static void ResetStatics() => _grass = _dirt = _fence = _bark = _asphalt = _sky = _lampGlow = null;

    /// <summary>Builds the yard under <paramref name="parent"/> (the house's root, so the nightmare hides it too).</summary>
    public static SceneObject Build(Transform? parent)
    {
        var yard = new SceneObject("Yard", parent);
        var t = yard.Transform;
        Ground(t);
        Fence(t);
        Porch(t);
        Deck(t);
        Tree("Bare Tree Front", t, new Vector3(-4.5f, GroundLevel, -8f), 4.5f, 1);
        Tree("Bare Tree Gate", t, new Vector3(15.5f, GroundLevel, -11f), 5.5f, 2);
        Tree("Bare Tree East", t, new Vector3(21f, GroundLevel, 5f), 5f, 3);
        Tree("Bare Tree Garden", t, new Vector3(-5f, GroundLevel, 18f), 6f, 4);
        Tree("Bare Tree Back", t, new Vector3(17f, GroundLevel, 19.5f), 4.8f, 5);
        StreetLamp(t, new Vector3(12.5f, GroundLevel, -18.2f));
        SkyBox(t, new Vector3(7.5f, GroundLevel - 0.5f, 4f), 40f, 28f);
        return yard;
    }

    // Grass inside the fence, the dirt path from the gate to the porch (a little higher, so the two never fight),
    // the verge and the street outside, and more ground out to the sky.
    private static void Ground(Transform t)
    {
        var g = new SceneObject("Ground", t).Transform;
        const float thick = 0.3f;
        Slab("Grass", g, new Vector3(Min.X, GroundLevel - thick, Min.Y), new Vector3(Max.X, GroundLevel, Max.Y), Grass).GetComponent<MeshRenderer>()!.Enabled = false;
        // The grass is drawn in tiles round the house, none under it: each tile takes only the lights near it, and
        // nothing is drawn beneath the floors to be drawn over again.
        float[] xs = [Min.X, 0f, HousePlan.Width, Max.X], zs = [Min.Y, -6f, 0f, HousePlan.Depth, Max.Y];
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int j = 0; j + 1 < zs.Length; j++)
            {
                bool underHouse = xs[i] >= 0f && xs[i + 1] <= HousePlan.Width && zs[j] >= 0f && zs[j + 1] <= HousePlan.Depth;
                if (!underHouse) Slab($"Grass {i},{j}", g, new Vector3(xs[i], GroundLevel - 0.05f, zs[j]), new Vector3(xs[i + 1], GroundLevel, zs[j + 1]), Grass, collider: false);
            }
        float half = 0.65f;
        Slab("Path", g, new Vector3(GateCentre.X - half, GroundLevel - thick, Min.Y), new Vector3(GateCentre.X + half, GroundLevel + 0.02f, PorchMin.Z), Dirt, collider: false);
        const float far = 42f;
        var c = new Vector2(7.5f, 4f);
        Slab("Street", g, new Vector3(c.X - far, GroundLevel - thick - 0.03f, -25f), new Vector3(c.X + far, GroundLevel - 0.03f, -17.5f), Asphalt);
        Slab("Verge South", g, new Vector3(c.X - far, GroundLevel - thick, -17.5f), new Vector3(c.X + far, GroundLevel, Min.Y), Grass);
        Slab("Field South", g, new Vector3(c.X - far, GroundLevel - thick, c.Y - far), new Vector3(c.X + far, GroundLevel, -25f), Grass, collider: false);
        Slab("Field North", g, new Vector3(c.X - far, GroundLevel - thick, Max.Y), new Vector3(c.X + far, GroundLevel, c.Y + far), Grass, collider: false);
        Slab("Field West", g, new Vector3(c.X - far, GroundLevel - thick, Min.Y), new Vector3(Min.X, GroundLevel, Max.Y), Grass, collider: false);
        Slab("Field East", g, new Vector3(Max.X, GroundLevel - thick, Min.Y), new Vector3(c.X + far, GroundLevel, Max.Y), Grass, collider: false);
    }

    // Posts every two metres, two rails and pickets, one mesh per side; the gate in the front fence is shut. Above
    // each side an invisible wall keeps the player from climbing or jumping out.
    private static void Fence(Transform t)
    {
        var fence = new SceneObject("Fence", t).Transform;
        var corners = new[] { new Vector3(Min.X, 0, Min.Y), new Vector3(Max.X, 0, Min.Y), new Vector3(Max.X, 0, Max.Y), new Vector3(Min.X, 0, Max.Y) };
        string[] names = ["Fence South", "Fence East", "Fence North", "Fence West"];
        for (int side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            var boxes = new MeshBuilder();
            if (side == 0)
            {
                // The front: two runs either side of the gate.
                FenceRun(boxes, a, GateCentre with { Y = 0 } - Vector3.UnitX * (GateWidth * 0.5f));
                FenceRun(boxes, GateCentre with { Y = 0 } + Vector3.UnitX * (GateWidth * 0.5f), b);
            }
            else FenceRun(boxes, a, b);
            var run = new SceneObject(names[side], fence);
            run.AddComponent<MeshRenderer>().Set(boxes.Build(names[side]), FenceWood);
            Boundary(names[side] + " Boundary", fence, a, b);
        }
        Gate(fence);
    }

    private static void FenceRun(MeshBuilder boxes, Vector3 a, Vector3 b)
    {
        var along = b - a;
        float length = along.Length();
        var dir = along / length;
        bool alongX = MathF.Abs(dir.X) > 0.5f;
        int posts = Math.Max(1, (int)MathF.Round(length / 2f));
        for (int i = 0; i <= posts; i++)
        {
            var p = a + along * (i / (float)posts);
            boxes.Box(p + Vector3.UnitY * (GroundLevel + FenceHeight * 0.5f), new Vector3(0.1f, FenceHeight, 0.1f));
        }
        var mid = (a + b) * 0.5f;
        foreach (float h in new[] { 0.45f, FenceHeight - 0.15f })
            boxes.Box(mid + Vector3.UnitY * (GroundLevel + h), alongX ? new Vector3(length, 0.09f, 0.04f) : new Vector3(0.04f, 0.09f, length));
        // Pickets between the posts, close enough that nothing is seen as a way through.
        int pickets = (int)(length / 0.25f);
        for (int i = 1; i < pickets; i++)
        {
            var p = a + dir * (i * 0.25f) + Vector3.UnitY * (GroundLevel + (FenceHeight - 0.1f) * 0.5f);
            boxes.Box(p + (alongX ? Vector3.UnitZ : Vector3.UnitX) * 0.04f, alongX ? new Vector3(0.09f, FenceHeight - 0.1f, 0.02f) : new Vector3(0.02f, FenceHeight - 0.1f, 0.09f));
        }
    }

    private static void Boundary(string name, Transform parent, Vector3 a, Vector3 b)
    {
        var o = new SceneObject(name, parent);
        var along = b - a;
        bool alongX = MathF.Abs(along.X) > MathF.Abs(along.Z);
        o.Transform.Position = (a + b) * 0.5f + Vector3.UnitY * (GroundLevel + BoundaryHeight * 0.5f);
        o.AddComponent<BoxCollider>().Size = alongX ? new Vector3(along.Length() + 0.4f, BoundaryHeight, 0.2f) : new Vector3(0.2f, BoundaryHeight, along.Length() + 0.4f);
    }

    // The garden gate: a shut leaf of pickets between two stouter posts, with a latch.
    private static void Gate(Transform fence)
    {
        var gate = new SceneObject("Gate", fence);
        gate.Transform.Position = GateCentre;
        var g = gate.Transform;
        var boxes = new MeshBuilder()
            .Box(new Vector3(-GateWidth * 0.5f, (FenceHeight + 0.2f) * 0.5f, 0f), new Vector3(0.14f, FenceHeight + 0.2f, 0.14f))
            .Box(new Vector3(GateWidth * 0.5f, (FenceHeight + 0.2f) * 0.5f, 0f), new Vector3(0.14f, FenceHeight + 0.2f, 0.14f))
            .Box(new Vector3(0f, 0.4f, 0f), new Vector3(GateWidth - 0.14f, 0.09f, 0.04f))
            .Box(new Vector3(0f, FenceHeight - 0.2f, 0f), new Vector3(GateWidth - 0.14f, 0.09f, 0.04f));
        for (int i = 0; i < 5; i++)
            boxes.Box(new Vector3(-0.46f + i * 0.23f, (FenceHeight - 0.1f) * 0.5f + 0.05f, 0.03f), new Vector3(0.1f, FenceHeight - 0.1f, 0.02f));
        var leaf = new SceneObject("Gate Leaf", g);
        leaf.AddComponent<MeshRenderer>().Set(boxes.Build("Gate"), FenceWood);
        var box = leaf.AddComponent<BoxCollider>();
        box.Size = new Vector3(GateWidth + 0.14f, FenceHeight, 0.14f);
        box.Center = new Vector3(0f, FenceHeight * 0.5f, 0f);
        HousePieces.Piece("Latch", g, new Vector3(0.45f, 0.95f, -0.05f), Mesh.Box(new Vector3(0.12f, 0.04f, 0.03f)), FurnitureMaterials.Metal);
    }

    // A step up to the front door under a small canopy on two posts, and the porch light on the wall beside the door.
    private static void Porch(Transform t)
    {
        var porch = new SceneObject("Porch", t).Transform;
        Slab("Porch Floor", porch, PorchMin, PorchMax, HouseMaterials.Concrete);
        const float canopy = 2.45f;
        HousePieces.Block("Porch Canopy", porch, new Vector3((PorchMin.X + PorchMax.X) * 0.5f, canopy + 0.06f, (PorchMin.Z + PorchMax.Z) * 0.5f),
            new Vector3(PorchMax.X - PorchMin.X + 0.2f, 0.12f, PorchMax.Z - PorchMin.Z + 0.1f), HouseMaterials.Roof);
        foreach (float x in new[] { PorchMin.X + 0.1f, PorchMax.X - 0.1f })
            HousePieces.Block("Porch Post", porch, new Vector3(x, canopy * 0.5f, PorchMin.Z + 0.1f), new Vector3(0.1f, canopy, 0.1f), HouseMaterials.Trim);

        var lamp = new SceneObject("Porch Light", porch);
        var door = HousePlan.Doorway("Front Door");
        lamp.Transform.Position = new Vector3(door.Centre.X + door.Width * 0.5f + 0.35f, 2.05f, PorchMax.Z - 0.08f);
        HousePieces.Piece("Lamp Box", lamp.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.16f, 0.24f, 0.14f)), LampGlow);
        // A spot aimed down and out: it lights the porch and the path, not the rooms behind the wall.
        var bulb = new SceneObject("Porch Bulb", lamp.Transform);
        bulb.Transform.Position = lamp.Transform.Position + new Vector3(0f, 0.1f, -0.2f);
        bulb.Transform.LookAt(new Vector3(door.Centre.X, GroundLevel, -3.2f));
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = Furniture.LampColor;
        light.Intensity = 2.4f;
        light.Range = 5.5f;
        light.SpotAngle = 110f;
        light.InnerSpotAngle = 50f;
    }

    // A wooden deck outside the patio door.
    private static void Deck(Transform t)
    {
        var door = HousePlan.Doorway("Patio Door");
        float z0 = HousePlan.Depth + HousePieces.WallThickness * 0.5f + GrayboxHouse.SkinThickness;
        Slab("Patio Deck", t, new Vector3(door.Centre.X - 1.6f, GroundLevel, z0), new Vector3(door.Centre.X + 1.6f, 0f, z0 + 2.2f), HouseMaterials.WoodFloor);
    }

    /// <summary>A bare tree: a trunk and a few crooked boughs with twigs, all one mesh; only the trunk is solid.</summary>
    public static SceneObject Tree(string name, Transform parent, Vector3 foot, float height, int seed)
    {
        var tree = new SceneObject(name, parent);
        tree.Transform.Position = foot;
        var boxes = new MeshBuilder();
        float trunk = 0.22f + height * 0.02f;
        boxes.Box(new Vector3(0f, height * 0.3f, 0f), new Vector3(trunk, height * 0.6f, trunk));
        uint h = (uint)seed * 2654435761u;
        float Next() { h = h * 1664525u + 1013904223u; return (h >> 8) / 16777216f; }
        for (int i = 0; i < 6; i++)
        {
            float yaw = i * 60f + Next() * 40f, lean = 35f + Next() * 30f, length = height * (0.35f + Next() * 0.2f);
            float from = height * (0.45f + Next() * 0.25f);
            var rot = MathUtil.FromEuler(lean, yaw, 0f);
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            var start = new Vector3(0f, from, 0f);
            boxes.Box(start + dir * (length * 0.5f), new Vector3(trunk * 0.45f, length, trunk * 0.45f), null, rot);
            var tip = start + dir * length * 0.7f;
            var twig = MathUtil.FromEuler(lean * 0.5f - 25f, yaw + 50f + Next() * 40f, 0f);
            boxes.Box(tip + Vector3.Transform(Vector3.UnitY, twig) * (length * 0.25f), new Vector3(trunk * 0.2f, length * 0.5f, trunk * 0.2f), null, twig);
        }
        tree.AddComponent<MeshRenderer>().Set(boxes.Build(name), Bark);
        var box = tree.AddComponent<BoxCollider>();
        box.Size = new Vector3(trunk, height * 0.6f, trunk);
        box.Center = new Vector3(0f, height * 0.3f, 0f);
        return tree;
    }

    // A street lamp on the verge beyond the fence: a pole, an arm over the road and an orange lamp shining down.
    private static void StreetLamp(Transform t, Vector3 foot)
    {
        var lamp = new SceneObject("Street Lamp", t);
        lamp.Transform.Position = foot;
        const float height = 5f;
        var boxes = new MeshBuilder()
            .Box(new Vector3(0f, height * 0.5f, 0f), new Vector3(0.14f, height, 0.14f))
            .Box(new Vector3(0f, height, -0.6f), new Vector3(0.08f, 0.08f, 1.3f));
        lamp.AddComponent<MeshRenderer>().Set(boxes.Build("Street Lamp"), FurnitureMaterials.Metal);
        HousePieces.Piece("Lamp Head", lamp.Transform, new Vector3(0f, height - 0.08f, -1.2f), Mesh.Box(new Vector3(0.35f, 0.1f, 0.5f)), LampGlow);
        var bulb = new SceneObject("Street Light", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0f, height - 0.2f, -1.2f);
        bulb.Transform.LookAt(foot + new Vector3(0f, 0f, 1.2f));
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Intensity = 1.6f;
        light.Range = 14f;
        light.SpotAngle = 120f;
        light.InnerSpotAngle = 60f;
    }

    // Five inward faces of a box round the whole yard, far out, drawn unlit.
    /// <summary>The night sky: four walls and a lid of stars, <paramref name="half"/> metres out from the centre and <paramref name="top"/> high.</summary>
    public static void SkyBox(Transform t, Vector3 centre, float half, float top)
    {
        var sky = new SceneObject("Sky", t).Transform;
        var c = centre;
        var quad = Mesh.Quad(1f, 1f);
        void Face(string name, Vector3 centre, Vector3 facing, Vector3 up, Vector2 size)
        {
            var o = HousePieces.Piece(name, sky, centre, quad, Sky);
            o.Transform.Rotation = MathUtil.LookRotation(-facing, up);
            o.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        }
        var wall = new Vector2(half * 2f, top);
        Face("Sky North", c + new Vector3(0f, top * 0.5f, half), -Vector3.UnitZ, Vector3.UnitY, wall);
        Face("Sky South", c + new Vector3(0f, top * 0.5f, -half), Vector3.UnitZ, Vector3.UnitY, wall);
        Face("Sky East", c + new Vector3(half, top * 0.5f, 0f), -Vector3.UnitX, Vector3.UnitY, wall);
        Face("Sky West", c + new Vector3(-half, top * 0.5f, 0f), Vector3.UnitX, Vector3.UnitY, wall);
        Face("Sky Top", c + new Vector3(0f, top, 0f), -Vector3.UnitY, Vector3.UnitZ, new Vector2(half * 2f, half * 2f));
    }

    // A slab between two corners (the least and the greatest), drawn and solid unless told otherwise.
    private static SceneObject Slab(string name, Transform parent, Vector3 min, Vector3 max, Material material, bool collider = true)
        => HousePieces.Block(name, parent, (min + max) * 0.5f, max - min, material, collider);

    private static Material SkyMaterial()
    {
        var m = Material.Unlit(Color.White);
        m.Name = "Sky";
        m.MainTexture = HouseTextures.StarSky();
        m.MainTextureScale = new Vector2(3f, 1f);
        return m;
    }

    private static Material Glow(Color c)
    {
        var m = Material.Unlit(c);
        m.Name = "Lamp Glow";
        return m;
    }
}
