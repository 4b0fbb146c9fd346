using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

/// <summary>
/// A headless scene with a small figure: root, hips, spine, head (1.6 m up) and an arm, an animator on the root,
/// and clips that turn the spine about y (0° in "Rest", 90° in "Turn"), swing the arm, or hold it up.
/// The frame time is 1/100 s so times come out round.
/// </summary>
internal sealed class FigureFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new HostOptions { FrameTime = 0.01f });
    public SceneObject Root = null!;
    public Rig Rig = null!;
    public Animator Animator = null!;
    public AnimationPlayer Player = null!;
    public Transform Spine = null!, Head = null!, Arm = null!;

    public readonly AnimationClip Rest = new AnimationClip("Rest", 1f, loop: true).Rotate("Spine", 0f, Vector3.Zero);
    public readonly AnimationClip Turn = new AnimationClip("Turn", 1f, loop: true).Rotate("Spine", 0f, new Vector3(0f, 90f, 0f));
    /// <summary>Arm from 0° to 90° about z over 1 s, looping.</summary>
    public readonly AnimationClip Swing = new AnimationClip("Swing", 1f, loop: true).Rotate("Arm", 0f, Vector3.Zero).Rotate("Arm", 1f, new Vector3(0f, 0f, 90f));
    /// <summary>The same, clamped: it holds 90° at the end.</summary>
    public readonly AnimationClip Raise = new AnimationClip("Raise", 1f, loop: false).Rotate("Arm", 0f, Vector3.Zero).Rotate("Arm", 1f, new Vector3(0f, 0f, 90f));

    public FigureFixture()
    {
        Host.Scenes.Register("Figure", _ =>
        {
            Root = new SceneObject("Figure");
            Rig = new Rig(Root.Transform);
            Rig.AddBone("Hips", null, new Vector3(0f, 1f, 0f));
            Spine = Rig.AddBone("Spine", "Hips", new Vector3(0f, 0.3f, 0f));
            Head = Rig.AddBone("Head", "Spine", new Vector3(0f, 0.3f, 0f));
            Arm = Rig.AddBone("Arm", "Spine", new Vector3(0.25f, 0.2f, 0f));
            Animator = Root.AddComponent<Animator>();
            Animator.Rig = Rig;
            Player = Root.AddComponent<AnimationPlayer>();
        });
        Host.Scenes.Load("Figure");
        Host.Step();
    }

    /// <summary>The bone's local turn about y, degrees in -180..180.</summary>
    public static float Yaw(Transform t) => MathUtil.Signed(MathUtil.ToEuler(t.LocalRotation).Y);
    public static float Roll(Transform t) => MathUtil.Signed(MathUtil.ToEuler(t.LocalRotation).Z);

    public void Steps(int n) { for (int i = 0; i < n; i++) Host.Step(); }

    public void Dispose() => Host.Dispose();
}
