using System.Numerics;
using Lantern;
using static HollowHours.Content.BodyParts;

namespace HollowHours.Content;

/// <summary>
/// The friend: a porcelain doll the size of a child, 1.1 m, its head too big for it. A crazed white face with two
/// black buttons sewn on for eyes, rouged cheeks and a small red mouth stitched shut; a dark bob of hair; a faded
/// dress with a lace collar; ball joints at the shoulders, elbows and knees; white socks and black shoes. It walks
/// stiffly, rocking from foot to foot, its head cocked. Sub-meshes: 0 cloth and hair, 1 porcelain, 2 buttons and shoes.
/// </summary>
public static class FriendBody
{
    private static FigureKind? _kind;

    [ResetStatics]
    private static void ResetStatics() => _kind = null;

    private static readonly Proportions Shape = new(HipHeight: 0.52f, Spine: 0.1f, Chest: 0.13f, Neck: 0.055f, Shoulder: 0.105f,
        UpperArm: 0.16f, Forearm: 0.15f, HipWidth: 0.055f, Thigh: 0.22f, Shin: 0.22f);

    private static readonly Color Porcelain = new(0.93f, 0.9f, 0.86f);
    private static readonly Color Dress = new(0.42f, 0.5f, 0.55f);
    private static readonly Color Lace = new(0.85f, 0.82f, 0.74f);
    private static readonly Color Hair = new(0.16f, 0.1f, 0.07f);
    private static readonly Color Black = new(0.03f, 0.03f, 0.035f);

    /// <summary>A new friend under <paramref name="parent"/>, standing at its origin facing +Z, idling.</summary>
    public static EnemyBody Build(string name = "Friend", Transform? parent = null) => EnemyFigures.Assemble(Kind, name, parent);

    internal static FigureKind Kind => _kind ??= Make(new Skeleton(Shape));

    private static FigureKind Make(Skeleton skeleton) => new()
    {
        Name = "Friend",
        Skeleton = skeleton,
        Mesh = EnemyFigures.SharedMesh(nameof(FriendBody), () => BuildMesh(skeleton)),
        Materials = new[] { EnemyMaterials.FriendCloth, EnemyMaterials.FriendPorcelain, EnemyMaterials.Gloss },
        Gait = new Gait
        {
            WalkCycle = 0.3f, Stride = 34f, Knee = 18f, ArmSwing = 22f, Elbow = 4f, Sway = 9f, Lean = 2f,
            ArmsOut = 10f, HeadTilt = 14f, Breath = 1.2f, IdleCycle = 3.2f, Rock = 5f, Twitch = 10f,
            JumpscareLength = 2.2f, Lunge = 0.45f, Leap = 0.12f,
        },
        Sounds = () => new EnemyBodySounds
        {
            Footsteps = EnemySounds.FriendFootsteps,
            Breath = EnemySounds.FriendBreath,
            Jumpscare = EnemySounds.FriendScream,
            Detected = EnemySounds.FriendSpotted,
            Giggle = EnemySounds.FriendGiggle,
            Whisper = EnemySounds.FriendHum,
        },
        ViewDistance = 0.45f,
    };

