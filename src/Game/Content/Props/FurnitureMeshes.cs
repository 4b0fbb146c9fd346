using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The furniture's shapes, built with the mesh tools once per run and shared by every piece of a kind. A piece is
/// shaped whole, so its occlusion falls across its materials (the pillow darkens the mattress), then split into one
/// mesh per material: <c>Parts[i]</c> is drawn with the i-th material the piece names. Sizes as
/// <see cref="Furniture"/>'s: standing on y = 0, front toward −z.
/// </summary>
public static class FurnitureMeshes
{
    // Shared like the props' meshes: kept across engine starts, plain data the same every time.
    private static Mesh[] Shared(string name, int slots, Action<MeshBuilder> build) => PropMeshes.SharedParts(name, slots, build, 0.35f);

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Vector2 P(float r, float y) => new(r, y);

    // A turned leg from the floor to height: a foot, a swelling, a ring under the top.
    private static void Leg(MeshBuilder b, float x, float z, float height, float radius, Color? tint = null)
        => b.Lathe(new[] { P(0, 0), P(radius * 0.7f, 0), P(radius, height * 0.12f), P(radius * 0.75f, height * 0.3f), P(radius * 0.85f, height * 0.75f),
                           P(radius * 1.15f, height * 0.85f), P(radius * 0.9f, height * 0.92f), P(radius * 1.05f, height), P(0, height) }, 8, tint, At(x, 0f, z));

    /// <summary>A single bed, head at +z. Slots: 0 dark wood, 1 bedding, 2 blanket.</summary>
    public static Mesh[] Bed => Shared("Bed", 3, b =>
    {
        foreach (var (x, z, h) in new[] { (-0.47f, 0.99f, 1.02f), (0.47f, 0.99f, 1.02f), (-0.47f, -0.99f, 0.62f), (0.47f, -0.99f, 0.62f) })
        {
            b.RoundedBox(new Vector3(0.06f, h, 0.06f), 0.012f, 1, transform: At(x, h * 0.5f, z));
            b.Add(Mesh.Sphere(0.04f, 10, 6), At(x, h + 0.02f, z));   // the finials
        }
        b.RoundedBox(new Vector3(0.9f, 0.5f, 0.035f), 0.01f, 1, transform: At(0f, 0.72f, 0.99f));
        b.RoundedBox(new Vector3(0.9f, 0.26f, 0.035f), 0.01f, 1, transform: At(0f, 0.45f, -0.99f));
        for (int s = -1; s <= 1; s += 2) b.RoundedBox(new Vector3(0.035f, 0.16f, 1.92f), 0.008f, 1, transform: At(s * 0.47f, 0.22f, 0f));
        b.Slot(1);
        b.RoundedBox(new Vector3(0.9f, 0.18f, 1.92f), 0.06f, 3, transform: At(0f, 0.36f, 0.02f));
        b.RoundedBox(new Vector3(0.6f, 0.12f, 0.34f), 0.055f, 3, transform: Matrix4x4.CreateRotationX(-0.18f) * At(0f, 0.52f, 0.76f));
        b.Slot(2);
        b.RoundedBox(new Vector3(0.96f, 0.05f, 1.32f), 0.024f, 2, transform: At(0f, 0.47f, -0.3f));
        b.RoundedBox(new Vector3(0.96f, 0.07f, 0.16f), 0.034f, 3, transform: At(0f, 0.49f, 0.42f));
        for (int s = -1; s <= 1; s += 2) b.RoundedBox(new Vector3(0.02f, 0.2f, 1.46f), 0.009f, 1, transform: At(s * 0.48f, 0.37f, -0.23f));
    });

