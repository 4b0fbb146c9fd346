using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The first map's ground: a dirt path winding north through dark woods on rolling terrain, a fence across
/// the clearing with its gate standing open, and the house's front at the end with its porch lamp and the door
/// (the chapter rig hangs the door leaf in the doorway). The path and the clearing lie at height 0; the ground
/// rises into the woods on either side. Invisible walls keep the player between the trees.
/// </summary>
public static class FirstMapApproach
{
    /// <summary>The terrain's corner of least x and z, and its size (width, greatest height, length).</summary>
    public static readonly Vector3 TerrainOrigin = new(-32f, 0f, -24f);
    public static readonly Vector3 TerrainSize = new(64f, 9f, 48f);
    public const int HeightmapResolution = 65;
    public const int AlphamapResolution = 128;

    /// <summary>The fence line across the clearing, and where the house's front wall stands (its centre line).</summary>
    public const float FenceZ = 5f, HouseFrontZ = 16f;
    public const float GateWidth = 1.6f;
    /// <summary>The walkable strip: this far either side of the path, and from here to the house.</summary>
    public const float WalkHalfWidth = 8.5f, WalkSouthZ = -16f;

    /// <summary>Layers painted on the ground, in the alphamap's order.</summary>
    public const int GrassLayer = 0, PathLayer = 1, LitterLayer = 2;

    public sealed record Made(SceneObject Root, Terrain Ground);

    private static Material? _bark, _needles, _fence, _render, _trim, _glass, _lit, _roof, _dark;
    private static Material Bark => _bark ??= HouseMaterials.Moonlit(Material.Lit(new Color(0.15f, 0.12f, 0.1f)), 0.04f);
    private static Material Needles => _needles ??= HouseMaterials.Moonlit(Material.Lit(new Color(0.06f, 0.11f, 0.08f)), 0.03f);
    private static Material FenceWood => _fence ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Approach Fence", new Color(0.4f, 0.36f, 0.31f), HouseTextures.Wood(64, 2, 107), 1.2f), 0.05f);
    private static Material Render => _render ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Front Render", new Color(0.46f, 0.44f, 0.41f), HouseTextures.Plaster(64, seed: 113), 0.5f), 0.035f);
    private static Material Trim => _trim ??= HouseMaterials.Moonlit(HouseMaterials.WorldMapped("Front Trim", new Color(0.28f, 0.21f, 0.15f), HouseTextures.Wood(64, 2, 3), 1.5f), 0.02f);
    private static Material DarkGlass => _glass ??= Material.Unlit(new Color(0.03f, 0.035f, 0.05f));
    private static Material LitWindow => _lit ??= Material.Unlit(new Color(0.55f, 0.38f, 0.18f));
    private static Material Roof => _roof ??= Material.Unlit(new Color(0.035f, 0.035f, 0.04f));
    private static Material Dark => _dark ??= Material.Unlit(new Color(0.01f, 0.01f, 0.012f));

    [ResetStatics]
    private static void ResetStatics() => _bark = _needles = _fence = _render = _trim = _glass = _lit = _roof = _dark = null;

    public static Made Build()
    {
        var root = new SceneObject("Approach");
        var t = root.Transform;
        var ground = Ground(t);
        Woods(t, ground);
        FenceAndGate(t);
        HouseFront(t);
        Boundaries(t);
        Lights(t);
        HouseYard.SkyBox(t, new Vector3(0f, -1f, 0f), 34f, 30f);
        return new Made(root, ground);
    }

    /// <summary>
    /// The path's centre line: from the player's start it bends west through the woods and back to the gate, then
    /// runs straight to the door.
    /// </summary>
    public static float PathX(float z)
    {
        if (z >= FenceZ) return 0f;
        return -1.8f * MathF.Sin(MathF.PI * (z - PathStartZ) / (FenceZ - PathStartZ));
    }

    /// <summary>Where the path leaves the player's start (on x = 0).</summary>
    public const float PathStartZ = -12f;

