using System.Numerics;
using Lantern;
using static HollowHours.Content.BodyParts;

namespace HollowHours.Content;

/// <summary>
/// The invader: a starved man two metres tall, stooped, in the rags of dark trousers and an open shirt hanging
/// off a ribcage, arms too long with clawed fingers, a long hairless skull with sunken eyes that catch the light
/// and a jaw hanging open. It stalks with its head forward, twitches when it stands. Sub-meshes: 0 cloth, 1 skin,
/// 2 the eyes.
/// </summary>
public static class InvaderBody
{
    private static FigureKind? _kind;

    [ResetStatics]
    private static void ResetStatics() => _kind = null;

    private static readonly Proportions Shape = new(HipHeight: 1.0f, Spine: 0.22f, Chest: 0.28f, Neck: 0.11f, Shoulder: 0.18f,
        UpperArm: 0.36f, Forearm: 0.35f, HipWidth: 0.095f, Thigh: 0.46f, Shin: 0.45f);

    private static readonly Color Skin = new(0.74f, 0.7f, 0.6f);
    private static readonly Color Bruise = new(0.45f, 0.4f, 0.42f);
    private static readonly Color Cloth = new(0.2f, 0.18f, 0.16f);
    private static readonly Color Shirt = new(0.3f, 0.28f, 0.24f);
    private static readonly Color Socket = new(0.08f, 0.05f, 0.05f);

    /// <summary>A new invader under <paramref name="parent"/>, standing at its origin facing +Z, idling.</summary>
    public static EnemyBody Build(string name = "Invader", Transform? parent = null)
    {
        var body = EnemyFigures.Assemble(Kind, name, parent);
        EnemyDuckRig.Attach(body);   // tall enough to stoop under a door frame
        return body;
    }

    internal static FigureKind Kind => _kind ??= Make(new Skeleton(Shape));

    private static FigureKind Make(Skeleton skeleton) => new()
    {
        Name = "Invader",
        Skeleton = skeleton,
        Mesh = EnemyFigures.SharedMesh(nameof(InvaderBody), () => BuildMesh(skeleton)),
        Materials = new[] { EnemyMaterials.InvaderCloth, EnemyMaterials.InvaderSkin, EnemyMaterials.InvaderEyes },
        Gait = new Gait
        {
            WalkCycle = 0.64f, Stride = 38f, Knee = 55f, ArmSwing = 14f, Elbow = 16f, Sway = 4f, Lean = 10f,
            ArmsOut = 7f, Stoop = 10f, Hunch = 14f, KneeBend = 7f, Breath = 3f, IdleCycle = 4.4f, Twitch = 28f, Lunge = 0.6f,
        },
        Sounds = () => new EnemyBodySounds
        {
            Footsteps = EnemySounds.InvaderFootsteps,
            Breath = EnemySounds.InvaderBreath,
            Jumpscare = EnemySounds.InvaderScream,
            Detected = EnemySounds.InvaderSting,
        },
        ViewDistance = 0.5f,
        ViewAim = 0.17f,
    };