    /// <summary>The tall two-door wardrobe. Slots: 0 dark wood (body, cornice), 1 pale wood (the doors and their panels), 2 metal (knobs), 3 black (plinth).</summary>
    public static Mesh[] Wardrobe => Shared("Wardrobe", 4, b =>
    {
        b.RoundedBox(new Vector3(1.1f, 1.95f, 0.56f), 0.015f, 1, transform: At(0f, 1.0f, 0f));
        // The cornice: a stepped moulding pulled along the width.
        b.Extrude(new[] { new Vector2(-0.3f, 0f), new Vector2(0.3f, 0f), new Vector2(0.3f, 0.09f), new Vector2(-0.32f, 0.09f), new Vector2(-0.32f, 0.06f), new Vector2(-0.31f, 0.05f),
                          new Vector2(-0.31f, 0.02f), new Vector2(-0.3f, 0.015f) }, 1.18f, transform: Matrix4x4.CreateRotationY(MathF.PI / 2) * At(0f, 1.96f, 0f));
        b.Slot(1);
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.275f;
            b.RoundedBox(new Vector3(0.52f, 1.8f, 0.022f), 0.008f, 1, transform: At(x, 1.02f, -0.29f));
            b.RoundedBox(new Vector3(0.38f, 0.72f, 0.016f), 0.012f, 2, transform: At(x, 1.46f, -0.305f));
            b.RoundedBox(new Vector3(0.38f, 0.72f, 0.016f), 0.012f, 2, transform: At(x, 0.6f, -0.305f));
        }
        b.Slot(2);
        for (int s = -1; s <= 1; s += 2)
            b.Lathe(new[] { P(0, 0), P(0.012f, 0), P(0.007f, 0.012f), P(0.016f, 0.024f), P(0.014f, 0.032f), P(0, 0.034f) }, 12,
                transform: Matrix4x4.CreateRotationX(-MathF.PI / 2) * At(s * 0.05f, 1.05f, -0.3f));
        b.Slot(3);
        b.RoundedBox(new Vector3(1.12f, 0.08f, 0.58f), 0.01f, 1, transform: At(0f, 0.04f, -0.01f));
    });

    /// <summary>A sofa of <paramref name="seats"/> cushions, its back at +z. Slots: 0 cloth, 1 dark wood feet.</summary>
    public static Mesh[] Sofa(int seats) => Shared("Sofa " + seats, 2, b =>
    {
        float width = 0.32f + 0.56f * seats, half = width * 0.5f;
        b.RoundedBox(new Vector3(width - 0.04f, 0.26f, 0.86f), 0.05f, 2, transform: At(0f, 0.2f, 0f));
        b.RoundedBox(new Vector3(width, 0.62f, 0.22f), 0.08f, 2, transform: Matrix4x4.CreateRotationX(-0.1f) * At(0f, 0.55f, 0.34f));
        for (int s = -1; s <= 1; s += 2)
        {
            b.RoundedBox(new Vector3(0.17f, 0.38f, 0.88f), 0.07f, 2, transform: At(s * (half - 0.085f), 0.43f, -0.01f));
            b.Lathe(Roll(0.075f), 10, transform: Matrix4x4.CreateRotationX(MathF.PI / 2) * At(s * (half - 0.085f), 0.62f, -0.01f));
        }
        for (int i = 0; i < seats; i++)
        {
            float x = -0.28f * (seats - 1) + i * 0.56f;
            b.RoundedBox(new Vector3(0.54f, 0.14f, 0.62f), 0.055f, 2, transform: At(x, 0.4f, -0.07f));
            b.RoundedBox(new Vector3(0.52f, 0.4f, 0.13f), 0.06f, 2, transform: Matrix4x4.CreateRotationX(-0.2f) * At(x, 0.66f, 0.2f));
        }
        b.Slot(1);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            b.Lathe(new[] { P(0, 0), P(0.022f, 0), P(0.032f, 0.07f), P(0, 0.07f) }, 10, transform: At(x * (half - 0.08f), 0f, z * 0.36f));
    });

    // An arm's roll: a short closed cylinder profile turned about its own axis (laid along z by the caller).
    private static Vector2[] Roll(float r) => new[] { P(0, -0.44f), P(r, -0.44f), P(r, 0.44f), P(0, 0.44f) };

    /// <summary>A four-legged table whose top is <paramref name="size"/> (width, height, depth); one slot.</summary>
    public static Mesh[] Table(Vector3 size) => Shared($"Table {size.X:F2} {size.Y:F2} {size.Z:F2}", 1, b =>
    {
        b.RoundedBox(new Vector3(size.X, 0.035f, size.Z), 0.012f, 2, transform: At(0f, size.Y - 0.0175f, 0f));
        float lx = size.X * 0.5f - 0.06f, lz = size.Z * 0.5f - 0.06f, legH = size.Y - 0.035f;
        // The apron under the top, between the legs.
        b.Box(new Vector3(0f, size.Y - 0.075f, -lz), new Vector3(size.X - 0.14f, 0.08f, 0.02f));
        b.Box(new Vector3(0f, size.Y - 0.075f, lz), new Vector3(size.X - 0.14f, 0.08f, 0.02f));
        b.Box(new Vector3(-lx, size.Y - 0.075f, 0f), new Vector3(0.02f, 0.08f, size.Z - 0.14f));
        b.Box(new Vector3(lx, size.Y - 0.075f, 0f), new Vector3(0.02f, 0.08f, size.Z - 0.14f));
        for (int i = 0; i < 4; i++) Leg(b, i % 2 == 0 ? -lx : lx, i < 2 ? -lz : lz, legH, 0.028f);
    });

    /// <summary>A kitchen chair, its back at +z: a turned-leg seat with a raked back of two posts, a top rail and slats; one slot.</summary>
    public static Mesh[] Chair => Shared("Chair", 1, b =>
    {
        b.RoundedBox(new Vector3(0.44f, 0.04f, 0.42f), 0.015f, 1, transform: At(0f, 0.45f, 0f));
        for (int i = 0; i < 4; i++) Leg(b, i % 2 == 0 ? -0.18f : 0.18f, i < 2 ? -0.17f : 0.17f, 0.43f, 0.02f);
        for (int s = -1; s <= 1; s += 2)
            b.Tube(new[] { new Vector3(s * 0.18f, 0.45f, 0.18f), new Vector3(s * 0.185f, 0.7f, 0.2f), new Vector3(s * 0.19f, 0.95f, 0.24f) }, 0.017f, 6);
        b.RoundedBox(new Vector3(0.42f, 0.09f, 0.03f), 0.012f, 1, transform: Matrix4x4.CreateRotationX(-0.16f) * At(0f, 0.9f, 0.232f));
        for (int i = -1; i <= 1; i++)
            b.RoundedBox(new Vector3(0.04f, 0.32f, 0.015f), 0.006f, 1, transform: Matrix4x4.CreateRotationX(-0.16f) * At(i * 0.1f, 0.68f, 0.205f));
        b.Box(new Vector3(0f, 0.18f, -0.17f), new Vector3(0.34f, 0.02f, 0.02f));   // the stretcher between the front legs
    });

    /// <summary>A bath 1.7 m along x, its back at +z: a rounded tub with a dark hollow, on clawed feet. Slots: 0 porcelain, 1 brass feet.</summary>
    public static Mesh[] Bath => Shared("Bath", 2, b =>
    {
        b.RoundedBox(new Vector3(1.7f, 0.5f, 0.75f), 0.09f, 3, transform: At(0f, 0.33f, 0f));
        b.RoundedBox(new Vector3(1.52f, 0.05f, 0.57f), 0.22f, 3, new Color(0.55f, 0.58f, 0.6f), At(0f, 0.566f, 0f));   // the hollow, in shadow
        b.Slot(1);
        foreach (var (x, z) in new[] { (-0.72f, -0.27f), (0.72f, -0.27f), (-0.72f, 0.27f), (0.72f, 0.27f) })
            b.Lathe(new[] { P(0, 0), P(0.045f, 0), P(0.03f, 0.04f), P(0.05f, 0.08f), P(0, 0.09f) }, 10, transform: At(x, 0f, z));
    });

    /// <summary>A bedside cabinet on short legs with one drawer. Slots: 0 dark wood (body, legs), 1 pale wood (top, drawer), 2 metal (knob).</summary>
    public static Mesh[] Nightstand => Shared("Nightstand", 3, b =>
    {
        b.RoundedBox(new Vector3(0.44f, 0.38f, 0.38f), 0.012f, 1, transform: At(0f, 0.3f, 0.01f));
        foreach (var (x, z) in new[] { (-0.19f, -0.16f), (0.19f, -0.16f), (-0.19f, 0.17f), (0.19f, 0.17f) })
            b.Lathe(new[] { P(0, 0), P(0.014f, 0), P(0.02f, 0.06f), P(0.024f, 0.11f), P(0, 0.11f) }, 8, transform: At(x, 0f, z));
        b.Box(new Vector3(0f, 0.235f, -0.181f), new Vector3(0.36f, 0.16f, 0.02f), new Color(0.6f, 0.6f, 0.6f));   // the open shelf, in shadow
        b.Slot(1);
        b.RoundedBox(new Vector3(0.48f, 0.03f, 0.42f), 0.012f, 2, transform: At(0f, 0.505f, 0f));
        b.RoundedBox(new Vector3(0.38f, 0.12f, 0.022f), 0.008f, 2, transform: At(0f, 0.41f, -0.18f));
        b.Slot(2);
        b.Lathe(new[] { P(0, 0), P(0.008f, 0), P(0.006f, 0.012f), P(0.014f, 0.022f), P(0.012f, 0.03f), P(0, 0.032f) }, 10,
            transform: Matrix4x4.CreateRotationX(-MathF.PI / 2) * At(0f, 0.41f, -0.19f));
    });

    /// <summary>
    /// A run of kitchen cupboards <paramref name="length"/> long against the wall at +z, with a worktop and wall cupboards.
    /// Slots: 0 painted (carcass, doors), 1 worktop, 2 metal (bar handles), 3 black (kick plate).
    /// </summary>
    public static Mesh[] Counter(float length) => Shared($"Counter {length:F2}", 4, b =>
    {
        int doors = Math.Max(1, (int)MathF.Round(length / 0.6f));
        float door = length / doors;
        b.Box(new Vector3(0f, 0.5f, 0.01f), new Vector3(length, 0.8f, 0.56f));
        for (int i = 0; i < doors; i++)
        {
            float x = -length * 0.5f + door * (i + 0.5f);
            // Low doors with a raised panel; the wall cupboards the same, shorter.
            b.RoundedBox(new Vector3(door - 0.012f, 0.7f, 0.02f), 0.006f, 1, transform: At(x, 0.5f, -0.285f));
            b.RoundedBox(new Vector3(door - 0.12f, 0.54f, 0.012f), 0.02f, 2, transform: At(x, 0.5f, -0.297f));
            b.RoundedBox(new Vector3(door - 0.012f, 0.64f, 0.32f), 0.008f, 1, transform: At(x, 1.85f, 0.13f));
            b.RoundedBox(new Vector3(door - 0.12f, 0.48f, 0.012f), 0.02f, 2, transform: At(x, 1.85f, -0.034f));
        }
        b.Slot(1);
        // The worktop's section, its rounded nosing at +x, which the turn brings to the front.
        b.Extrude(new[] { new Vector2(-0.31f, 0f), new Vector2(0.303f, 0f), new Vector2(0.313f, 0.008f), new Vector2(0.315f, 0.02f),
                          new Vector2(0.313f, 0.032f), new Vector2(0.303f, 0.04f), new Vector2(-0.31f, 0.04f) },
                  length + 0.02f, transform: Matrix4x4.CreateRotationY(MathF.PI / 2) * At(0f, 0.88f, 0f));
        b.Box(new Vector3(0f, 1.18f, 0.29f), new Vector3(length, 0.56f, 0.015f), new Color(0.92f, 0.92f, 0.9f));   // the tiled splashback
        b.Slot(2);
        for (int i = 0; i < doors; i++)
        {
            float x = -length * 0.5f + door * (i + 0.5f) + door * 0.36f;
            b.Tube(new[] { new Vector3(x, 0.66f, -0.296f), new Vector3(x, 0.67f, -0.325f), new Vector3(x, 0.83f, -0.325f), new Vector3(x, 0.84f, -0.296f) }, 0.007f, 6);
            b.Tube(new[] { new Vector3(x, 1.56f, -0.045f), new Vector3(x, 1.57f, -0.07f), new Vector3(x, 1.71f, -0.07f), new Vector3(x, 1.72f, -0.045f) }, 0.007f, 6);
        }
        b.Slot(3);
        b.Box(new Vector3(0f, 0.05f, -0.22f), new Vector3(length, 0.1f, 0.03f));
    });

    /// <summary>
    /// A freestanding cooker as tall as the worktop, its back at +z: hob with four rings, knobs on a fascia, an oven door with a
    /// window and a bar, a splash panel. Slots: 0 enamel, 1 black (hob rings, oven glass), 2 metal (bar, knobs).
    /// </summary>
    public static Mesh[] Stove => Shared("Stove", 3, b =>
    {
        b.RoundedBox(new Vector3(0.6f, 0.86f, 0.6f), 0.02f, 2, transform: At(0f, 0.45f, 0f));
        b.RoundedBox(new Vector3(0.6f, 0.12f, 0.04f), 0.012f, 2, transform: At(0f, 0.96f, 0.28f));   // the splash panel
        b.RoundedBox(new Vector3(0.52f, 0.46f, 0.025f), 0.015f, 2, transform: At(0f, 0.42f, -0.3f));  // the oven door
        b.Slot(1);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.14f : 0.14f, z = i < 2 ? -0.12f : 0.12f, r = i == 1 || i == 2 ? 0.085f : 0.065f;
            b.Lathe(new[] { P(0, 0), P(r, 0), P(r, 0.008f), P(r * 0.8f, 0.014f), P(r * 0.3f, 0.012f), P(0, 0.014f) }, 20, transform: At(x, 0.88f, z));
        }
        b.RoundedBox(new Vector3(0.38f, 0.22f, 0.012f), 0.02f, 2, new Color(0.5f, 0.5f, 0.55f), At(0f, 0.44f, -0.315f));   // the oven's window
        b.Slot(2);
        b.Tube(new[] { new Vector3(-0.22f, 0.67f, -0.31f), new Vector3(-0.2f, 0.68f, -0.35f), new Vector3(0.2f, 0.68f, -0.35f), new Vector3(0.22f, 0.67f, -0.31f) }, 0.01f, 8);
        for (int i = 0; i < 4; i++)
            b.Lathe(new[] { P(0, 0), P(0.02f, 0), P(0.018f, 0.02f), P(0.012f, 0.026f), P(0, 0.026f) }, 12,
                transform: Matrix4x4.CreateRotationX(-MathF.PI / 2) * At(-0.18f + i * 0.12f, 0.79f, -0.3f));
    });
}
