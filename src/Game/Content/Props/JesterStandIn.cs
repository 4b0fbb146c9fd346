using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The menu's jester until the enemies bring its real body: a gaunt figure 2.1 m tall standing at the origin,
/// facing −z, in red and violet motley with a ruff, long arms hanging past its knees, a pale mask with a grin,
/// and a three-horned hat with bells. One mesh: sub-mesh 0 the cloth, sub-mesh 1 the mask and hands, 2 the bells.
/// </summary>
public static class JesterStandIn
{
    private static Mesh? _mesh;

    [ResetStatics]
    private static void ResetStatics() => _mesh = null;

    public static readonly Color Red = new(0.55f, 0.06f, 0.08f);
    public static readonly Color Violet = new(0.26f, 0.09f, 0.38f);
    private static readonly Color Ruff = new(0.82f, 0.78f, 0.7f);
    private static readonly Color Dark = new(0.03f, 0.02f, 0.02f);

    public static Mesh Mesh => _mesh ??= Build();

    private static Vector2 P(float r, float y) => new(r, y);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Mesh Build()
    {
        var b = new MeshBuilder();
        // ---- cloth ----
        int cloth = b.VertexCount;
        // The tunic, pinched at the waist, flared at a hem over the hips.
        b.Lathe(new[] { P(0, 0.74f), P(0.2f, 0.74f), P(0.25f, 0.8f), P(0.19f, 0.98f), P(0.15f, 1.1f), P(0.2f, 1.3f), P(0.23f, 1.42f), P(0.12f, 1.5f), P(0.05f, 1.54f), P(0, 1.54f) },
            20, transform: Matrix4x4.CreateScale(1f, 1f, 0.72f));
        for (int s = -1; s <= 1; s += 2)
        {
            // Legs bent a little at the knee, shoes that curl up to a point.
            b.Tube(new[] { V(s * 0.1f, 0.86f, 0f), V(s * 0.13f, 0.46f, -0.05f), V(s * 0.11f, 0.08f, 0f) }, 0.06f, 10, endRadius: 0.04f);
            b.Tube(new[] { V(s * 0.11f, 0.05f, 0.03f), V(s * 0.12f, 0.04f, -0.12f), V(s * 0.13f, 0.07f, -0.22f), V(s * 0.13f, 0.14f, -0.25f) }, 0.05f, 10, endRadius: 0.008f);
            // Arms: shoulder, elbow, a wrist low by the thigh.
            b.Tube(new[] { V(s * 0.22f, 1.42f, 0f), V(s * 0.31f, 1.12f, -0.04f), V(s * 0.33f, 0.8f, -0.1f) }, 0.05f, 10, endRadius: 0.035f);
        }
        // The hat: a band round the head and three horns that droop outward and back.
        b.Lathe(Circle(0.12f, 1.9f, 0.025f, 12), 18);
        b.Tube(new[] { V(-0.05f, 1.93f, 0f), V(-0.2f, 2.08f, 0f), V(-0.34f, 2.04f, 0f), V(-0.4f, 1.9f, 0f) }, 0.07f, 12, endRadius: 0.012f);
        b.Tube(new[] { V(0.05f, 1.93f, 0f), V(0.2f, 2.08f, 0f), V(0.34f, 2.04f, 0f), V(0.4f, 1.9f, 0f) }, 0.07f, 12, endRadius: 0.012f);
        b.Tube(new[] { V(0f, 1.95f, 0.04f), V(0f, 2.14f, 0.12f), V(0f, 2.12f, 0.26f), V(0f, 2.0f, 0.32f) }, 0.07f, 12, endRadius: 0.012f);
        // Motley: halves in red and violet, swapped above the waist, with diamonds down the front.
        b.Paint(cloth, (p, n) =>
        {
            bool left = p.X < 0f;
            if (p.Y > 1.05f && p.Y < 1.86f) left = !left;
            if (p.Y > 1.86f && MathF.Abs(p.X) < 0.06f) left = true;
            float dx = MathF.Abs(p.X) / 0.07f, dy = MathF.Abs(((p.Y - 0.98f) % 0.16f) - 0.08f) / 0.08f;
            bool diamond = p.Z < -0.05f && p.Y > 0.98f && p.Y < 1.46f && dx + dy < 1f;
            return diamond ? Ruff * 0.9f : left ? Red : Violet;
        });
        // The ruff: a ring of pale puffs round the neck.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.Tau;
            b.Add(Lantern.Mesh.Sphere(0.06f, 10, 6), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.15f, 1.52f, -MathF.Cos(a) * 0.12f), Ruff);
        }

        // ---- mask and hands ----
        b.Slot(1);
        int face = b.VertexCount;
        b.Lathe(new[] { P(0, 1.55f), P(0.04f, 1.57f), P(0.1f, 1.65f), P(0.125f, 1.76f), P(0.115f, 1.86f), P(0.07f, 1.92f), P(0, 1.935f) }, 20,
            transform: Matrix4x4.CreateScale(1f, 1f, 0.9f));
        // Sunken eyes and a wide grin with teeth.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Add(Lantern.Mesh.Sphere(0.03f, 10, 6), Matrix4x4.CreateScale(1.2f, 0.8f, 0.6f) * Matrix4x4.CreateTranslation(s * 0.048f, 1.78f, -0.094f), Dark);
            b.Add(Lantern.Mesh.Sphere(0.008f, 6, 4), Matrix4x4.CreateTranslation(s * 0.048f, 1.78f, -0.106f), new Color(0.6f, 0.05f, 0.04f));
        }
        var grin = new Vector3[9];
        for (int i = 0; i < grin.Length; i++)
        {
            float t = i / (grin.Length - 1f) * 2f - 1f;
            grin[i] = V(t * 0.085f, 1.665f + t * t * 0.05f, -0.1f + t * t * 0.035f - 0.003f);
        }
        b.Tube(grin, 0.012f, 8, Dark);
        for (int i = 1; i < grin.Length - 1; i++)
            b.Box(grin[i] + V(0f, 0.004f, -0.008f), new Vector3(0.012f, 0.012f, 0.006f), Ruff);
        // Long hands with long fingers.
        for (int s = -1; s <= 1; s += 2)
        {
            b.Add(Lantern.Mesh.Sphere(0.04f, 10, 6), Matrix4x4.CreateScale(0.7f, 1.2f, 1f) * Matrix4x4.CreateTranslation(s * 0.335f, 0.76f, -0.11f));
            for (int f = 0; f < 4; f++)
            {
                float z = -0.13f + f * 0.018f;
                b.Tube(new[] { V(s * 0.335f, 0.74f, z), V(s * 0.34f, 0.66f, z - 0.01f), V(s * 0.325f, 0.6f, z - 0.02f) }, 0.008f, 6, endRadius: 0.005f);
            }
        }

        // ---- bells ----
        b.Slot(2);
        foreach (var at in new[] { V(-0.4f, 1.87f, 0f), V(0.4f, 1.87f, 0f), V(0f, 1.97f, 0.33f), V(-0.11f, 0.13f, -0.26f), V(0.13f, 0.13f, -0.26f) })
            b.Add(Lantern.Mesh.Sphere(0.035f, 12, 8), Matrix4x4.CreateTranslation(at));

        return b.BakeOcclusion(0.55f, 0.2f).Build("Jester Stand-In");
    }

    // A closed loop in the (radius, height) plane, run counter-clockwise so a lathe turns it into a torus facing out.
    private static Vector2[] Circle(float r, float y, float thickness, int points)
    {
        var c = new Vector2[points + 1];
        for (int i = 0; i <= points; i++)
        {
            float a = i % points / (float)points * MathF.Tau;
            c[i] = P(r + MathF.Cos(a) * thickness, y + MathF.Sin(a) * thickness);
        }
        return c;
    }
}