    private static SkinnedMeshData BuildMesh(Skeleton s)
    {
        var f = new FigureMesh(s);
        var b = f.Shapes;
        float hipsY = s.At(EnemyBody.HipsBone).Y, spineY = s.At(EnemyBody.SpineBone).Y, chestY = s.At(EnemyBody.ChestBone).Y;
        float neckY = s.At(EnemyBody.NeckBone).Y, headY = s.At(EnemyBody.HeadBone).Y;

        // ---- cloth: trousers rolled at the shin, a belt, a shirt torn open down the front ----
        b.Slot(0);
        for (int side = -1; side <= 1; side += 2)
            Leg(f, side, new[] { P(0f, 0.3f), P(0.05f, 0.3f), P(0.062f, 0.33f), P(0.055f, 0.45f), P(0.058f, 0.55f), P(0.07f, 0.75f), P(0.085f, 0.92f), P(0.092f, 1.02f), P(0f, 1.04f) }, Cloth);
        // The seat and the belt: on the hips.
        f.On(EnemyBody.HipsBone).Lathe(new[] { P(0f, hipsY - 0.12f), P(0.13f, hipsY - 0.1f), P(0.17f, hipsY - 0.02f), P(0.165f, hipsY + 0.08f), P(0.15f, hipsY + 0.12f), P(0f, hipsY + 0.12f) },
            18, Cloth, Matrix4x4.CreateScale(1f, 1f, 0.72f));
        f.On(EnemyBody.HipsBone).Lathe(new[] { P(0.152f, hipsY + 0.07f), P(0.158f, hipsY + 0.09f), P(0.155f, hipsY + 0.12f), P(0.148f, hipsY + 0.13f) }, 18, new Color(0.12f, 0.09f, 0.07f),
            Matrix4x4.CreateScale(1f, 1f, 0.74f));
        // The shirt hangs from the shoulders to the belly, open at the front: a lathe with its front cut away.
        int shirt = b.VertexCount;
        f.Cut(p => p.Y > chestY + 0.05f ? EnemyBody.ChestBone : EnemyBody.SpineBone)
            .Lathe(new[] { P(0.152f, spineY + 0.02f), P(0.15f, chestY), P(0.172f, chestY + 0.16f), P(0.18f, neckY - 0.05f), P(0.11f, neckY + 0.005f), P(0.065f, neckY + 0.025f) },
                26, Shirt, Matrix4x4.CreateScale(1.0f, 1f, 0.8f));
        // Torn open down the front: the front panel is tucked away inside the body, the hem ripped into rags.
        b.Warp(shirt, (p, n) =>
        {
            float a = MathF.Atan2(p.X, p.Z);
            float hem = p.Y < spineY + 0.2f ? MathF.Max(0f, MathF.Sin(a * 7f + 1.3f)) * 0.07f * MathUtil.Clamp01((spineY + 0.2f - p.Y) / 0.18f) : 0f;
            var q = p + new Vector3(0f, hem, 0f);
            bool front = MathF.Abs(a) < 0.5f + 0.25f * MathUtil.Clamp01((neckY - p.Y) / 0.4f) && p.Y < neckY - 0.02f;
            return front ? new Vector3(q.X * 0.7f, q.Y, q.Z * 0.7f) : q;
        });
        b.Paint(shirt, (p, n) =>
        {
            // Filth gathered at the hem and under the arms.
            float grime = MathUtil.Clamp01(1f - (p.Y - spineY) / 0.25f) * 0.5f + (MathF.Abs(p.X) > 0.15f && p.Y > chestY + 0.1f ? 0.25f : 0f);
            return Color.Lerp(Color.White, new Color(0.35f, 0.3f, 0.22f), grime);
        });
        // Sleeves torn off above the elbow.
        for (int side = -1; side <= 1; side += 2)
        {
            string arm = Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone);
            var sh = s.At(arm);
            f.On(arm).Lathe(new[] { P(0.045f, sh.Y - 0.16f), P(0.05f, sh.Y - 0.08f), P(0.055f, sh.Y), P(0.04f, sh.Y + 0.05f), P(0f, sh.Y + 0.06f) }, 12, Shirt,
                Matrix4x4.CreateTranslation(sh.X, 0f, sh.Z));
        }

