using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// How a figure moves, as numbers: the walk's stride and swing, the idle's breathing, the jumpscare's lunge.
/// Each figure's clips are sampled from the same three motions with its own gait.
/// </summary>
internal sealed class Gait
{
    /// <summary>
    /// Seconds of one stride cycle (two steps). Each planted foot sweeps back about 2·leg·sin(stride), so a cycle
    /// covers twice that: the cycle is that over <see cref="EnemyBody.WalkClipSpeed"/>, or the feet skate.
    /// </summary>
    public float WalkCycle = 1.0f;
    public float Stride = 30f, Knee = 45f, ArmSwing = 20f, Elbow = 12f, Sway = 3f, Lean = 5f;
    /// <summary>Arms held forward (degrees) while walking, as a sleepwalker's or a doll's.</summary>
    public float ArmsForward;
    /// <summary>Arms spread from the sides at rest (degrees).</summary>
    public float ArmsOut = 6f;
    /// <summary>The head tilted to one side (degrees), a doll's or a clown's.</summary>
    public float HeadTilt;
    /// <summary>Head pitched down (degrees) at rest, a gaunt figure's stoop.</summary>
    public float Stoop;
    /// <summary>The back bent forward at rest (degrees), shared between the spine and the chest.</summary>
    public float Hunch;
    /// <summary>Knees bent at rest (degrees at the hip; twice that at the knee).</summary>
    public float KneeBend;
    /// <summary>Seconds of one breath in the idle.</summary>
    public float IdleCycle = 4f;
    public float Breath = 2.5f;
    /// <summary>A sharp jerk of the head now and then in the idle (degrees; 0: none).</summary>
    public float Twitch;
    /// <summary>Side-to-side rocking in the idle (degrees).</summary>
    public float Rock;
    /// <summary>The jumpscare: seconds long, how far the hips lunge forward, and how high the figure leaps off its feet.</summary>
    public float JumpscareLength = 2.4f, Lunge = 0.55f, Leap;
    /// <summary>A looser, limp-limbed walk (the jester's) rather than a stiff one.</summary>
    public float Lope;
}

/// <summary>The three clips of a figure, sampled from its gait.</summary>
internal static class EnemyClips
{
    private const int KeysPerCycle = 16;

    public static AnimationClip Idle(string name, Gait g, Skeleton s) => Sample(name + " Idle", g.IdleCycle, true, KeysPerCycle * 2, s, t => IdlePose(g, t / g.IdleCycle));

    public static AnimationClip Walk(string name, Gait g, Skeleton s)
    {
        var clip = Sample(name + " Walk", g.WalkCycle, true, KeysPerCycle, s, t => WalkPose(g, t / g.WalkCycle));
        clip.GroundSpeed = EnemyBody.WalkClipSpeed;
        return clip;
    }

    public static AnimationClip Jumpscare(string name, Gait g, Skeleton s) => Sample(name + " Jumpscare", g.JumpscareLength, false, 48, s, t => JumpscarePose(g, t));

    /// <summary>
    /// Keys a clip from a pose function of seconds, each pose planted on the floor (<see cref="Plant"/>); a loop's
    /// last key repeats its first.
    /// </summary>
    public static AnimationClip Sample(string name, float length, bool loop, int keys, Skeleton s, Func<float, Pose> poseAt)
    {
        var clip = new AnimationClip(name, length, loop);
        var hips = s.At(EnemyBody.HipsBone);
        for (int k = 0; k <= keys; k++)
        {
            float t = k / (float)keys * length;
            var pose = Plant(poseAt(loop && k == keys ? 0f : t), s);
            foreach (var (bone, e) in pose.Rotations) clip.Rotate(bone, t, e);
            clip.Move(EnemyBody.HipsBone, t, hips + pose.HipsOffset);
        }
        return clip;
    }

    /// <summary>
    /// Raises or lowers the hips so the lower ankle stands at its rest height: bent knees crouch and a wide stride
    /// dips, with no foot in the floor or in the air. The pose's own height offset then lifts it off the floor (a leap).
    /// </summary>
    public static Pose Plant(Pose pose, Skeleton s)
    {
        float lift = pose.HipsOffset.Y;
        pose.HipsOffset.Y = 0f;
        float rest = s.At(EnemyBody.LeftFootBone).Y;
        float lowest = MathF.Min(s.WorldPosition(EnemyBody.LeftFootBone, pose).Y, s.WorldPosition(EnemyBody.RightFootBone, pose).Y);
        pose.HipsOffset.Y = rest - lowest + lift;
        return pose;
    }

    /// <summary>Standing: the arms and stoop of the figure's rest, breathing in the chest.</summary>
    public static Pose Stance(Gait g)
    {
        var p = new Pose();
        p.Both(EnemyBody.LeftArmBone, EnemyBody.RightArmBone, 0f, 0f, -g.ArmsOut);
        p.Both(EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone, -6f);
        p.Turn(EnemyBody.NeckBone, g.Stoop * 0.5f);
        p.Turn(EnemyBody.HeadBone, g.Stoop * 0.5f, 0f, g.HeadTilt);
        p.Both(EnemyBody.LeftShinBone, EnemyBody.RightShinBone, 2f);
        p.Turn(EnemyBody.SpineBone, g.Hunch * 0.5f);
        p.Turn(EnemyBody.ChestBone, g.Hunch * 0.5f);
        // The arms hang plumb from a bent back, the head comes up to look ahead.
        p.Both(EnemyBody.LeftArmBone, EnemyBody.RightArmBone, -g.Hunch * 0.8f);
        p.Turn(EnemyBody.NeckBone, -g.Hunch * 0.6f);
        if (g.KneeBend > 0f)
        {
            p.Both(EnemyBody.LeftLegBone, EnemyBody.RightLegBone, -g.KneeBend);
            p.Both(EnemyBody.LeftShinBone, EnemyBody.RightShinBone, g.KneeBend * 2f);
            p.Both(EnemyBody.LeftFootBone, EnemyBody.RightFootBone, -g.KneeBend);
        }
        return p;
    }