    private static SkinnedMeshData BuildMesh(Skeleton s)
    {
        var f = new FigureMesh(s);
        var b = f.Shapes;
        float hipsY = s.At(EnemyBody.HipsBone).Y, spineY = s.At(EnemyBody.SpineBone).Y, chestY = s.At(EnemyBody.ChestBone).Y;
        float neckY = s.At(EnemyBody.NeckBone).Y, headY = s.At(EnemyBody.HeadBone).Y;

        // ---- cloth and hair ----
        b.Slot(0);
        // The dress: a bodice, a dropped waist and a skirt belled out to above the knee, with a band of lace at the hem.
        int dress = b.VertexCount;
        f.Cut(p => p.Y < spineY + 0.02f ? EnemyBody.HipsBone : p.Y < chestY + 0.03f ? EnemyBody.SpineBone : EnemyBody.ChestBone)
            .Lathe(new[] { P(0.05f, hipsY - 0.15f), P(0.185f, hipsY - 0.16f), P(0.19f, hipsY - 0.13f), P(0.15f, hipsY - 0.02f), P(0.11f, spineY + 0.04f),
                P(0.1f, chestY), P(0.115f, chestY + 0.07f), P(0.1f, neckY - 0.01f), P(0.04f, neckY + 0.01f), P(0f, neckY + 0.015f) }, 24, Dress, Matrix4x4.CreateScale(1f, 1f, 0.85f));
        b.Paint(dress, (p, n) =>
        {
            // Faded stripes, the hem darker where it dragged.
            float stripe = MathF.Abs(MathF.Sin(MathF.Atan2(p.X, p.Z) * 9f)) > 0.85f ? 0.8f : 1f;
            float hem = MathUtil.Clamp01((hipsY - 0.05f - p.Y) / 0.1f);
            return Color.Lerp(new Color(stripe, stripe, stripe), new Color(0.45f, 0.4f, 0.35f), hem * 0.6f);
        });
        f.On(EnemyBody.HipsBone).Lathe(new[] { P(0.17f, hipsY - 0.17f), P(0.2f, hipsY - 0.175f), P(0.195f, hipsY - 0.14f), P(0.185f, hipsY - 0.135f) }, 24, Lace,
            Matrix4x4.CreateScale(1f, 1f, 0.86f));
        // A lace collar lying over the shoulders, and puffed sleeves.
        f.On(EnemyBody.ChestBone).Lathe(new[] { P(0.125f, neckY - 0.035f), P(0.13f, neckY - 0.03f), P(0.07f, neckY + 0.005f), P(0.045f, neckY + 0.01f) }, 20, Lace);
        for (int side = -1; side <= 1; side += 2)
        {
            string arm = Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone);
            var sh = s.At(arm);
            f.On(arm).Add(Mesh.Sphere(0.5f, 12, 8), Matrix4x4.CreateScale(0.085f, 0.09f, 0.085f) * Matrix4x4.CreateTranslation(sh + new Vector3(side * 0.01f, -0.03f, 0f)), Dress);
        }
        // Hair: a bob with a straight fringe, the back of the head to the jaw.
        int hair = b.VertexCount;
        float hy = headY + 0.01f;
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0.1f, hy + 0.035f), P(0.14f, hy + 0.06f), P(0.152f, hy + 0.13f), P(0.148f, hy + 0.2f), P(0.12f, hy + 0.25f), P(0.06f, hy + 0.275f), P(0f, hy + 0.28f) },
            24, Hair, Matrix4x4.CreateTranslation(0f, 0f, -0.012f));
        // The face is cut out of the hair's front, under the fringe.
        CutFace(b, hair, hy);
        // A ribbon bow on one side.
        for (int k = -1; k <= 1; k += 2)
            f.On(EnemyBody.HeadBone).Add(Mesh.Sphere(0.5f, 8, 6), Matrix4x4.CreateScale(0.06f, 0.04f, 0.025f) * Matrix4x4.CreateRotationZ(k * 0.5f) * Matrix4x4.CreateTranslation(0.1f + k * 0.035f, hy + 0.23f, 0.04f),
                new Color(0.45f, 0.08f, 0.1f));

        // ---- porcelain ----
        b.Slot(1);
        // The face: a big round head, full cheeks, a small chin.
        int face = b.VertexCount;
        f.On(EnemyBody.HeadBone).Lathe(new[] { P(0f, hy - 0.005f), P(0.05f, hy), P(0.1f, hy + 0.04f), P(0.128f, hy + 0.1f), P(0.136f, hy + 0.16f), P(0.125f, hy + 0.22f), P(0.08f, hy + 0.26f), P(0f, hy + 0.27f) },
            26, Porcelain, Matrix4x4.CreateScale(1f, 1f, 0.96f) * Matrix4x4.CreateTranslation(0f, 0f, 0.004f));
        b.Paint(face, (p, n) =>
        {
            // Rouge on the cheeks; fine grey cracks across one side of the face.
            float cheek = 0f;
            for (int side = -1; side <= 1; side += 2)
            {
                float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(side * 0.068f, hy + 0.085f));
                cheek = MathF.Max(cheek, MathUtil.Clamp01(1f - d / 0.035f));
            }
            float crack = p.X < 0f && p.Z > 0f && MathF.Abs(MathF.Sin(p.X * 140f + p.Y * 90f)) < 0.05f && p.Y > hy + 0.1f ? 0.6f : 0f;
            var c = Color.Lerp(Color.White, new Color(1f, 0.62f, 0.6f), cheek * 0.7f);
            return Color.Lerp(c, new Color(0.35f, 0.33f, 0.3f), crack);
        });
        f.On(EnemyBody.NeckBone).Lathe(new[] { P(0f, neckY - 0.01f), P(0.032f, neckY - 0.01f), P(0.03f, headY + 0.02f), P(0f, headY + 0.025f) }, 12, Porcelain);
        for (int side = -1; side <= 1; side += 2)
        {
            string arm = Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone);
            string fore = Side(side, EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone);
            string hand = Side(side, EnemyBody.LeftHandBone, EnemyBody.RightHandBone);
            string leg = Side(side, EnemyBody.LeftLegBone, EnemyBody.RightLegBone);
            string shin = Side(side, EnemyBody.LeftShinBone, EnemyBody.RightShinBone);
            string foot = Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone);
            // A doll's limbs: rigid pieces meeting at balls, so each is wholly on its bone.
            var sh = s.At(arm); var el = s.At(fore); var wr = s.At(hand);
            f.On(arm).Lathe(new[] { P(0f, el.Y + 0.015f), P(0.024f, el.Y + 0.02f), P(0.028f, sh.Y - 0.05f), P(0f, sh.Y - 0.04f) }, 12, Porcelain, Matrix4x4.CreateTranslation(sh.X, 0f, sh.Z));
            Ball(f, fore, el, new Vector3(0.048f), Porcelain);
            f.On(fore).Lathe(new[] { P(0f, wr.Y + 0.005f), P(0.019f, wr.Y + 0.01f), P(0.025f, el.Y - 0.03f), P(0f, el.Y - 0.02f) }, 12, Porcelain, Matrix4x4.CreateTranslation(el.X, 0f, el.Z));
            Hand(f, side, palm: 0.05f, fingerLength: 0.045f, fingerRadius: 0.0075f, curl: 0.2f, Porcelain);
            var hip = s.At(leg); var knee = s.At(shin); var ankle = s.At(foot);
            f.On(leg).Lathe(new[] { P(0f, knee.Y + 0.02f), P(0.035f, knee.Y + 0.03f), P(0.048f, hip.Y - 0.06f), P(0.04f, hip.Y), P(0f, hip.Y + 0.01f) }, 14, Porcelain, Matrix4x4.CreateTranslation(hip.X, 0f, hip.Z));
            Ball(f, shin, knee, new Vector3(0.062f), Porcelain);
        }

        // ---- buttons, socks and shoes ----
        b.Slot(2);
        for (int side = -1; side <= 1; side += 2)
        {
            // Button eyes, each with four holes and a cross of thread; one hangs a little lower and looser.
            var at = new Vector3(side * 0.05f, hy + 0.145f - (side > 0 ? 0.008f : 0f), 0.121f);
            f.On(EnemyBody.HeadBone).Lathe(new[] { P(0f, -0.006f), P(0.026f, -0.005f), P(0.028f, 0f), P(0.024f, 0.004f), P(0f, 0.003f) }, 16, Black,
                Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationY(side * 0.32f) * Matrix4x4.CreateTranslation(at));
            for (int k = 0; k < 2; k++)
            {
                float a = k * MathF.PI / 2f + MathF.PI / 4f;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.012f;
                f.On(EnemyBody.HeadBone).Tube(new[] { at - d + new Vector3(0f, 0f, 0.006f), at + d + new Vector3(0f, 0f, 0.006f) }, 0.0022f, 4, new Color(0.55f, 0.5f, 0.42f));
            }
            string shin = Side(side, EnemyBody.LeftShinBone, EnemyBody.RightShinBone);
            var knee = s.At(shin);
            var ankle = s.At(Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone));
            // White socks to below the knee (glossy like the rest of the hard parts would be wrong: tinted pale).
            f.On(shin).Lathe(new[] { P(0f, ankle.Y), P(0.03f, ankle.Y), P(0.036f, knee.Y - 0.1f), P(0.04f, knee.Y - 0.04f), P(0f, knee.Y - 0.03f) }, 12, new Color(0.75f, 0.74f, 0.7f),
                Matrix4x4.CreateTranslation(ankle.X, 0f, ankle.Z));
            Foot(f, side, length: 0.13f, width: 0.065f, height: 0.055f, Black);
        }
        // The mouth: a small red bud with black stitches across it.
        f.On(EnemyBody.HeadBone).Add(Mesh.Sphere(0.5f, 10, 6), Matrix4x4.CreateScale(0.036f, 0.014f, 0.01f) * Matrix4x4.CreateTranslation(0f, hy + 0.06f, 0.113f), new Color(0.5f, 0.06f, 0.07f));
        for (int k = -2; k <= 2; k++)
            f.On(EnemyBody.HeadBone).Tube(new[] { new Vector3(k * 0.007f, hy + 0.072f, 0.116f), new Vector3(k * 0.007f, hy + 0.048f, 0.116f) }, 0.0018f, 4, Black);

        return f.Build("Friend");
    }

    // Tucks the hair's front in behind the face below a straight fringe, so the face shows.
    private static void CutFace(MeshBuilder b, int from, float hy)
    {
        b.Warp(from, (p, n) =>
        {
            float front = MathUtil.Clamp01((p.Z + 0.01f) / 0.06f);
            bool underFringe = p.Y < hy + 0.19f;
            if (!underFringe || front <= 0f) return p;
            var inward = new Vector3(p.X, 0f, p.Z + 0.012f);
            return p - inward * (0.32f * front);
        });
    }
}