    /// <summary>The ground's height in metres at a world point (0 on the path and in the clearing).</summary>
    public static float GroundHeight(float x, float z)
    {
        float off = MathF.Abs(x - PathX(z));
        // The clearing before the house stays flat; the woods rise beside the path, more so far out.
        float clearing = z > FenceZ - 2f ? Smooth((z - (FenceZ - 2f)) / 3f) : 0f;
        float flat = MathUtil.Lerp(3.5f, 11f, clearing);
        float rise = Smooth((off - flat) / 12f);
        float hills = 1.2f + 3.5f * Noise.Perlin(x * 0.06f + 3.1f, z * 0.06f - 1.7f);
        float bumps = 0.18f * (Noise.Perlin(x * 0.45f, z * 0.45f) - 0.5f) * Smooth((off - 1.4f) / 2f);
        float edge = Smooth((MathF.Abs(x) - 24f) / 8f) * 3f + Smooth((-z - 18f) / 6f) * 2f;
        return MathF.Max(0f, rise * hills + bumps + edge);
    }

    /// <summary>
    /// Links the ground's layers to the player's footstep sets: the path and the leaf litter are bare earth, the
    /// rest grass.
    /// </summary>
    public static void LinkFootsteps(Vantor.FootstepAsset asset, Terrain ground)
    {
        var data = ground.TerrainData;
        if (data is null) return;
        Link(asset.GetData(GameFootsteps.Grass), data.GetLayer(GrassLayer));
        Link(asset.GetData(GameFootsteps.Default), data.GetLayer(PathLayer));
        Link(asset.GetData(GameFootsteps.Default), data.GetLayer(LitterLayer));

        static void Link(Vantor.FootstepAsset.Data? set, TerrainLayer layer)
        {
            if (set is not null && layer.DiffuseTexture is { } texture && !set.LinkedTextures.Contains(texture)) set.LinkedTextures.Add(texture);
        }
    }

    // ---- the ground ----

    private static Terrain Ground(Transform parent)
    {
        var data = new TerrainData { Size = TerrainSize, HeightmapResolution = HeightmapResolution, Name = "Approach Ground" };
        int n = HeightmapResolution;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = TerrainOrigin.X + x * TerrainSize.X / (n - 1), wz = TerrainOrigin.Z + z * TerrainSize.Z / (n - 1);
                data.SetHeightSample(x, z, GroundHeight(wx, wz) / TerrainSize.Y);
            }

        data.Layers = new[]
        {
            new TerrainLayer("Grass", HouseTextures.Carpet(64, seed: 131)) { Tint = new Color(0.2f, 0.26f, 0.15f), TileSize = 2.5f },
            new TerrainLayer("Dirt Path", HouseTextures.Plaster(64, seed: 137)) { Tint = new Color(0.38f, 0.3f, 0.22f), TileSize = 1.4f },
            new TerrainLayer("Leaf Litter", HouseTextures.Carpet(64, seed: 139)) { Tint = new Color(0.24f, 0.17f, 0.11f), TileSize = 1.8f },
        };
        int a = AlphamapResolution;
        data.ResizeAlphamap(a, a);
        Span<float> w = stackalloc float[3];
        for (int y = 0; y < a; y++)
            for (int x = 0; x < a; x++)
            {
                float wx = TerrainOrigin.X + (x + 0.5f) * TerrainSize.X / a, wz = TerrainOrigin.Z + (y + 0.5f) * TerrainSize.Z / a;
                float off = MathF.Abs(wx - PathX(wz));
                // A ragged edge to the path, worn wider in the clearing and at the porch.
                float ragged = 0.35f * (Noise.Perlin(wx * 0.9f, wz * 0.9f) - 0.5f);
                float halfWidth = wz > HouseFrontZ - 3f ? 1.6f : 0.85f;
                float path = wz > WalkSouthZ - 4f ? 1f - Smooth((off - halfWidth + ragged) / 0.6f) : 0f;
                float litter = Smooth((off - 4f) / 5f) * (0.6f + 0.4f * Noise.Perlin(wx * 0.2f + 9f, wz * 0.2f));
                w[PathLayer] = path;
                w[LitterLayer] = (1f - path) * litter;
                w[GrassLayer] = 1f - w[PathLayer] - w[LitterLayer];
                data.SetAlphamapWeights(x, y, w);
            }