        // ---- skin ----
        b.Slot(1);
        // The belly and ribcage, visible through the open shirt: a thin waist, the ribs standing out.
        int torso = b.VertexCount;
        f.Cut(p => p.Y < spineY + 0.06f ? EnemyBody.HipsBone : p.Y < chestY + 0.04f ? EnemyBody.SpineBone : EnemyBody.ChestBone)
            .Lathe(new[] { P(0f, hipsY + 0.06f), P(0.13f, hipsY + 0.07f), P(0.12f, spineY + 0.08f), P(0.14f, chestY + 0.02f), P(0.165f, chestY + 0.14f), P(0.17f, neckY - 0.06f), P(0.1f, neckY + 0.0f), P(0f, neckY + 0.02f) },
                22, Skin, Matrix4x4.CreateScale(1f, 1f, 0.72f));
        b.Paint(torso, (p, n) => Color.Lerp(Color.White, Bruise, MathUtil.Clamp01((chestY - p.Y) / 0.2f) * 0.6f));
        for (int i = 0; i < 6; i++)
        {
            float y = chestY + 0.02f + i * 0.045f;
            float w = 0.11f + 0.015f * MathF.Sin(i / 5f * MathF.PI);
            var rib = new Vector3[7];
            for (int k = 0; k < rib.Length; k++)
            {
                float a = (k / (rib.Length - 1f) - 0.5f) * 2.3f;
                rib[k] = new Vector3(MathF.Sin(a) * w, y - MathF.Abs(a) * 0.02f, MathF.Cos(a) * (0.118f + 0.01f * i * (i < 3 ? 1 : -0.5f)) - 0.003f);
            }
            f.On(EnemyBody.ChestBone).Tube(rib, 0.008f, 5, Skin);
        }
        // Collarbones and a neck of cords.
        for (int side = -1; side <= 1; side += 2)
        {
            f.On(EnemyBody.ChestBone).Tube(new[] { new Vector3(side * 0.02f, neckY - 0.02f, 0.085f), new Vector3(side * 0.1f, neckY - 0.015f, 0.07f), new Vector3(side * 0.18f, neckY - 0.03f, 0.02f) }, 0.012f, 6, Skin);
            f.On(EnemyBody.NeckBone).Tube(new[] { new Vector3(side * 0.03f, neckY - 0.01f, 0.055f), new Vector3(side * 0.025f, headY + 0.04f, 0.02f) }, 0.012f, 6, Skin);
        }
        f.On(EnemyBody.NeckBone).Lathe(new[] { P(0f, neckY - 0.02f), P(0.05f, neckY - 0.02f), P(0.042f, neckY + 0.06f), P(0.045f, headY + 0.03f), P(0f, headY + 0.04f) }, 14, Skin,
            Matrix4x4.CreateTranslation(0f, 0f, -0.01f));
        for (int side = -1; side <= 1; side += 2)
        {
            // Long thin arms: a knob of a shoulder, a bony elbow, wrists like sticks.
            Arm(f, side, new[] { P(0f, -0.01f), P(0.026f, 0f), P(0.03f, 0.12f), P(0.036f, 0.33f), P(0.034f, 0.46f), P(0.04f, 0.52f), P(0.036f, 0.6f), P(0.045f, 0.85f), P(0.05f, 0.98f), P(0f, 1.05f) }, Skin);
            string arm = Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone);
            string fore = Side(side, EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone);
            Ball(f, arm, s.At(arm) + new Vector3(side * 0.01f, 0.01f, 0f), new Vector3(0.1f, 0.08f, 0.1f), Skin);
            Ball(f, fore, s.At(fore) + new Vector3(0f, 0f, -0.018f), new Vector3(0.05f, 0.06f, 0.05f), Skin);
            Hand(f, side, palm: 0.085f, fingerLength: 0.13f, fingerRadius: 0.0095f, curl: 0.55f, Skin, nails: new Color(0.3f, 0.27f, 0.2f));
            // Bare feet below the rolled trousers: shins and long toes.
            string shin = Side(side, EnemyBody.LeftShinBone, EnemyBody.RightShinBone);
            var ankle = s.At(Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone));
            f.On(shin).Lathe(new[] { P(0f, ankle.Y), P(0.036f, ankle.Y), P(0.04f, ankle.Y + 0.12f), P(0.05f, ankle.Y + 0.22f), P(0.05f, ankle.Y + 0.3f), P(0f, ankle.Y + 0.31f) }, 12, Skin,
                Matrix4x4.CreateTranslation(ankle.X, 0f, ankle.Z));
            Foot(f, side, length: 0.27f, width: 0.085f, height: 0.07f, Color.Lerp(Skin, Bruise, 0.4f));
        }

        // The head: a long skull, the cheeks fallen in, the jaw hanging.
        int head = b.VertexCount;
        float hy = headY + 0.02f;
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0f, hy - 0.02f), P(0.05f, hy), P(0.075f, hy + 0.06f), P(0.078f, hy + 0.11f), P(0.098f, hy + 0.17f), P(0.104f, hy + 0.23f), P(0.09f, hy + 0.29f), P(0.05f, hy + 0.325f), P(0f, hy + 0.335f) },
            32, Skin, Matrix4x4.CreateScale(0.9f, 0.94f, 1.08f) * Matrix4x4.CreateTranslation(0f, hy * 0.06f, 0.012f));
        // Cheeks fallen in under the cheekbones, temples sunk: the skull shows through.
        b.Warp(head, (p, n) =>
        {
            float side = MathUtil.Clamp01((MathF.Abs(p.X) - 0.03f) / 0.04f) * MathUtil.Clamp01(p.Z / 0.04f);
            float cheek = side * Band(p.Y, hy + 0.06f, hy + 0.14f);
            float temple = MathUtil.Clamp01((MathF.Abs(p.X) - 0.06f) / 0.03f) * Band(p.Y, hy + 0.18f, hy + 0.26f);
            return p - n * (cheek * 0.016f + temple * 0.008f);
        });
        b.Paint(head, (p, n) =>
        {
            float side = MathUtil.Clamp01((MathF.Abs(p.X) - 0.03f) / 0.04f) * MathUtil.Clamp01(p.Z / 0.04f);
            return Color.Lerp(Color.White, Bruise, side * Band(p.Y, hy + 0.05f, hy + 0.15f) * 0.7f);
        });
        // Brow ridge, cheekbones.
        f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(-0.072f, hy + 0.2f, 0.08f), new Vector3(-0.035f, hy + 0.212f, 0.1f), new Vector3(0f, hy + 0.206f, 0.106f), new Vector3(0.035f, hy + 0.212f, 0.1f), new Vector3(0.072f, hy + 0.2f, 0.08f) }, 0.011f, 8, Skin);
        for (int side = -1; side <= 1; side += 2)
        {
            Ball(f, EnemyBody.HeadBone, new Vector3(side * 0.07f, hy + 0.155f, 0.072f), new Vector3(0.04f, 0.03f, 0.04f), Skin);
            // Sunken sockets.
            Ball(f, EnemyBody.HeadBone, new Vector3(side * 0.038f, hy + 0.18f, 0.104f), new Vector3(0.042f, 0.034f, 0.03f), Socket);
            Ball(f, EnemyBody.HeadBone, new Vector3(side * 0.034f, hy + 0.13f, 0.112f), new Vector3(0.01f, 0.02f, 0.01f), Socket);
            // Ears, small and flat against the skull.
            Ball(f, EnemyBody.HeadBone, new Vector3(side * 0.086f, hy + 0.17f, -0.005f), new Vector3(0.008f, 0.045f, 0.024f), Bruise);
        }
        // The open mouth: a dark hole and the lower jaw dropped below it.
        Ball(f, EnemyBody.HeadBone, new Vector3(0f, hy + 0.07f, 0.085f), new Vector3(0.06f, 0.07f, 0.04f), Socket);
        f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(-0.06f, hy + 0.08f, 0.05f), new Vector3(-0.035f, hy + 0.025f, 0.085f), new Vector3(0f, hy + 0.015f, 0.098f), new Vector3(0.035f, hy + 0.025f, 0.085f), new Vector3(0.06f, hy + 0.08f, 0.05f) },
            0.017f, 8, Skin);

        // Long yellowed teeth in both jaws.
        for (int i = 0; i < 7; i++)
        {
            float x = (i - 3) * 0.014f;
            f.On(EnemyBody.HeadBone).Box(new Vector3(x, hy + 0.107f - MathF.Abs(x) * 0.3f, 0.103f - MathF.Abs(x) * 0.35f), new Vector3(0.01f, 0.022f + 0.006f * (i % 2), 0.006f), new Color(0.7f, 0.64f, 0.45f));
            f.On(EnemyBody.HeadBone).Box(new Vector3(x + 0.006f, hy + 0.038f + MathF.Abs(x) * 0.3f, 0.1f - MathF.Abs(x) * 0.35f), new Vector3(0.009f, 0.018f, 0.006f), new Color(0.6f, 0.55f, 0.38f));
        }

        // ---- eyes ----
        b.Slot(2);
        for (int side = -1; side <= 1; side += 2)
            Ball(f, EnemyBody.HeadBone, new Vector3(side * 0.037f, hy + 0.177f, 0.114f), new Vector3(0.014f, 0.012f, 0.01f), new Color(0.9f, 0.85f, 0.6f));
        var data = f.Build("Invader");
        AddDuck(data, s, depth: 0.3f);
        return data;
    }

    // 1 inside a..b, easing to 0 over a quarter of its width at each end.
    private static float Band(float y, float a, float b)
    {
        float w = (b - a) * 0.25f;
        return MathUtil.Clamp01((y - a) / w) * MathUtil.Clamp01((b - y) / w);
    }

    /// <summary>
    /// The "duck" shape: everything above the chest comes down and a little forward, most at the crown, as a tall
    /// figure stoops under a door frame.
    /// </summary>
    internal static void AddDuck(SkinnedMeshData data, Skeleton s, float depth)
    {
        float from = s.At(EnemyBody.SpineBone).Y, top = s.At(EnemyBody.HeadBone).Y + 0.3f;
        float shoulder = s.At(EnemyBody.LeftArmBone).Y;
        data.AddBlendShape(EnemyBody.DuckBlendShapeName, (i, p, bone) =>
        {
            // An arm comes down whole with its shoulder rather than folding up.
            bool arm = bone.Contains("Arm", StringComparison.Ordinal) || bone.Contains("Hand", StringComparison.Ordinal);
            float k = MathUtil.Clamp01(((arm ? shoulder : p.Y) - from) / (top - from));
            return new Vector3(0f, -depth * k, depth * 0.35f * k);
        });
    }
}
