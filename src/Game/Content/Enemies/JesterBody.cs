using System.Numerics;
using Lantern;
using static HollowHours.Content.BodyParts;

namespace HollowHours.Content;

/// <summary>
/// The jester: a gaunt clown 2.05 m tall in red and violet motley halves, swapped above the waist, pompoms down
/// the front; a ruff of pale puffs at the neck; arms that hang past its knees to long-fingered white gloves; a
/// chalk-white mask with black hollow eyes, a pin of red in each, a red nose, high painted brows and a grin too
/// wide full of teeth; a three-horned hat with a bell on every horn and on the tips of its curled shoes. It lopes,
/// loose-limbed, and rocks when it stands. Sub-meshes: 0 the cloth, 1 the mask and gloves, 2 the bells.
/// </summary>
public static class JesterBody
{
    private static FigureKind? _kind;

    [ResetStatics]
    private static void ResetStatics() => _kind = null;

    private static readonly Proportions Shape = new(HipHeight: 0.94f, Spine: 0.2f, Chest: 0.3f, Neck: 0.1f, Shoulder: 0.21f,
        UpperArm: 0.37f, Forearm: 0.35f, HipWidth: 0.1f, Thigh: 0.43f, Shin: 0.43f);

    public static readonly Color Red = new(0.55f, 0.06f, 0.08f);
    public static readonly Color Violet = new(0.26f, 0.09f, 0.38f);
    private static readonly Color Ruff = new(0.82f, 0.78f, 0.7f);
    private static readonly Color Mask = new(0.92f, 0.9f, 0.86f);
    private static readonly Color Dark = new(0.03f, 0.02f, 0.02f);

    /// <summary>A new jester under <paramref name="parent"/>, standing at its origin facing +Z, idling.</summary>
    public static EnemyBody Build(string name = "Jester", Transform? parent = null)
    {
        var body = EnemyFigures.Assemble(Kind, name, parent);
        EnemyDuckRig.Attach(body);   // tall enough to stoop under a door frame
        return body;
    }

    internal static FigureKind Kind => _kind ??= Make(new Skeleton(Shape));

    private static FigureKind Make(Skeleton skeleton) => new()
    {
        Name = "Jester",
        Skeleton = skeleton,
        Mesh = EnemyFigures.SharedMesh(nameof(JesterBody), () => BuildMesh(skeleton)),
        Materials = new[] { EnemyMaterials.JesterMotley, EnemyMaterials.JesterMask, EnemyMaterials.JesterBells },
        Gait = new Gait
        {
            WalkCycle = 0.6f, Stride = 38f, Knee = 60f, ArmSwing = 26f, Elbow = 18f, Sway = 6f, Lean = 8f,
            ArmsOut = 9f, HeadTilt = -12f, Stoop = 4f, Hunch = 8f, KneeBend = 9f, Breath = 2.5f, IdleCycle = 3.6f, Rock = 6f, Twitch = 14f, Lope = 16f,
            JumpscareLength = 2.5f, Lunge = 0.6f,
        },
        Sounds = () => new EnemyBodySounds
        {
            Footsteps = EnemySounds.JesterFootsteps,
            Breath = EnemySounds.JesterBreath,
            Jumpscare = EnemySounds.JesterScream,
            Cries = EnemySounds.JesterCries,
            Laugh = EnemySounds.JesterLaugh,
            Bangs = EnemySounds.JesterBangs,
        },
        ViewDistance = 0.55f,
        ViewAim = 0.2f,
    };