        var o = new SceneObject("Ground", parent);
        o.Transform.Position = TerrainOrigin;
        var terrain = o.AddComponent<Terrain>();
        terrain.TerrainData = data;
        terrain.MaterialTemplate = HouseMaterials.Moonlit(new Material(Shader.TerrainName) { Name = "Approach Ground" }, 0.08f);
        terrain.Refresh();
        return terrain;
    }

    // ---- the woods ----

    // Trees in rows beside the walkable strip out to the terrain's edge, jittered so no row shows; a conifer or a
    // bare tree by turns of the seed. All trees of one side are one mesh per material; only trunks are solid.
    private static void Woods(Transform parent, Terrain ground)
    {
        var woods = new SceneObject("Woods", parent).Transform;
        uint h = 2166136261u;
        float Next() { h = h * 1664525u + 1013904223u; return (h >> 8) / 16777216f; }
        for (int side = -1; side <= 1; side += 2)
        {
            var bark = new MeshBuilder();
            var needles = new MeshBuilder();
            var trunks = new SceneObject(side < 0 ? "Woods West" : "Woods East", woods);
            for (float z = WalkSouthZ - 6f; z < HouseFrontZ + 6f; z += 2.3f)
                for (float d = 0f; d < 20f; d += 2.6f)
                {
                    float zz = z + (Next() - 0.5f) * 1.8f;
                    float near = zz > FenceZ - 1f ? 10.5f : WalkHalfWidth + 1f;
                    float x = PathX(zz) + side * (near + d + Next() * 1.6f);
                    if (MathF.Abs(x) > 31f || (zz > HouseFrontZ - 1f && MathF.Abs(x) < 9f)) continue;
                    if (Next() < 0.18f) continue;   // gaps, so the woods are not a wall
                    var foot = new Vector3(x, ground.SampleHeight(new Vector3(x, 0f, zz)) - 0.05f, zz);
                    float height = 5f + Next() * 5f;
                    float trunk;
                    if (Next() < 0.6f) trunk = Conifer(bark, needles, foot, height, Next() * 360f);
                    else trunk = BareTree(bark, foot, height, Next);
                    var box = trunks.AddComponent<BoxCollider>();
                    box.Center = foot + new Vector3(0f, 1.5f, 0f);
                    box.Size = new Vector3(trunk, 3f, trunk);
                }
            trunks.AddComponent<MeshRenderer>().Set(bark.Build(trunks.Name + " Bark"), Bark);
            var crowns = new SceneObject(trunks.Name + " Needles", woods);
            crowns.AddComponent<MeshRenderer>().Set(needles.Build(crowns.Name), Needles);
        }
    }

    // A spruce: a thin trunk and three stacked cones of needles, narrowing upward. Returns the trunk's width.
    private static float Conifer(MeshBuilder bark, MeshBuilder needles, Vector3 foot, float height, float yaw)
    {
        float trunk = 0.18f + height * 0.012f;
        bark.Box(foot + new Vector3(0f, height * 0.25f, 0f), new Vector3(trunk, height * 0.5f, trunk));
        var turn = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        for (int tier = 0; tier < 3; tier++)
        {
            float bottom = height * (0.22f + tier * 0.22f), top = bottom + height * (0.42f - tier * 0.06f);
            float radius = height * (0.26f - tier * 0.06f);
            needles.Lathe(new Vector2[] { new(0f, bottom - 0.2f), new(radius, bottom), new(0f, top) }, 9, null, turn * Matrix4x4.CreateTranslation(foot));
        }
        return trunk;
    }

    // A bare tree like the yard's: a trunk and crooked boughs. Returns the trunk's width.
    private static float BareTree(MeshBuilder bark, Vector3 foot, float height, Func<float> next)
    {
        float trunk = 0.22f + height * 0.02f;
        bark.Box(foot + new Vector3(0f, height * 0.3f, 0f), new Vector3(trunk, height * 0.6f, trunk));
        for (int i = 0; i < 5; i++)
        {
            float yaw = i * 72f + next() * 40f, lean = 30f + next() * 35f, length = height * (0.3f + next() * 0.2f);
            var rot = MathUtil.FromEuler(lean, yaw, 0f);
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            var start = foot + new Vector3(0f, height * (0.45f + next() * 0.25f), 0f);
            bark.Box(start + dir * (length * 0.5f), new Vector3(trunk * 0.45f, length, trunk * 0.45f), null, rot);
        }
        return trunk;
    }

    // ---- the fence and the gate ----

    // A picket fence across the clearing, into the trees on both sides, and the gate on the path swung open.
    private static void FenceAndGate(Transform parent)
    {
        var fence = new SceneObject("Fence", parent);
        var boxes = new MeshBuilder();
        const float height = 1.25f, reach = 12f;
        float gap = GateWidth * 0.5f;
        FenceRun(boxes, -reach, -gap, height);
        FenceRun(boxes, gap, reach, height);
        fence.AddComponent<MeshRenderer>().Set(boxes.Build("Fence"), FenceWood);
        foreach (float side in new[] { -1f, 1f })
        {
            var run = fence.AddComponent<BoxCollider>();
            run.Center = new Vector3(side * (gap + reach) * 0.5f, height * 0.5f, FenceZ);
            run.Size = new Vector3(reach - gap, height, 0.12f);
        }

        // Posts either side of the gap, stouter than the fence's, and the leaf hinged on the west post, open inward.
        var gate = new SceneObject("Gate", parent);
        gate.Transform.Position = new Vector3(0f, 0f, FenceZ);
        var posts = new MeshBuilder()
            .Box(new Vector3(-gap - 0.08f, 0.75f, 0f), new Vector3(0.16f, 1.5f, 0.16f))
            .Box(new Vector3(gap + 0.08f, 0.75f, 0f), new Vector3(0.16f, 1.5f, 0.16f));
        gate.AddComponent<MeshRenderer>().Set(posts.Build("Gate Posts"), FenceWood);
        var leaf = new SceneObject("Gate Leaf", gate.Transform);
        leaf.Transform.LocalPosition = new Vector3(-gap, 0f, 0f);
        leaf.Transform.LocalRotation = MathUtil.FromEuler(0f, -105f, 0f);
        var slats = new MeshBuilder()
            .Box(new Vector3(GateWidth * 0.5f, 0.35f, 0f), new Vector3(GateWidth, 0.08f, 0.04f))
            .Box(new Vector3(GateWidth * 0.5f, 1.0f, 0f), new Vector3(GateWidth, 0.08f, 0.04f));
        for (int i = 0; i < 6; i++)
            slats.Box(new Vector3(0.1f + i * 0.27f, 0.6f, 0.03f), new Vector3(0.1f, 1.1f, 0.02f));
        leaf.AddComponent<MeshRenderer>().Set(slats.Build("Gate Leaf"), FenceWood);
        var box = leaf.AddComponent<BoxCollider>();
        box.Center = new Vector3(GateWidth * 0.5f, 0.6f, 0f);
        box.Size = new Vector3(GateWidth, 1.2f, 0.08f);
    }

    private static void FenceRun(MeshBuilder boxes, float fromX, float toX, float height)
    {
        float a = MathF.Min(fromX, toX), b = MathF.Max(fromX, toX), length = b - a, mid = (a + b) * 0.5f;
        int posts = Math.Max(1, (int)MathF.Round(length / 2f));
        for (int i = 0; i <= posts; i++)
            boxes.Box(new Vector3(a + length * i / posts, height * 0.5f, FenceZ), new Vector3(0.1f, height, 0.1f));
        foreach (float y in new[] { 0.4f, height - 0.15f })
            boxes.Box(new Vector3(mid, y, FenceZ), new Vector3(length, 0.08f, 0.04f));
        for (float x = a + 0.2f; x < b - 0.1f; x += 0.26f)
            boxes.Box(new Vector3(x, (height - 0.1f) * 0.5f, FenceZ + 0.04f), new Vector3(0.09f, height - 0.1f, 0.02f));
    }

    // ---- the house ----

    // Two storeys of rendered wall with the doorway in the middle, dark windows (one faintly lit upstairs), a
    // trimmed frame round the door, a concrete step, a canopy on posts, the roof's dark slope and side walls
    // running back so the front reads as a house and not a screen.
    private static void HouseFront(Transform parent)
    {
        var house = new SceneObject("House Front", parent).Transform;
        const float halfWidth = 7f, height = 5.6f, depth = 9f, thickness = 0.3f;
        float z = HouseFrontZ;
        var start = new Vector3(-halfWidth, 0f, z);
        var end = new Vector3(halfWidth, 0f, z);
        float door = halfWidth;   // the doorway's centre, metres along the wall
        // Each storey its own wall, so a window can stand over another.
        const float storey = height * 0.5f;
        HousePieces.Wall("Front Wall Ground", house, start, end, storey, Render, thickness, new[]
        {
            new Opening(door, 1.1f, 2.2f),
            new Opening(door - 3.6f, 1.3f, 1.2f, 0.9f), new Opening(door + 3.6f, 1.3f, 1.2f, 0.9f),
        });
        var up = Vector3.UnitY * storey;
        HousePieces.Wall("Front Wall Upper", house, start + up, end + up, storey, Render, thickness, new[]
        {
            new Opening(door - 3.6f, 1.3f, 1.1f, 3.4f - storey), new Opening(door, 0.9f, 1.1f, 3.4f - storey), new Opening(door + 3.6f, 1.3f, 1.1f, 3.4f - storey),
        });
        // Behind every opening: the house's dark inside, and glass in the windows.
        HousePieces.Block("Hall Dark", house, new Vector3(0f, 1.2f, z + 0.6f), new Vector3(1.3f, 2.4f, 0.05f), Dark, collider: false);
        foreach (var (x, y, lit) in new[] { (-3.6f, 1.5f, false), (3.6f, 1.5f, false), (-3.6f, 3.95f, false), (0f, 3.95f, false), (3.6f, 3.95f, true) })
            HousePieces.Block("Window", house, new Vector3(x, y, z + 0.05f), new Vector3(1.3f, 1.2f, 0.04f), lit ? LitWindow : DarkGlass);
        foreach (float x in new[] { -3.6f, 3.6f })
            foreach (float sill in new[] { 0.9f, 3.4f })
                HousePieces.Block("Window Sill", house, new Vector3(x, sill - 0.03f, z - 0.2f), new Vector3(1.5f, 0.06f, 0.14f), Trim, collider: false);

        // The door's frame: two jambs and a head, a little proud of the wall.
        HousePieces.Block("Door Jamb West", house, new Vector3(-0.6f, 1.12f, z - 0.17f), new Vector3(0.1f, 2.24f, 0.06f), Trim, collider: false);
        HousePieces.Block("Door Jamb East", house, new Vector3(0.6f, 1.12f, z - 0.17f), new Vector3(0.1f, 2.24f, 0.06f), Trim, collider: false);
        HousePieces.Block("Door Head", house, new Vector3(0f, 2.27f, z - 0.17f), new Vector3(1.3f, 0.1f, 0.06f), Trim, collider: false);

        HousePieces.Block("Door Step", house, new Vector3(0f, 0.01f, z - 0.75f), new Vector3(2.4f, 0.02f, 1.2f), HouseMaterials.Concrete, collider: false);
        HousePieces.Block("Canopy", house, new Vector3(0f, 2.62f, z - 0.8f), new Vector3(2.8f, 0.1f, 1.4f), Roof);
        foreach (float x in new[] { -1.3f, 1.3f })
            HousePieces.Block("Canopy Post", house, new Vector3(x, 1.3f, z - 1.42f), new Vector3(0.1f, 2.6f, 0.1f), Trim);

        HousePieces.Block("Side Wall West", house, new Vector3(-halfWidth, height * 0.5f, z + depth * 0.5f), new Vector3(thickness, height, depth), Render);
        HousePieces.Block("Side Wall East", house, new Vector3(halfWidth, height * 0.5f, z + depth * 0.5f), new Vector3(thickness, height, depth), Render);
        // A roof of two slopes meeting in a ridge along the front, overhanging a little.
        const float pitch = 32f;
        float run = depth * 0.5f + 0.4f, rise = MathF.Tan(pitch * MathF.PI / 180f) * run;
        float slope = run / MathF.Cos(pitch * MathF.PI / 180f);
        foreach (float side in new[] { -1f, 1f })
        {
            var roof = HousePieces.Block(side < 0 ? "Roof Front" : "Roof Back", house,
                new Vector3(0f, height + rise * 0.5f, z + depth * 0.5f + side * run * 0.5f),
                new Vector3(halfWidth * 2f + 0.5f, 0.18f, slope), Roof, collider: false);
            roof.Transform.Rotation = MathUtil.FromEuler(side * pitch, 0f, 0f);
        }
    }

    // ---- keeping the player in ----

    private static void Boundaries(Transform parent)
    {
        var walls = new SceneObject("Approach Boundaries", parent);
        const float high = 4f;
        void Wall(Vector3 centre, Vector3 size)
        {
            var b = walls.AddComponent<BoxCollider>();
            b.Center = centre;
            b.Size = size;
        }
        float north = HouseFrontZ, south = WalkSouthZ;
        // Beside the path in the woods, wider where the clearing opens, and behind the player's start.
        Wall(new Vector3(-WalkHalfWidth, high * 0.5f, (south + FenceZ) * 0.5f), new Vector3(0.3f, high, FenceZ - south));
        Wall(new Vector3(WalkHalfWidth, high * 0.5f, (south + FenceZ) * 0.5f), new Vector3(0.3f, high, FenceZ - south));
        Wall(new Vector3(-10.5f, high * 0.5f, (FenceZ + north) * 0.5f), new Vector3(0.3f, high, north - FenceZ));
        Wall(new Vector3(10.5f, high * 0.5f, (FenceZ + north) * 0.5f), new Vector3(0.3f, high, north - FenceZ));
        Wall(new Vector3(0f, high * 0.5f, south), new Vector3(WalkHalfWidth * 2f, high, 0.3f));
    }

    // ---- light ----

    // The porch lamp by the door, a cold moon and, far back along the path, nothing: the woods are dark.
    private static void Lights(Transform parent)
    {
        var lamp = new SceneObject("Porch Lamp", parent);
        lamp.Transform.Position = new Vector3(0.95f, 2.1f, HouseFrontZ - 0.3f);
        HousePieces.Piece("Lamp Box", lamp.Transform, Vector3.Zero, Mesh.Box(new Vector3(0.14f, 0.22f, 0.12f)), Material.Unlit(new Color(1f, 0.8f, 0.5f)));
        var bulb = new SceneObject("Porch Bulb", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.5f);
        light.Intensity = 1.8f;
        light.Range = 13f;

        // Moths in the lamp's glow, and a few fireflies drifting over the path in the woods.
        Motes("Moths", lamp.Transform, new Vector3(0f, 0f, -0.35f), 0.45f, 7f, new Color(1f, 0.86f, 0.62f, 0.9f), 0.05f, 0.08f, 1.5f, 3f, 0.15f, 0.4f, seed: 5);
        Motes("Fireflies", parent, new Vector3(0f, 1.2f, -4f), 7f, 4f, new Color(0.75f, 1f, 0.45f, 1f), 0.13f, 0.2f, 3f, 5.5f, 0.05f, 0.2f, seed: 9);

        var moon = new SceneObject("Moonlight", parent);
        moon.Transform.Rotation = MathUtil.FromEuler(35f, 150f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color(0.45f, 0.5f, 0.7f);
        moonLight.Intensity = 0.35f;
    }

    // Glowing specks that fade in a soft dot and drift, emitted all the time from a sphere round a point.
    private static void Motes(string name, Transform parent, Vector3 at, float radius, float perSecond, Color colour,
        float minSize, float maxSize, float minLife, float maxLife, float minSpeed, float maxSpeed, int seed)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Seed = seed;
        ps.MaxParticles = 48;
        ps.Looping = true;
        ps.Duration = 5f;
        ps.PlayOnAwake = true;
        ps.ShapeRadius = radius;
        ps.RateOverTime = perSecond;
        ps.MinLifetime = minLife; ps.MaxLifetime = maxLife;
        ps.MinSpeed = minSpeed; ps.MaxSpeed = maxSpeed;
        ps.MinSize = minSize; ps.MaxSize = maxSize;
        ps.StartColor = colour;
        ps.EndColor = colour.WithAlpha(0f);
        ps.SizeOverLifetime = AnimationCurve.EaseInOut(0f, 0.4f, 1f, 1f);
        ps.Additive = true;
        o.AddComponent<ParticleRenderer>();
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
