/*
 * Checks that ChainIKConstraint bends the hips and spine so the head reaches a target, and that
 * weight, switching off and the angle limit act on that bend. The constructor ties the constraint
 * to the fixture's rig and to a target object under the figure's root, so target positions are
 * given in the figure's space. Each test moves the target, steps the host and compares bone
 * positions or turns.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

public sealed class ChainIKConstraintTests : IDisposable
{
    private readonly FigureFixture _f = new();
    private readonly ChainIKConstraint _ik;
    private readonly Transform _target;

    public ChainIKConstraintTests()
    {
        _target = new SceneObject("Duck Target", _f.Root.Transform).Transform;
        _ik = _f.Root.AddComponent<ChainIKConstraint>();
        _ik.Root = _f.Rig.Find("Hips");
        _ik.Tip = _f.Head;
        _ik.Target = _target;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_chain_bends_so_its_tip_reaches_a_target_in_reach_and_its_root_stays()
    {
        // Hips and Spine are the bones that turn; the tip is not counted.
        Assert.Equal(2, _ik.ChainLength);
        // About 0.54 m from the hips, while the straight chain measures 0.6 m, so the target can
        // be reached only with a bend.
        _target.LocalPosition = new Vector3(0f, 1.45f, 0.3f);
        var hips = _f.Rig.Find("Hips")!.Position;
        _f.Steps(1);
        Assert.True(Vector3.Distance(_f.Head.Position, _target.Position) < 0.01f);
        Assert.Equal(hips, _f.Rig.Find("Hips")!.Position);
        // Frames on, with nothing else posing the bones, the bend holds instead of growing.
        _f.Steps(20);
        Assert.True(Vector3.Distance(_f.Head.Position, _target.Position) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_weight_blends_between_the_pose_and_the_bend(float weight, float share)
    {
        _target.LocalPosition = new Vector3(0f, 1.45f, 0.3f);
        _ik.Weight = 1f;
        _f.Steps(1);
        // The bend at full weight is measured first and serves as the yardstick for the weighted
        // one.
        float full = MathUtil.Angle(Quaternion.Identity, _f.Spine.LocalRotation);
        _ik.Weight = weight;
        _f.Steps(3);
        Assert.Equal(full * share, MathUtil.Angle(Quaternion.Identity, _f.Spine.LocalRotation), 0);
    }

    [Fact]
    public void Switched_off_it_hands_the_bones_back_to_their_pose_and_over_a_clip_it_bends_the_clip_pose()
    {
        _target.LocalPosition = new Vector3(0.3f, 1.45f, 0f);
        _f.Steps(1);
        Assert.NotEqual(Quaternion.Identity, _f.Spine.LocalRotation);
        _ik.Enabled = false;
        // No step in between: switching off restores the pose at once.
        Assert.Equal(Quaternion.Identity, _f.Spine.LocalRotation);
        _f.Player.Play(_f.Turn);   // the spine turned 90° about y by the clip
        _ik.Enabled = true;
        _f.Steps(5);
        Assert.True(Vector3.Distance(_f.Head.Position, _target.Position) < 0.01f);
    }

    [Fact]
    public void A_target_out_of_reach_turns_no_bone_past_its_limit_and_a_root_not_above_the_tip_does_nothing()
    {
        _ik.MaxDegreesPerBone = 20f;
        // More than 3 m from the hips, so the chain would turn as far as it may. The 0.1° above
        // the limit in the checks is for rounding.
        _target.LocalPosition = new Vector3(0f, 0f, 3f);
        _f.Steps(2);
        Assert.True(MathUtil.Angle(Quaternion.Identity, _f.Spine.LocalRotation) <= 20.1f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, _f.Rig.Find("Hips")!.LocalRotation) <= 20.1f);

        _ik.Enabled = false;
        // Arm and Head both hang from Spine, so climbing from the tip never meets this root and
        // the chain stays empty. The constraint was switched off first, which clears the earlier
        // bend from the spine.
        _ik.Root = _f.Arm;
        _ik.Enabled = true;
        Assert.Equal(0, _ik.ChainLength);
        _f.Steps(1);
        Assert.Equal(Quaternion.Identity, _f.Spine.LocalRotation);
    }
}
