using System.Numerics;
using Lantern;
using static HollowHours.Content.BodyParts;

namespace HollowHours.Content;

/// <summary>
/// The shadow: a man's shape of smoke, 1.9 m, with no face. Narrow shoulders, arms hanging long and thin to
/// fingers that trail off, a head a little too small, and below the waist the body frays into a ragged column of
/// smoke that drags on the floor. Its surface churns with lumps and wisps rising off it. One sub-mesh, near black.
/// </summary>
public static class ShadowBody
{
    private static FigureKind? _kind;

    [ResetStatics]
    private static void ResetStatics() => _kind = null;

    private static readonly Proportions Shape = new(HipHeight: 0.96f, Spine: 0.22f, Chest: 0.28f, Neck: 0.13f, Shoulder: 0.18f,
        UpperArm: 0.35f, Forearm: 0.36f, HipWidth: 0.09f, Thigh: 0.45f, Shin: 0.44f);

    private static readonly Color Smoke = new(0.9f, 0.9f, 0.95f);

    /// <summary>A new shadow under <paramref name="parent"/>, standing at its origin facing +Z, idling.</summary>
    public static EnemyBody Build(string name = "Shadow", Transform? parent = null) => EnemyFigures.Assemble(Kind, name, parent);

    internal static FigureKind Kind => _kind ??= Make(new Skeleton(Shape));

    private static FigureKind Make(Skeleton skeleton) => new()
    {
        Name = "Shadow",
        Skeleton = skeleton,
        Mesh = EnemyFigures.SharedMesh(nameof(ShadowBody), () => BuildMesh(skeleton)),
        Materials = new[] { EnemyMaterials.Shadow },
        Gait = new Gait
        {
            WalkCycle = 0.9f, Stride = 24f, Knee = 22f, ArmSwing = 4f, Elbow = 8f, Sway = 2f, Lean = 4f,
            ArmsOut = 4f, Stoop = 8f, Breath = 1.5f, IdleCycle = 6f, Rock = 2.5f, Twitch = 0f,
            JumpscareLength = 2.3f, Lunge = 0.7f,
        },
        Sounds = () => new EnemyBodySounds
        {
            Footsteps = EnemySounds.ShadowFootsteps,
            Breath = EnemySounds.ShadowBreath,
            Jumpscare = EnemySounds.ShadowScream,
            Whisper = EnemySounds.ShadowWhisper,
        },
        ViewDistance = 0.6f,
    };

    // Smooth value noise in 3D, fixed: the same lumps on every run.
    private static float Noise(Vector3 p)
    {
        float n = MathF.Sin(p.X * 12.9f + p.Y * 3.1f) * MathF.Sin(p.Y * 17.3f + p.Z * 5.7f) * MathF.Sin(p.Z * 14.1f + p.X * 7.9f);
        n += 0.5f * MathF.Sin(p.X * 31f + p.Z * 11f) * MathF.Sin(p.Y * 27f - p.X * 9f);
        return n / 1.5f;
    }

    // A fixed number in 0..1 for an index: the same wisps on every run.
    private static float Random(int i) => SoundSynth.Random01(7331, i);