    private static SkinnedMeshData BuildMesh(Skeleton s)
    {
        var f = new FigureMesh(s);
        var b = f.Shapes;
        float hipsY = s.At(EnemyBody.HipsBone).Y, spineY = s.At(EnemyBody.SpineBone).Y, chestY = s.At(EnemyBody.ChestBone).Y;
        float neckY = s.At(EnemyBody.NeckBone).Y, headY = s.At(EnemyBody.HeadBone).Y;
        float waist = spineY + 0.1f;

        // ---- cloth ----
        b.Slot(0);
        int cloth = b.VertexCount;
        // The tunic, pinched at the waist and flared to a hem over the hips.
        f.Cut(p => p.Y < spineY + 0.03f ? EnemyBody.HipsBone : p.Y < chestY + 0.05f ? EnemyBody.SpineBone : EnemyBody.ChestBone)
            .Lathe(new[] { P(0f, hipsY - 0.14f), P(0.19f, hipsY - 0.14f), P(0.235f, hipsY - 0.09f), P(0.18f, hipsY + 0.06f), P(0.14f, waist), P(0.19f, chestY + 0.12f),
                P(0.22f, neckY - 0.07f), P(0.12f, neckY - 0.01f), P(0.05f, neckY + 0.02f), P(0f, neckY + 0.02f) }, 22, Color.White, Matrix4x4.CreateScale(1f, 1f, 0.72f));
        for (int side = -1; side <= 1; side += 2)
        {
            Leg(f, side, new[] { P(0f, 0.02f), P(0.04f, 0.03f), P(0.05f, 0.2f), P(0.048f, 0.45f), P(0.062f, 0.6f), P(0.07f, 0.85f), P(0.08f, 0.98f), P(0f, 1.02f) }, Color.White, 0.95f, 12);
            Arm(f, side, new[] { P(0f, 0.02f), P(0.04f, 0.04f), P(0.038f, 0.3f), P(0.036f, 0.47f), P(0.045f, 0.6f), P(0.055f, 0.9f), P(0.05f, 1.0f), P(0f, 1.04f) }, Color.White, 0.95f, 12);
            // Cuffs at the wrist in the other colour.
            string fore = Side(side, EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone);
            var wr = s.At(Side(side, EnemyBody.LeftHandBone, EnemyBody.RightHandBone));
            f.On(fore).Lathe(new[] { P(0.04f, wr.Y + 0.02f), P(0.062f, wr.Y + 0.03f), P(0.05f, wr.Y + 0.08f), P(0.04f, wr.Y + 0.09f) }, 12, Color.White, Matrix4x4.CreateTranslation(wr.X, 0f, wr.Z));
            // Shoes that curl up to a point.
            Foot(f, side, length: 0.26f, width: 0.09f, height: 0.07f, Color.White, pointed: 0.16f);
        }
        // The hat: a band round the head and three horns drooping outward and back.
        float band = headY + 0.29f;
        f.On(EnemyBody.HeadBone).Lathe(Circle(0.118f, band, 0.025f, 12), 18);
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0.115f, band - 0.01f), P(0.128f, band + 0.035f), P(0.118f, band + 0.09f), P(0.08f, band + 0.135f), P(0f, band + 0.15f) }, 18);
        f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(-0.05f, band + 0.04f, 0f), new Vector3(-0.2f, band + 0.19f, 0f), new Vector3(-0.34f, band + 0.15f, 0f), new Vector3(-0.4f, band + 0.01f, 0f) }, 0.07f, 12, endRadius: 0.012f);
        f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(0.05f, band + 0.04f, 0f), new Vector3(0.2f, band + 0.19f, 0f), new Vector3(0.34f, band + 0.15f, 0f), new Vector3(0.4f, band + 0.01f, 0f) }, 0.07f, 12, endRadius: 0.012f);
        f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(0f, band + 0.06f, -0.04f), new Vector3(0f, band + 0.25f, -0.12f), new Vector3(0f, band + 0.23f, -0.26f), new Vector3(0f, band + 0.11f, -0.32f) }, 0.07f, 12, endRadius: 0.012f);
        // Motley: halves in red and violet, swapped above the waist and on the hat, diamonds down the front.
        b.Paint(cloth, (p, n) =>
        {
            bool left = p.X < 0f;
            if (p.Y > waist && p.Y < band - 0.04f) left = !left;
            if (p.Y > band - 0.04f && MathF.Abs(p.X) < 0.06f) left = true;
                // Filth creeping up from the shoes and down from the hands.
            float grime = MathUtil.Clamp01(1f - p.Y / 0.25f) * 0.5f;
            var c = left ? Red : Violet;
            return Color.Lerp(c, new Color(0.12f, 0.1f, 0.08f), grime);
        });
        // The ruff: two rings of pale puffs round the neck, pleated.
        int ruff = b.VertexCount;
        f.On(EnemyBody.ChestBone);
        for (int ring = 0; ring < 2; ring++)
            for (int i = 0; i < 16; i++)
            {
                float a = (i + ring * 0.5f) / 16f * MathF.Tau;
                float r = ring == 0 ? 0.17f : 0.12f;
                b.Add(Mesh.Sphere(0.06f, 10, 6), Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, neckY - 0.02f + ring * 0.035f, MathF.Cos(a) * r * 0.82f), Ruff);
            }
        b.Paint(ruff, (p, n) => Color.White);
        // Pompoms down the front of the tunic.
        for (int i = 0; i < 3; i++)
        {
            float y = waist + 0.06f + i * 0.13f;
            string bone = y < chestY + 0.05f ? EnemyBody.SpineBone : EnemyBody.ChestBone;
            float z = (y < chestY + 0.05f ? 0.11f : 0.135f) + (i == 2 ? 0.015f : 0f);
            f.On(bone).Add(Mesh.Sphere(0.028f, 10, 6), Matrix4x4.CreateTranslation(0f, y, z), Ruff);
        }

        // ---- mask and gloves ----
        b.Slot(1);
        float hy = headY;
        f.On(EnemyBody.NeckBone).Lathe(new[] { P(0f, neckY - 0.02f), P(0.045f, neckY - 0.02f), P(0.042f, hy + 0.03f), P(0f, hy + 0.04f) }, 12, Mask);
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0f, hy), P(0.04f, hy + 0.02f), P(0.1f, hy + 0.1f), P(0.125f, hy + 0.21f), P(0.115f, hy + 0.31f), P(0.07f, hy + 0.37f), P(0f, hy + 0.385f) }, 22, Mask,
            Matrix4x4.CreateScale(1f, 1f, 0.9f));
        for (int side = -1; side <= 1; side += 2)
        {
            Hand(f, side, palm: 0.085f, fingerLength: 0.12f, fingerRadius: 0.01f, curl: 0.35f, Mask);
        }
        // Sunken black eyes with a pin of red, a wide grin with teeth.
        for (int side = -1; side <= 1; side += 2)
        {
            f.On(EnemyBody.HeadBone).Add(Mesh.Sphere(0.03f, 10, 6), Matrix4x4.CreateScale(1.3f, 0.85f, 0.6f) * Matrix4x4.CreateTranslation(side * 0.048f, hy + 0.23f, 0.094f), Dark);
            f.On(EnemyBody.HeadBone).Add(Mesh.Sphere(0.008f, 6, 4), Matrix4x4.CreateTranslation(side * 0.048f, hy + 0.23f, 0.107f), new Color(0.8f, 0.05f, 0.04f));
            // Painted tear streaks under the eyes.
            f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(side * 0.05f, hy + 0.205f, 0.1f), new Vector3(side * 0.053f, hy + 0.16f, 0.106f), new Vector3(side * 0.057f, hy + 0.13f, 0.1f) }, 0.005f, 5, Dark, endRadius: 0.002f);
        }
        // A round red nose and brows painted in high arches, surprised for ever.
        f.On(EnemyBody.HeadBone).Add(Mesh.Sphere(0.024f, 12, 8), Matrix4x4.CreateTranslation(0f, hy + 0.175f, 0.118f), new Color(0.75f, 0.04f, 0.05f));
        for (int side = -1; side <= 1; side += 2)
            f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(side * 0.02f, hy + 0.25f, 0.106f), new Vector3(side * 0.048f, hy + 0.272f, 0.1f), new Vector3(side * 0.08f, hy + 0.255f, 0.08f) }, 0.0045f, 5, Dark);
        var grin = new Vector3[11];
        for (int i = 0; i < grin.Length; i++)
        {
            float t = i / (grin.Length - 1f) * 2f - 1f;
            grin[i] = new Vector3(t * 0.095f, hy + 0.1f + t * t * 0.06f, 0.1f - t * t * 0.04f + 0.003f);
        }
        f.On(EnemyBody.HeadBone).Tube(grin, 0.014f, 8, Dark);
        for (int i = 1; i < grin.Length - 1; i++)
            f.On(EnemyBody.HeadBone).Box(grin[i] + new Vector3(0f, 0.004f, 0.009f), new Vector3(0.012f, 0.014f, 0.006f), Ruff);

        // ---- bells ----
        b.Slot(2);
        var bells = new List<(string Bone, Vector3 At)>
        {
            (EnemyBody.HeadBone, new Vector3(-0.4f, band - 0.03f, 0f)), (EnemyBody.HeadBone, new Vector3(0.4f, band - 0.03f, 0f)), (EnemyBody.HeadBone, new Vector3(0f, band + 0.07f, -0.33f)),
        };
        for (int side = -1; side <= 1; side += 2)
        {
            string foot = Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone);
            var ankle = s.At(foot);
            bells.Add((foot, new Vector3(ankle.X, 0.1f, ankle.Z + 0.26f * 0.7f + 0.14f)));
        }
        foreach (var (bone, at) in bells)
        {
            f.On(bone).Add(Mesh.Sphere(0.035f, 12, 8), Matrix4x4.CreateTranslation(at));
            // The slot across the bell.
            f.On(bone).Box(at + new Vector3(0f, -0.012f, 0f), new Vector3(0.05f, 0.004f, 0.05f), new Color(0.1f, 0.07f, 0.03f));
        }

        var data = f.Build("Jester", occlusion: 0.55f, reach: 0.2f);
        InvaderBody.AddDuck(data, s, depth: 0.32f);
        return data;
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