    public static Pose IdlePose(Gait g, float phase)
    {
        var p = Stance(g);
        float breath = MathF.Sin(phase * MathF.Tau);
        p.Turn(EnemyBody.ChestBone, -g.Breath * breath);
        p.Turn(EnemyBody.NeckBone, g.Breath * 0.6f * breath);
        p.Both(EnemyBody.LeftArmBone, EnemyBody.RightArmBone, 1.5f * breath, 0f, -1.5f * breath);
        float rock = MathF.Sin(phase * MathF.Tau * 2f) * g.Rock;
        p.Turn(EnemyBody.HipsBone, 0f, 0f, rock * 0.5f);
        p.Turn(EnemyBody.SpineBone, 0f, 0f, -rock);
        p.Turn(EnemyBody.HeadBone, 0f, 0f, rock);
        if (g.Twitch > 0f)
        {
            // Two jerks a cycle, held only a blink: a head that turns too fast for a person.
            float a = Bump(phase, 0.3f, 0.03f), b = Bump(phase, 0.72f, 0.025f);
            p.Turn(EnemyBody.HeadBone, g.Twitch * 0.3f * a, g.Twitch * a - g.Twitch * 0.7f * b, g.Twitch * 0.5f * b);
        }
        return p;
    }

    public static Pose WalkPose(Gait g, float phase)
    {
        var p = Stance(g);
        float s = MathF.Sin(phase * MathF.Tau), c = MathF.Cos(phase * MathF.Tau);
        // Legs: forward is a negative turn about x. The shin bends most as its leg swings through.
        p.Turn(EnemyBody.LeftLegBone, -g.Stride * s);
        p.Turn(EnemyBody.RightLegBone, g.Stride * s);
        p.Turn(EnemyBody.LeftShinBone, g.Knee * MathF.Max(0f, c) * (0.4f + 0.6f * MathF.Max(0f, s)) + g.Knee * 0.1f);
        p.Turn(EnemyBody.RightShinBone, g.Knee * MathF.Max(0f, -c) * (0.4f + 0.6f * MathF.Max(0f, -s)) + g.Knee * 0.1f);
        p.Turn(EnemyBody.LeftFootBone, 10f * s);
        p.Turn(EnemyBody.RightFootBone, -10f * s);
        // Arms against the legs, or held out forward.
        p.Turn(EnemyBody.LeftArmBone, g.ArmSwing * s - g.ArmsForward);
        p.Turn(EnemyBody.RightArmBone, -g.ArmSwing * s - g.ArmsForward);
        p.Both(EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone, -g.Elbow);
        float lope = g.Lope * MathF.Sin(phase * MathF.Tau * 2f + 0.6f);
        p.Turn(EnemyBody.LeftForearmBone, lope * 0.8f);
        p.Turn(EnemyBody.RightForearmBone, -lope * 0.8f);
        // The body: a lean into the walk, a sway over the standing leg; planting dips it on the wide steps.
        p.Turn(EnemyBody.HipsBone, 0f, -g.Sway * s, g.Sway * 0.6f * s);
        p.Turn(EnemyBody.SpineBone, g.Lean, g.Sway * s, -g.Sway * 0.6f * s + lope * 0.3f);
        p.Turn(EnemyBody.HeadBone, -g.Lean * 0.5f, 0f, -lope * 0.5f);
        return p;
    }

    /// <summary>
    /// A beat of stillness, then a snap forward and down at the view with both arms thrown up and the head
    /// jerked toward it, held shaking until the end.
    /// </summary>
    public static Pose JumpscarePose(Gait g, float t)
    {
        var p = Stance(g);
        float lunge = Smooth((t - 0.08f) / 0.22f);
        float shake = lunge * (MathF.Sin(t * 71f) * 0.6f + MathF.Sin(t * 113f) * 0.4f);
        p.Shift(0f, g.Leap * lunge, g.Lunge * lunge);
        p.Turn(EnemyBody.SpineBone, 14f * lunge);
        p.Turn(EnemyBody.ChestBone, 12f * lunge + 2f * shake);
        p.Turn(EnemyBody.NeckBone, -10f * lunge);
        p.Turn(EnemyBody.HeadBone, -14f * lunge + 4f * shake, 5f * shake, 6f * shake - g.HeadTilt * lunge);
        // Arms up and forward, elbows bent, as to grab on both sides of the view.
        p.Both(EnemyBody.LeftArmBone, EnemyBody.RightArmBone, -150f * lunge, 0f, -22f * lunge + g.ArmsOut);
        p.Both(EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone, -35f * lunge);
        p.Both(EnemyBody.LeftHandBone, EnemyBody.RightHandBone, 20f * lunge);
        p.Both(EnemyBody.LeftLegBone, EnemyBody.RightLegBone, -25f * lunge);
        p.Both(EnemyBody.LeftShinBone, EnemyBody.RightShinBone, 40f * lunge);
        p.Both(EnemyBody.LeftFootBone, EnemyBody.RightFootBone, -15f * lunge);
        return p;
    }

    /// <summary>The moment of the jumpscare the view is placed for: the lunge held.</summary>
    public const float JumpscarePeakTime = 0.6f;

    private static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

    private static float Bump(float phase, float at, float width)
    {
        float d = MathF.Abs(phase - at) / width;
        return d >= 1f ? 0f : 1f - d * d;
    }
}