    private static SkinnedMeshData BuildMesh(Skeleton s)
    {
        var f = new FigureMesh(s);
        var b = f.Shapes;
        float hipsY = s.At(EnemyBody.HipsBone).Y, spineY = s.At(EnemyBody.SpineBone).Y, chestY = s.At(EnemyBody.ChestBone).Y;
        float neckY = s.At(EnemyBody.NeckBone).Y, headY = s.At(EnemyBody.HeadBone).Y;

        // The column of smoke from the floor to the chest: weighted to the hips below, the spine and chest above.
        int body = b.VertexCount;
        f.Cut(p => p.Y < spineY + 0.04f ? EnemyBody.HipsBone : p.Y < chestY + 0.05f ? EnemyBody.SpineBone : EnemyBody.ChestBone)
            .Lathe(new[] { P(0f, 0.02f), P(0.3f, 0.0f), P(0.25f, 0.12f), P(0.19f, 0.4f), P(0.16f, 0.75f), P(0.15f, hipsY), P(0.13f, spineY + 0.08f),
                P(0.15f, chestY + 0.08f), P(0.175f, neckY - 0.06f), P(0.11f, neckY), P(0.05f, neckY + 0.03f), P(0f, neckY + 0.035f) }, 30, Smoke, Matrix4x4.CreateScale(1f, 1f, 0.7f));
        // Frayed hem: the bottom torn into tongues that lick along the floor.
        b.Warp(body, (p, n) =>
        {
            float low = MathUtil.Clamp01(1f - p.Y / 0.45f);
            float a = MathF.Atan2(p.X, p.Z);
            float tongue = MathF.Pow(MathF.Abs(MathF.Sin(a * 3.5f + 0.7f)), 3f);
            var outward = new Vector3(p.X, 0f, p.Z);
            var q = p + outward * (low * tongue * 0.5f) + n * Noise(p * 1.3f) * 0.045f;
            return q with { Y = MathF.Max(q.Y, 0.002f) };
        });
        // The neck and a small smooth head, without a face.
        int head = b.VertexCount;
        f.On(EnemyBody.NeckBone).Lathe(new[] { P(0f, neckY - 0.02f), P(0.045f, neckY - 0.02f), P(0.04f, headY + 0.03f), P(0f, headY + 0.04f) }, 12, Smoke);
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0f, headY + 0.0f), P(0.05f, headY + 0.01f), P(0.08f, headY + 0.07f), P(0.088f, headY + 0.14f), P(0.078f, headY + 0.2f), P(0.04f, headY + 0.235f), P(0f, headY + 0.24f) },
            20, Smoke, Matrix4x4.CreateScale(0.92f, 1f, 1.05f) * Matrix4x4.CreateTranslation(0f, 0f, 0.01f));
        b.Warp(head, (p, n) => p + n * Noise(p * 2f) * 0.006f);
        // Arms: long, thin, fingers that thin to threads.
        for (int side = -1; side <= 1; side += 2)
        {
            int arm = b.VertexCount;
            Arm(f, side, new[] { P(0f, -0.02f), P(0.022f, 0f), P(0.03f, 0.2f), P(0.035f, 0.5f), P(0.042f, 0.7f), P(0.05f, 0.95f), P(0.04f, 1.03f), P(0f, 1.05f) }, Smoke, 0.85f, 12);
            b.Warp(arm, (p, n) => p + n * Noise(p * 1.7f) * 0.012f);
            Hand(f, side, palm: 0.07f, fingerLength: 0.17f, fingerRadius: 0.008f, curl: 0.25f, Smoke);
            // Legs inside the column, only their feet ever show at the hem.
            Leg(f, side, new[] { P(0f, 0.05f), P(0.045f, 0.06f), P(0.06f, 0.5f), P(0.07f, 0.95f), P(0f, 1.0f) }, Smoke, 0.9f, 10);
        }
        // Thin wisps rising off the shoulders and the back and drifting behind, never off the head.
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * (0.35f + 0.5f * i / 5f) * (i % 2 == 0 ? 1f : -1f);
            float r = 0.12f + 0.04f * Random(i);
            float y0 = chestY + 0.05f + 0.22f * Random(i + 20);
            var from = new Vector3(MathF.Sin(a) * r, y0, MathF.Cos(a) * r * 0.7f);
            var path = new Vector3[7];
            for (int k = 0; k < path.Length; k++)
            {
                float t = k / (path.Length - 1f);
                path[k] = from + new Vector3(MathF.Sin(a) * 0.05f * t + MathF.Sin(t * 6f + i) * 0.035f * t, t * (0.16f + 0.1f * Random(i + 40)), -0.05f * t * t + MathF.Cos(t * 5f + i) * 0.02f * t);
            }
            f.On(EnemyBody.ChestBone).Tube(path, 0.026f, 6, Smoke * 0.8f, endRadius: 0.002f);
        }
        // Billows of smoke clinging round the shoulders, the flanks and the upper arms, so the outline never settles.
        for (int i = 0; i < 34; i++)
        {
            float y = spineY + (neckY - spineY + 0.02f) * Random(i + 60);
            float a = (Random(i + 80) * 2f - 1f) * MathF.PI;
            // Most sit at the sides, where they break the outline.
            a = MathF.CopySign(MathF.PI * 0.5f, a) + (a - MathF.CopySign(MathF.PI * 0.5f, a)) * 0.45f;
            float r = 0.14f + 0.03f * (y > chestY + 0.15f ? 1f : 0f);
            float size = 0.035f + 0.05f * Random(i + 100);
            var at = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r * 0.7f);
            string bone = y < chestY + 0.05f ? EnemyBody.SpineBone : EnemyBody.ChestBone;
            f.On(bone).Add(Mesh.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(size, size * 1.3f, size) * Matrix4x4.CreateTranslation(at), Smoke * 0.8f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            string arm = Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone);
            var sh = s.At(arm);
            for (int i = 0; i < 6; i++)
            {
                float size = 0.03f + 0.035f * Random(i + 140 + side * 10);
                f.On(arm).Add(Mesh.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(sh + new Vector3(side * 0.03f * Random(i + 170), -0.05f - 0.05f * i, (Random(i + 190) - 0.5f) * 0.05f)), Smoke * 0.8f);
            }
        }
        // Darker low down and in the hollows, a faint paler sheen across the shoulders.
        b.Paint(body, (p, n) =>
        {
            float k = 0.55f + 0.45f * MathUtil.Clamp01(p.Y / 1.6f) + 0.15f * Noise(p * 3f);
            return new Color(k, k, k);
        });
        return f.Build("Shadow", occlusion: 0.7f, reach: 0.2f);
    }
}
