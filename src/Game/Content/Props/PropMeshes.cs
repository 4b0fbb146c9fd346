using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The props' shapes, made with the mesh tools once per run and shared by every object that shows them. Each
/// stands on its local floor (y = 0) unless said otherwise, its front toward −z, sizes in metres; creases are
/// darkened by baked occlusion in the vertex colours, and colours within a prop are vertex tints of one material.
/// </summary>
public static class PropMeshes
{
    // Kept across engine starts (no statics reset): a mesh is plain data, the same every time, and baking the
    // occlusion again for every scene load would cost a quarter second each.
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static Mesh Shared(string name, Func<MeshBuilder, MeshBuilder> build)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var mesh) || mesh.IsDestroyed) Cache[name] = mesh = build(new MeshBuilder()).Build(name);
            return mesh;
        }
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 Scaled(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);
    private static Vector2 P(float r, float y) => new(r, y);

    // ---- the bathroom ----

    /// <summary>The toilet's pan on its foot: an oval bowl, open on top, with the water's dip inside.</summary>
    public static Mesh ToiletBowl => Shared("Toilet Bowl", b => b
        .Lathe(new[] { P(0, 0), P(0.13f, 0), P(0.13f, 0.02f), P(0.11f, 0.12f), P(0.15f, 0.24f), P(0.195f, 0.35f), P(0.205f, 0.4f),
                       P(0.18f, 0.41f), P(0.16f, 0.38f), P(0.1f, 0.26f), P(0.07f, 0.2f), P(0, 0.19f) }, 28, transform: Scaled(1f, 1f, 1.25f))
        .BakeOcclusion(0.7f, 0.3f));

    /// <summary>The seat ring resting on the rim (its underside at y = 0), and the lid raised against the cistern behind.</summary>
    public static Mesh ToiletSeat => Shared("Toilet Seat", b =>
    {
        var ring = new Vector2[17];   // a closed loop: the last point is the first again
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i % 16 / 16f * MathF.Tau;
            ring[i] = P(0.175f + MathF.Cos(a) * 0.04f, 0.015f + MathF.Sin(a) * 0.014f);
        }
        b.Lathe(ring, 28, transform: Scaled(1f, 1f, 1.25f), creaseDegrees: 60f);
        var lid = new Vector2[24];
        for (int i = 0; i < lid.Length; i++)
        {
            float a = i / (float)lid.Length * MathF.Tau;
            lid[i] = new Vector2(MathF.Sin(a) * 0.2f, MathF.Cos(a) * 0.25f);
        }
        // Raised: upright on its hinge at the back of the ring, leaning back a little against the cistern.
        b.Extrude(lid, 0.022f, transform: At(0f, 0.25f, 0f) * Matrix4x4.CreateRotationX(0.12f) * At(0f, 0.01f, 0.235f), creaseDegrees: 60f);
        return b.BakeOcclusion(0.6f, 0.15f);
    });

    /// <summary>The cistern: a rounded tank on the wall behind the pan with its lid, the flush button, and the pipe down.</summary>
    public static Mesh Cistern => Shared("Cistern", b => b
        .RoundedBox(new Vector3(0.44f, 0.38f, 0.17f), 0.03f, 2, transform: At(0f, 0.62f, 0.3f))
        .RoundedBox(new Vector3(0.47f, 0.035f, 0.2f), 0.012f, 1, transform: At(0f, 0.825f, 0.3f))
        .Lathe(new[] { P(0, 0), P(0.028f, 0), P(0.028f, 0.012f), P(0.022f, 0.016f), P(0, 0.014f) }, 16, new Color(0.8f, 0.8f, 0.82f), At(0f, 0.84f, 0.3f))
        .Tube(new[] { new Vector3(0, 0.44f, 0.3f), new Vector3(0, 0.3f, 0.3f), new Vector3(0, 0.26f, 0.25f) }, 0.025f, 12)
        .BakeOcclusion(0.6f, 0.2f));

    /// <summary>A washbasin's pedestal, 0.8 m tall and centred on its middle, flared at its foot and its head.</summary>
    public static Mesh SinkPedestal => Shared("Sink Pedestal", b => b
        .Lathe(new[] { P(0, 0), P(0.13f, 0), P(0.12f, 0.04f), P(0.085f, 0.14f), P(0.075f, 0.5f), P(0.09f, 0.72f), P(0.12f, 0.8f), P(0, 0.8f) }, 24,
            transform: Scaled(1f, 1f, 0.8f) * At(0f, -0.4f, 0f))
        .BakeOcclusion(0.5f, 0.2f));

    /// <summary>The basin, centred on its own middle (y from −0.08 to 0.08): a wide oval bowl with a rolled rim and the plug hole.</summary>
    public static Mesh SinkBasin => Shared("Sink Basin", b => b
        .Lathe(new[] { P(0, -0.08f), P(0.12f, -0.08f), P(0.19f, -0.02f), P(0.21f, 0.06f), P(0.205f, 0.08f), P(0.185f, 0.08f),
                       P(0.17f, 0.03f), P(0.11f, -0.04f), P(0.03f, -0.055f), P(0.02f, -0.06f), P(0, -0.06f) }, 32,
            transform: Scaled(1.3f, 1f, 1f))
        .BakeOcclusion(0.7f, 0.25f));

    /// <summary>A chrome tap standing at the origin: a spout that arches forward (−z) and a cross-head handle either side.</summary>
    public static Mesh Tap => Shared("Tap", b =>
    {
        b.Lathe(new[] { P(0, 0), P(0.025f, 0), P(0.022f, 0.02f), P(0.014f, 0.03f), P(0, 0.03f) }, 16);
        b.Tube(new[] { new Vector3(0, 0.02f, 0), new Vector3(0, 0.1f, 0), new Vector3(0, 0.125f, -0.02f), new Vector3(0, 0.12f, -0.06f), new Vector3(0, 0.1f, -0.09f) }, 0.011f, 10);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Lathe(new[] { P(0, 0), P(0.018f, 0), P(0.014f, 0.04f), P(0, 0.045f) }, 12, transform: At(s * 0.08f, 0f, 0f));
            b.Box(new Vector3(s * 0.08f, 0.045f, 0f), new Vector3(0.06f, 0.012f, 0.012f));
            b.Box(new Vector3(s * 0.08f, 0.045f, 0f), new Vector3(0.012f, 0.012f, 0.06f));
        }
        return b.BakeOcclusion(0.5f, 0.05f);
    });

    /// <summary>A mirror's frame, <paramref name="width"/> by <paramref name="height"/> inside, facing −z, its back at z = 0.</summary>
    public static Mesh MirrorFrame(float width, float height) => Shared($"Mirror Frame {width:F2}x{height:F2}", b =>
    {
        const float bar = 0.045f, depth = 0.03f;
        float w = width + bar * 2f, h = height + bar * 2f;
        b.RoundedBox(new Vector3(w, bar, depth), 0.01f, 1, transform: At(0f, (height + bar) * 0.5f, -depth * 0.5f));
        b.RoundedBox(new Vector3(w, bar, depth), 0.01f, 1, transform: At(0f, -(height + bar) * 0.5f, -depth * 0.5f));
        b.RoundedBox(new Vector3(bar, height, depth), 0.01f, 1, transform: At(-(width + bar) * 0.5f, 0f, -depth * 0.5f));
        b.RoundedBox(new Vector3(bar, height, depth), 0.01f, 1, transform: At((width + bar) * 0.5f, 0f, -depth * 0.5f));
        b.Box(new Vector3(0f, 0f, -0.004f), new Vector3(w - 0.02f, h - 0.02f, 0.008f), new Color(0.35f, 0.35f, 0.35f));   // the backing board
        return b.ProjectBoxUv(4f).BakeOcclusion(0.4f, 0.05f);
    });

    // ---- the living room ----

    /// <summary>The television on its own origin (its base): a rounded case with a bezel, a speaker grille and two feet. Slots: 0 the case, 1 the screen's glass.</summary>
    public static Mesh[] Television => SharedParts("Television", 2, b =>
    {
        var grille = new Color(0.45f, 0.45f, 0.47f);
        b.RoundedBox(new Vector3(0.92f, 0.56f, 0.18f), 0.025f, 2, transform: At(0f, 0.33f, 0.03f));
        b.RoundedBox(new Vector3(0.86f, 0.5f, 0.02f), 0.012f, 1, new Color(0.6f, 0.6f, 0.62f), At(0f, 0.34f, -0.06f));   // the bezel, a shade lighter
        for (int i = 0; i < 5; i++) b.Box(new Vector3(0.3f, 0.075f + i * 0.006f, -0.071f), new Vector3(0.18f, 0.002f, 0.002f), grille);
        b.Add(Mesh.Sphere(0.006f, 6, 4), At(-0.36f, 0.085f, -0.07f), new Color(0.6f, 0.08f, 0.05f));   // the standby light
        b.RoundedBox(new Vector3(0.18f, 0.03f, 0.16f), 0.01f, 1, transform: At(-0.3f, 0.015f, 0.02f));
        b.RoundedBox(new Vector3(0.18f, 0.03f, 0.16f), 0.01f, 1, transform: At(0.3f, 0.015f, 0.02f));
        b.Slot(1);
        b.RoundedBox(new Vector3(0.8f, 0.44f, 0.012f), 0.01f, 1, transform: At(0f, 0.35f, -0.072f));
    });

    /// <summary>A low cabinet for the television, 1.4 × 0.5 × 0.45, standing on its origin: two panelled doors, knobs and a plinth. Slots: 0 wood, 1 metal.</summary>
    public static Mesh[] TelevisionCabinet => SharedParts("Television Cabinet", 2, b =>
    {
        b.RoundedBox(new Vector3(1.4f, 0.42f, 0.45f), 0.012f, 1, transform: At(0f, 0.26f, 0f));
        b.RoundedBox(new Vector3(1.44f, 0.035f, 0.48f), 0.012f, 2, transform: At(0f, 0.4825f, 0f));
        b.RoundedBox(new Vector3(1.36f, 0.05f, 0.42f), 0.008f, 1, new Color(0.45f, 0.45f, 0.45f), At(0f, 0.025f, 0f));
        for (int s = -1; s <= 1; s += 2)
            b.RoundedBox(new Vector3(0.6f, 0.3f, 0.015f), 0.01f, 2, transform: At(s * 0.34f, 0.26f, -0.228f));
        b.Slot(1);
        for (int s = -1; s <= 1; s += 2)
            b.Lathe(new[] { P(0, 0), P(0.01f, 0), P(0.006f, 0.01f), P(0.013f, 0.02f), P(0, 0.026f) }, 10,
                transform: Matrix4x4.CreateRotationX(-MathF.PI / 2) * At(s * 0.08f, 0.3f, -0.235f));
    });

    // ---- the music box ----

    /// <summary>The music box's body, 0.32 × 0.2 × 0.24, open on top: bevelled walls, a velvet floor and the little comb.</summary>
    public static Mesh MusicBoxBody => Shared("Music Box Body", b =>
    {
        var wall = new Color(0.5f, 0.13f, 0.15f);   // red lacquer
        b.RoundedBox(new Vector3(0.32f, 0.03f, 0.24f), 0.008f, 1, wall, At(0f, 0.015f, 0f));
        b.RoundedBox(new Vector3(0.32f, 0.2f, 0.02f), 0.006f, 1, wall, At(0f, 0.1f, -0.11f));
        b.RoundedBox(new Vector3(0.32f, 0.2f, 0.02f), 0.006f, 1, wall, At(0f, 0.1f, 0.11f));
        b.RoundedBox(new Vector3(0.02f, 0.2f, 0.2f), 0.006f, 1, wall, At(-0.15f, 0.1f, 0f));
        b.RoundedBox(new Vector3(0.02f, 0.2f, 0.2f), 0.006f, 1, wall, At(0.15f, 0.1f, 0f));
        // Gilt bands round the base and the top edge.
        var gilt = new Color(0.85f, 0.66f, 0.3f);
        b.RoundedBox(new Vector3(0.335f, 0.02f, 0.255f), 0.006f, 1, gilt, At(0f, 0.012f, 0f));
        b.Box(new Vector3(0f, 0.196f, -0.11f), new Vector3(0.33f, 0.01f, 0.025f), gilt);
        b.Box(new Vector3(0f, 0.196f, 0.11f), new Vector3(0.33f, 0.01f, 0.025f), gilt);
        b.Box(new Vector3(-0.15f, 0.196f, 0f), new Vector3(0.025f, 0.01f, 0.2f), gilt);
        b.Box(new Vector3(0.15f, 0.196f, 0f), new Vector3(0.025f, 0.01f, 0.2f), gilt);
        b.RoundedBox(new Vector3(0.1f, 0.045f, 0.006f), 0.002f, 1, gilt, At(0f, 0.12f, -0.122f));   // the keyhole plate
        b.Box(new Vector3(0f, 0.12f, -0.1255f), new Vector3(0.006f, 0.016f, 0.002f), new Color(0.05f, 0.04f, 0.03f));
        b.Box(new Vector3(0f, 0.09f, 0f), new Vector3(0.28f, 0.01f, 0.2f), new Color(0.32f, 0.04f, 0.07f));   // velvet
        for (int i = 0; i < 9; i++)
            b.Box(new Vector3(0.09f, 0.1f, -0.06f + i * 0.01f), new Vector3(0.06f, 0.004f, 0.006f), new Color(0.8f, 0.8f, 0.84f));   // the comb's teeth
        b.Lathe(new[] { P(0, 0), P(0.02f, 0), P(0.02f, 0.05f), P(0, 0.05f) }, 12, new Color(0.85f, 0.7f, 0.35f),
            Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0.13f, 0.11f, 0f));   // the pinned drum
        return b.BakeOcclusion(0.7f, 0.12f);
    });

    /// <summary>The lid, hinged along its back edge (the origin) and standing open, with a mirror inside it.</summary>
    public static Mesh MusicBoxLid => Shared("Music Box Lid", b =>
    {
        var open = Matrix4x4.CreateRotationX(1.75f);   // about the hinge: past upright, leaning back
        b.RoundedBox(new Vector3(0.34f, 0.028f, 0.26f), 0.01f, 2, new Color(0.5f, 0.13f, 0.15f), At(0f, 0.014f, -0.13f) * open);
        b.Box(new Vector3(0f, 0f, -0.13f), new Vector3(0.26f, 0.004f, 0.18f), new Color(0.22f, 0.25f, 0.3f));   // the little mirror
        b.Transform(b.VertexCount - 24, At(0f, -0.002f, 0f) * open);
        b.RoundedBox(new Vector3(0.2f, 0.006f, 0.14f), 0.003f, 1, new Color(0.85f, 0.66f, 0.3f), At(0f, 0.03f, -0.13f) * open);
        return b.BakeOcclusion(0.5f, 0.1f);
    });

    /// <summary>The winding crank on the box's side: a stem out along +x, an arm and a round grip, turning about x.</summary>
    public static Mesh MusicBoxCrank => Shared("Music Box Crank", b => b
        .Lathe(new[] { P(0, 0), P(0.014f, 0), P(0.012f, 0.012f), P(0.006f, 0.016f), P(0.006f, 0.045f), P(0, 0.045f) }, 12,
            transform: Matrix4x4.CreateRotationZ(-MathF.PI / 2))
        .Tube(new[] { new Vector3(0.04f, 0f, 0f), new Vector3(0.04f, 0.05f, 0f), new Vector3(0.04f, 0.055f, -0.004f) }, 0.005f, 8)
        .Lathe(new[] { P(0, 0), P(0.01f, 0.005f), P(0.011f, 0.025f), P(0, 0.03f) }, 10, new Color(0.35f, 0.2f, 0.12f),
            Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(0.045f, 0.055f, 0f))
        .BakeOcclusion(0.4f, 0.03f));

    /// <summary>The dancer who turns inside the open box: a lathe-turned skirt and body on a pin, arms up, 0.1 m tall.</summary>
    public static Mesh MusicBoxDancer => Shared("Music Box Dancer", b =>
    {
        var skin = new Color(1f, 0.86f, 0.78f);
        var dress = new Color(0.95f, 0.75f, 0.85f);
        b.Lathe(new[] { P(0, 0), P(0.018f, 0), P(0.018f, 0.006f), P(0.002f, 0.008f), P(0.002f, 0.03f), P(0, 0.03f) }, 12, new Color(0.85f, 0.7f, 0.35f));
        b.Lathe(new[] { P(0, 0.028f), P(0.004f, 0.028f), P(0.026f, 0.045f), P(0.024f, 0.05f), P(0.009f, 0.055f), P(0.007f, 0.075f), P(0.009f, 0.082f), P(0, 0.085f) }, 14, dress);
        b.Add(Mesh.Sphere(0.009f, 10, 6), At(0f, 0.093f, 0f), skin);
        b.Add(Mesh.Sphere(0.006f, 8, 5), At(0f, 0.103f, 0.004f), new Color(0.3f, 0.18f, 0.1f));   // the bun
        b.Tube(new[] { new Vector3(-0.008f, 0.078f, 0f), new Vector3(-0.018f, 0.09f, 0f), new Vector3(-0.008f, 0.108f, 0f) }, 0.0025f, 6, skin);
        b.Tube(new[] { new Vector3(0.008f, 0.078f, 0f), new Vector3(0.018f, 0.09f, 0f), new Vector3(0.008f, 0.108f, 0f) }, 0.0025f, 6, skin);
        return b.BakeOcclusion(0.4f, 0.03f);
    });

    // ---- the toys ----

    /// <summary>A teddy bear sitting, about 0.3 m tall, centred on its middle: head, snout, ears, arms and legs.</summary>
    public static Mesh Teddy => Shared("Teddy", b =>
    {
        var fur = new Color(0.5f, 0.32f, 0.18f);
        var pale = new Color(0.78f, 0.62f, 0.42f);
        var dark = new Color(0.06f, 0.05f, 0.05f);
        b.Add(Mesh.Sphere(0.075f, 16, 10), Scaled(1f, 1.15f, 0.9f) * At(0f, -0.04f, 0f), fur);
        b.Add(Mesh.Sphere(0.05f, 14, 8), Scaled(1f, 1f, 0.8f) * At(0f, -0.035f, -0.03f), pale);   // the belly
        b.Add(Mesh.Sphere(0.06f, 16, 10), At(0f, 0.085f, 0f), fur);
        b.Add(Mesh.Sphere(0.026f, 10, 6), Scaled(1f, 0.8f, 1f) * At(0f, 0.075f, -0.052f), pale);
        b.Add(Mesh.Sphere(0.01f, 8, 5), At(0f, 0.082f, -0.075f), dark);   // nose
        b.Add(Mesh.Sphere(0.008f, 8, 5), At(-0.022f, 0.1f, -0.05f), dark);
        b.Add(Mesh.Sphere(0.008f, 8, 5), At(0.022f, 0.1f, -0.05f), dark);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Add(Mesh.Sphere(0.022f, 10, 6), Scaled(1f, 1f, 0.55f) * At(s * 0.045f, 0.135f, 0f), fur);
            b.Tube(new[] { new Vector3(s * 0.06f, 0.01f, 0f), new Vector3(s * 0.085f, -0.03f, -0.02f), new Vector3(s * 0.085f, -0.06f, -0.04f) }, 0.022f, 10, fur);
            b.Tube(new[] { new Vector3(s * 0.04f, -0.1f, 0f), new Vector3(s * 0.05f, -0.12f, -0.05f), new Vector3(s * 0.05f, -0.12f, -0.09f) }, 0.026f, 10, fur);
            b.Add(Mesh.Sphere(0.02f, 8, 5), Scaled(1f, 1f, 0.4f) * At(s * 0.05f, -0.12f, -0.118f), pale);   // paw pads
        }
        return b.ProjectBoxUv(12f).BakeOcclusion(0.6f, 0.08f);
    });

    /// <summary>A rubber ball of <paramref name="radius"/> in three coloured bands with a pale stripe between them.</summary>
    public static Mesh Ball(float radius) => Shared($"Ball {radius:F3}", b =>
    {
        b.Add(Mesh.Sphere(radius, 24, 16), Matrix4x4.Identity);
        // Bands by longitude: vertex tints, since the ball is one material.
        var m = b.Build("ball");
        var bands = new[] { new Color(0.9f, 0.2f, 0.15f), new Color(0.95f, 0.8f, 0.2f), new Color(0.2f, 0.45f, 0.85f) };
        var colours = new Color[m.VertexCount];
        for (int i = 0; i < colours.Length; i++)
        {
            var p = m.Vertices[i];
            float turn = (MathF.Atan2(p.X, -p.Z) / MathF.Tau + 1f) % 1f;
            int band = (int)(turn * 6f);
            bool stripe = MathF.Abs(p.Y) < radius * 0.12f;
            colours[i] = stripe ? new Color(0.95f, 0.93f, 0.88f) : bands[band % 3];
        }
        var rebuilt = new MeshBuilder();
        m.Colors = colours;
        return rebuilt.Add(m, Matrix4x4.Identity);
    });

    /// <summary>A wooden toy block of edge <paramref name="size"/>, bevelled, its faces in alternating paint.</summary>
    public static Mesh Block(float size) => Shared($"Block {size:F3}", b => b
        .RoundedBox(new Vector3(size), size * 0.08f, 1)
        .ProjectBoxUv(1f / size)
        .BakeOcclusion(0.3f, size));

    /// <summary>A little toy car <paramref name="size"/> long (x), wide and tall as given: a rounded body, a cabin with windows, four wheels.</summary>
    public static Mesh ToyCar(Vector3 size) => Shared($"Toy Car {size.X:F2}", b =>
    {
        var dark = new Color(0.08f, 0.08f, 0.09f);
        var glass = new Color(0.25f, 0.35f, 0.45f);
        float wheel = size.Y * 0.28f;
        b.RoundedBox(new Vector3(size.X, size.Y * 0.45f, size.Z * 0.92f), size.Y * 0.12f, 2, transform: At(0f, -size.Y * 0.1f, 0f));
        b.RoundedBox(new Vector3(size.X * 0.5f, size.Y * 0.38f, size.Z * 0.8f), size.Y * 0.1f, 2, transform: At(-size.X * 0.05f, size.Y * 0.3f, 0f));
        b.Box(new Vector3(-size.X * 0.05f, size.Y * 0.3f, 0f), new Vector3(size.X * 0.52f, size.Y * 0.22f, size.Z * 0.7f), glass);
        b.Box(new Vector3(-size.X * 0.05f, size.Y * 0.3f, 0f), new Vector3(size.X * 0.4f, size.Y * 0.22f, size.Z * 0.82f), glass);
        foreach (var (x, z) in new[] { (-0.3f, -0.45f), (0.3f, -0.45f), (-0.3f, 0.45f), (0.3f, 0.45f) })
            b.Lathe(new[] { P(0, 0), P(wheel, 0), P(wheel, size.Z * 0.16f), P(0, size.Z * 0.16f) }, 14, dark,
                Matrix4x4.CreateRotationX(MathF.PI / 2) * At(x * size.X, -size.Y * 0.5f + wheel, z * size.Z + MathF.Sign(z) * size.Z * 0.08f));
        return b.BakeOcclusion(0.5f, size.Y * 0.5f);
    });

    // ---- small things for the hand ----

    /// <summary>A lever door handle along x, centred on its middle: a round rose on the door side (+z), a neck, and the lever.</summary>
    public static Mesh DoorHandle => Shared("Door Handle", b =>
    {
        var toDoor = Matrix4x4.CreateRotationX(-MathF.PI / 2);   // lathe axis y turned to −z, so the rose's back faces +z
        b.Lathe(new[] { P(0, 0), P(0.03f, 0), P(0.03f, 0.006f), P(0.022f, 0.012f), P(0.011f, 0.014f), P(0.009f, 0.04f), P(0, 0.04f) }, 18,
            transform: toDoor * At(-0.055f, 0f, 0.02f));
        b.Tube(new[] { new Vector3(-0.055f, 0f, -0.015f), new Vector3(-0.04f, 0f, -0.022f), new Vector3(0.02f, 0f, -0.024f), new Vector3(0.07f, -0.006f, -0.02f) }, 0.009f, 12);
        return b.SmoothNormals(50f).BakeOcclusion(0.4f, 0.04f);
    });

    /// <summary>An old key along x, centred: a round bow with its hole, a shaft and a toothed bit.</summary>
    public static Mesh Key => Shared("Key", b =>
    {
        var bow = new Vector3[17];
        for (int i = 0; i < bow.Length; i++)
        {
            float a = i / (float)(bow.Length - 1) * MathF.Tau;
            bow[i] = new Vector3(-0.03f + MathF.Cos(a) * 0.013f, 0f, MathF.Sin(a) * 0.013f);
        }
        b.Tube(bow, 0.0035f, 8, capEnds: false);
        b.Lathe(new[] { P(0, 0), P(0.0035f, 0), P(0.0035f, 0.06f), P(0, 0.06f) }, 10, transform: Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(-0.017f, 0f, 0f));
        b.Extrude(new[] { new Vector2(0, 0), new Vector2(0.016f, 0), new Vector2(0.016f, 0.006f), new Vector2(0.011f, 0.006f), new Vector2(0.011f, 0.011f),
                          new Vector2(0.005f, 0.011f), new Vector2(0.005f, 0.007f), new Vector2(0, 0.007f) }, 0.003f,
            transform: Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0.024f, 0f, 0.002f));
        return b.BakeOcclusion(0.3f, 0.02f);
    });

    /// <summary>A desk bell 0.08 m tall, centred on its middle: a round dark base, a domed bell and the plunger on top.</summary>
    public static Mesh DeskBell => Shared("Desk Bell", b => b
        .Lathe(new[] { P(0, 0), P(0.05f, 0), P(0.05f, 0.008f), P(0.045f, 0.014f), P(0, 0.014f) }, 24, new Color(0.12f, 0.1f, 0.09f))
        .Lathe(new[] { P(0, 0.014f), P(0.042f, 0.014f), P(0.04f, 0.024f), P(0.034f, 0.05f), P(0.02f, 0.066f), P(0.006f, 0.07f), P(0, 0.07f) }, 24)
        .Lathe(new[] { P(0, 0.07f), P(0.004f, 0.07f), P(0.004f, 0.076f), P(0.01f, 0.076f), P(0.009f, 0.08f), P(0, 0.08f) }, 12)
        .Transform(0, At(0f, -0.04f, 0f))
        .BakeOcclusion(0.5f, 0.04f));

    /// <summary>
    /// The toy box, 0.8 by 0.5 m and 0.37 m high, open: walls of rounded boards with a rim, corner posts with knobs,
    /// and its lid swung back on its hinges toward −z. Slots: 0 the painted body, 1 the pale rim, posts and lid border.
    /// </summary>
    public static Mesh[] ToyBox => SharedParts("Toy Box", 2, b =>
    {
        b.RoundedBox(new Vector3(0.8f, 0.06f, 0.5f), 0.012f, 1, transform: At(0f, 0.03f, 0f));
        for (int s = -1; s <= 1; s += 2)
        {
            b.RoundedBox(new Vector3(0.04f, 0.34f, 0.46f), 0.01f, 1, transform: At(s * 0.38f, 0.2f, 0f));
            b.RoundedBox(new Vector3(0.76f, 0.34f, 0.04f), 0.01f, 1, transform: At(0f, 0.2f, s * 0.23f));
            // A sunk panel on each long side.
            b.RoundedBox(new Vector3(0.6f, 0.2f, 0.01f), 0.03f, 2, transform: At(0f, 0.2f, s * 0.254f));
        }
        // The lid, hinged at the rim on the wall's side (its placing turns −z to the wall) and tipped past upright so it rests.
        var lid = Matrix4x4.CreateTranslation(0f, 0f, 0.25f) * Matrix4x4.CreateRotationX(-1.95f) * At(0f, 0.39f, -0.25f);
        b.RoundedBox(new Vector3(0.78f, 0.03f, 0.48f), 0.012f, 1, transform: At(0f, 0f, 0f) * lid);
        b.Slot(1);
        for (int s = -1; s <= 1; s += 2)
        {
            b.RoundedBox(new Vector3(0.06f, 0.03f, 0.52f), 0.01f, 1, transform: At(s * 0.38f, 0.385f, 0f));
            b.RoundedBox(new Vector3(0.82f, 0.03f, 0.06f), 0.01f, 1, transform: At(0f, 0.385f, s * 0.23f));
        }
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            b.RoundedBox(new Vector3(0.06f, 0.36f, 0.06f), 0.012f, 1, transform: At(x * 0.39f, 0.18f, z * 0.24f));
            b.Add(Mesh.Sphere(0.035f, 10, 6), At(x * 0.39f, 0.41f, z * 0.24f));
        }
        b.RoundedBox(new Vector3(0.66f, 0.012f, 0.36f), 0.02f, 2, transform: At(0f, 0.018f, 0f) * lid);
    });

    /// <summary>
    /// An open wooden crate of <paramref name="size"/> standing on y = 0: slatted sides with gaps, corner battens, a
    /// boarded bottom and a stencilled plate on the +z side. Slots: 0 wood, 1 the plate.
    /// </summary>
    public static Mesh[] Crate(Vector3 size) => SharedParts($"Crate {size.X:F2}x{size.Y:F2}x{size.Z:F2}", 2, b =>
    {
        const float board = 0.02f, batten = 0.035f;
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, slat = (size.Y - 0.02f) / 3f;
        b.Box(new Vector3(0f, board * 0.5f, 0f), new Vector3(size.X - 0.01f, board, size.Z - 0.01f));
        for (int i = 0; i < 3; i++)
        {
            float y = 0.01f + slat * (i + 0.5f), h = slat - 0.014f;
            for (int s = -1; s <= 1; s += 2)
            {
                b.RoundedBox(new Vector3(size.X - 2 * batten, h, board), 0.004f, 1, transform: At(0f, y, s * (hz - board * 0.5f)));
                b.RoundedBox(new Vector3(board, h, size.Z - 2 * batten), 0.004f, 1, transform: At(s * (hx - board * 0.5f), y, 0f));
            }
        }
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            b.RoundedBox(new Vector3(batten, size.Y, batten), 0.005f, 1, transform: At(x * (hx - batten * 0.5f), size.Y * 0.5f, z * (hz - batten * 0.5f)));
        b.Slot(1);
        b.RoundedBox(new Vector3(size.X * 0.5f, 0.075f, 0.004f), 0.01f, 2, transform: At(0f, size.Y * 0.55f, hz + 0.002f));
    });

    // ---- the nightmare ----

    /// <summary>
    /// A wooden cradle 1.1 m long on two rockers, spindled sides, a thin mattress, and a mobile on a crooked arm
    /// whose hanging beads glow. Slots: 0 wood, 1 bedding, 2 the glowing beads.
    /// </summary>
    public static Mesh[] Cradle => SharedParts("Cradle", 3, b =>
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.52f;
            var rocker = new Vector3[9];
            for (int i = 0; i < rocker.Length; i++)
            {
                float z = (i / (rocker.Length - 1f) * 2f - 1f) * 0.42f;
                rocker[i] = new Vector3(x, 0.04f + z * z * 0.7f, z);
            }
            b.Tube(rocker, 0.025f, 8);
            b.RoundedBox(new Vector3(0.05f, 0.9f, 0.05f), 0.01f, 1, transform: At(x, 0.5f, -0.27f));
            b.RoundedBox(new Vector3(0.05f, 0.9f, 0.05f), 0.01f, 1, transform: At(x, 0.5f, 0.27f));
            b.RoundedBox(new Vector3(0.04f, 0.45f, 0.5f), 0.01f, 1, transform: At(x, 0.66f, 0f));
            b.RoundedBox(new Vector3(1.08f, 0.04f, 0.04f), 0.01f, 1, transform: At(0f, 0.86f, s * 0.27f));
            b.RoundedBox(new Vector3(1.08f, 0.04f, 0.04f), 0.01f, 1, transform: At(0f, 0.44f, s * 0.27f));
            for (int k = 0; k < 10; k++)
                b.Lathe(new[] { P(0, 0), P(0.011f, 0), P(0.015f, 0.2f), P(0.011f, 0.4f), P(0, 0.4f) }, 6, transform: At(-0.45f + k * 0.1f, 0.45f, s * 0.27f));
        }
        b.RoundedBox(new Vector3(1.02f, 0.03f, 0.52f), 0.01f, 1, transform: At(0f, 0.45f, 0f));
        // The mobile's arm rises from the head end and leans over the middle.
        b.Tube(new[] { new Vector3(-0.52f, 0.9f, 0.27f), new Vector3(-0.5f, 1.5f, 0.2f), new Vector3(-0.3f, 1.75f, 0.05f), new Vector3(0f, 1.72f, 0f) }, 0.015f, 8);
        b.Lathe(new[] { P(0.2f, 1.6f), P(0.22f, 1.61f), P(0.2f, 1.62f), P(0.18f, 1.61f), P(0.2f, 1.6f) }, 20);
        for (int k = 0; k < 5; k++)
        {
            float a = k / 5f * MathF.Tau;
            var top = new Vector3(MathF.Sin(a) * 0.2f, 1.6f, -MathF.Cos(a) * 0.2f);
            b.Tube(new[] { top, top - new Vector3(0f, 0.22f + k % 2 * 0.08f, 0f) }, 0.003f, 4);
        }
        b.Tube(new[] { new Vector3(0f, 1.72f, 0f), new Vector3(0f, 1.6f, 0f) }, 0.004f, 4);
        b.Slot(1);
        b.RoundedBox(new Vector3(0.98f, 0.07f, 0.48f), 0.03f, 2, transform: At(0f, 0.5f, 0f));
        b.RoundedBox(new Vector3(0.4f, 0.1f, 0.42f), 0.045f, 3, transform: At(0.2f, 0.56f, 0f));
        b.Slot(2);
        for (int k = 0; k < 5; k++)
        {
            float a = k / 5f * MathF.Tau;
            b.Add(Mesh.Sphere(0.025f, 8, 5), At(MathF.Sin(a) * 0.2f, 1.6f - 0.22f - k % 2 * 0.08f - 0.02f, -MathF.Cos(a) * 0.2f));
        }
    });

    /// <summary>A rocking horse about 0.9 m long, centred on its middle: body, arched neck and head, legs on two bow rockers, a dark mane.</summary>
    public static Mesh RockingHorse => Shared("Rocking Horse", b =>
    {
        var dark = new Color(0.15f, 0.1f, 0.08f);
        b.RoundedBox(new Vector3(0.2f, 0.2f, 0.5f), 0.08f, 3, transform: At(0f, 0.1f, 0.02f));
        b.Tube(new[] { new Vector3(0f, 0.14f, -0.18f), new Vector3(0f, 0.3f, -0.25f), new Vector3(0f, 0.38f, -0.3f) }, 0.06f, 10, endRadius: 0.045f);
        b.RoundedBox(new Vector3(0.1f, 0.11f, 0.2f), 0.04f, 2, transform: Matrix4x4.CreateRotationX(0.5f) * At(0f, 0.38f, -0.36f));
        for (int s = -1; s <= 1; s += 2)
        {
            b.Add(Mesh.Sphere(0.012f, 6, 4), At(s * 0.05f, 0.41f, -0.36f), dark);
            b.Tube(new[] { new Vector3(s * 0.03f, 0.43f, -0.3f), new Vector3(s * 0.035f, 0.49f, -0.29f) }, 0.014f, 6, endRadius: 0.003f);
            b.Tube(new[] { new Vector3(s * 0.07f, 0.05f, -0.15f), new Vector3(s * 0.12f, -0.2f, -0.25f) }, 0.025f, 8);
            b.Tube(new[] { new Vector3(s * 0.07f, 0.05f, 0.2f), new Vector3(s * 0.12f, -0.2f, 0.3f) }, 0.025f, 8);
            var rocker = new Vector3[9];
            for (int i = 0; i < rocker.Length; i++)
            {
                float z = (i / (rocker.Length - 1f) * 2f - 1f) * 0.45f;
                rocker[i] = new Vector3(s * 0.12f, -0.24f + z * z * 0.5f, z);
            }
            b.Tube(rocker, 0.02f, 8, dark);
        }
        b.Tube(new[] { new Vector3(0f, 0.2f, -0.16f), new Vector3(0f, 0.36f, -0.22f), new Vector3(0f, 0.44f, -0.28f) }, 0.03f, 6, dark, endRadius: 0.015f);   // the mane
        b.Tube(new[] { new Vector3(0f, 0.14f, 0.26f), new Vector3(0f, 0.06f, 0.36f), new Vector3(0f, -0.1f, 0.38f) }, 0.025f, 6, dark, endRadius: 0.006f);   // the tail
        b.BakeOcclusion(0.5f, 0.12f);
        return b;
    });

    /// <summary>A porcelain doll 0.4 m tall, centred on its middle: a bell-skirted dress, arms, a round head with dark button eyes and hair.</summary>
    public static Mesh Doll => Shared("Doll", b =>
    {
        var dress = new Color(0.45f, 0.5f, 0.62f);
        var skin = new Color(0.95f, 0.9f, 0.86f);
        var hair = new Color(0.25f, 0.15f, 0.08f);
        b.Lathe(new[] { P(0, -0.2f), P(0.1f, -0.2f), P(0.105f, -0.18f), P(0.06f, 0.02f), P(0.05f, 0.06f), P(0.06f, 0.08f), P(0, 0.09f) }, 16, dress);
        b.Add(Mesh.Sphere(0.07f, 14, 10), At(0f, 0.15f, 0f), skin);
        b.Add(Mesh.Sphere(0.074f, 14, 10), Matrix4x4.CreateScale(1f, 0.8f, 1f) * At(0f, 0.17f, 0.012f), hair);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Add(Mesh.Sphere(0.012f, 8, 5), At(s * 0.025f, 0.16f, -0.064f), new Color(0.02f, 0.02f, 0.02f));
            b.Tube(new[] { new Vector3(s * 0.05f, 0.06f, 0f), new Vector3(s * 0.08f, -0.02f, -0.02f), new Vector3(s * 0.085f, -0.09f, -0.03f) }, 0.014f, 8, skin, endRadius: 0.011f);
        }
        b.BakeOcclusion(0.5f, 0.08f);
        return b;
    });

    /// <summary>
    /// A door that leads nowhere, 2.1 m tall, centred on its middle with its face toward +x: frame, a panelled leaf,
    /// a knob. Slots: 0 wood, 1 the red light leaking under it.
    /// </summary>
    public static Mesh[] FalseDoor => SharedParts("False Door", 2, b =>
    {
        b.RoundedBox(new Vector3(0.04f, 2.0f, 0.82f), 0.008f, 1, transform: At(0f, -0.03f, 0f));
        b.RoundedBox(new Vector3(0.07f, 2.15f, 0.08f), 0.012f, 1, transform: At(0.01f, 0.02f, -0.46f));
        b.RoundedBox(new Vector3(0.07f, 2.15f, 0.08f), 0.012f, 1, transform: At(0.01f, 0.02f, 0.46f));
        b.RoundedBox(new Vector3(0.07f, 0.09f, 1.0f), 0.012f, 1, transform: At(0.01f, 1.05f, 0f));
        foreach (var (y, z) in new[] { (0.45f, -0.18f), (0.45f, 0.18f), (-0.45f, -0.18f), (-0.45f, 0.18f) })
            b.RoundedBox(new Vector3(0.02f, 0.7f, 0.28f), 0.01f, 2, transform: At(0.025f, y, z));
        b.Lathe(new[] { P(0, 0), P(0.02f, 0), P(0.008f, 0.03f), P(0.026f, 0.055f), P(0.02f, 0.07f), P(0, 0.072f) }, 12,
            transform: Matrix4x4.CreateRotationZ(-MathF.PI / 2) * At(0.02f, -0.05f, 0.3f));
        b.Slot(1);
        b.Box(new Vector3(0.03f, -1.04f, 0f), new Vector3(0.01f, 0.018f, 0.78f));
    });

    private static readonly Dictionary<string, Mesh[]> PartsCache = new(StringComparer.Ordinal);

    /// <summary>A prop drawn with several materials: shaped and shaded whole (occlusion reaching <paramref name="reach"/> metres), then one shared mesh per slot.</summary>
    internal static Mesh[] SharedParts(string name, int slots, Action<MeshBuilder> build, float reach = 0.2f)
    {
        lock (Gate)
        {
            if (PartsCache.TryGetValue(name, out var parts) && !parts[0].IsDestroyed) return parts;
            var b = new MeshBuilder();
            build(b);
            b.BakeOcclusion(0.6f, reach);
            parts = new Mesh[slots];
            for (int s = 0; s < slots; s++) parts[s] = b.Build(name + " " + s, s);
            PartsCache[name] = parts;
            return parts;
        }
    }
}
