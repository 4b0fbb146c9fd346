/*
 * Checks how volumes in a scene blend their settings into a camera's VolumeStack. AddVolume puts a
 * volume with a WarpEffect into the scene, and Blend updates the camera's stack from the host's
 * volumes and returns the blended effect. The tests vary priority, weight, switches and distance,
 * then read the result. The last one looks at parameter limits and at the copy a volume makes of a
 * shared profile.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public sealed class WarpEffect : VolumeComponent
{
    /// <summary>
    /// The numbers are the starting value, the minimum and the maximum. Starting at 0 keeps the
    /// effect off until some volume raises it, since IsActive asks for more than 0.
    /// </summary>
    public ClampedFloatParameter amount = new(0f, 0f, 1f);
    public MinFloatParameter scale = new(1f, 0.1f);
    public BoolParameter pulse = new(false);
    public ColorParameter tint = new(Color.White);

    public override bool IsActive() => Active && amount.Value > 0f;
}

public class VolumeTests
{
    private static Volume AddVolume(float priority, float weight, Action<WarpEffect> set, bool global = true)
    {
        var v = new SceneObject("Volume " + priority).AddComponent<Volume>();
        v.Priority = priority; v.Weight = weight; v.IsGlobal = global;
        set(v.Profile.Add<WarpEffect>());
        return v;
    }

    /// <summary>
    /// The stack is brought up to date only by this call, so a test has to blend again after
    /// changing a volume before it reads values.
    /// </summary>
    private static WarpEffect Blend(HeadlessHost host, Camera cam)
    {
        cam.VolumeStack.Update(cam, host.Engine.Service<RenderWorld>().Volumes);
        return cam.VolumeStack.GetComponent<WarpEffect>();
    }

    [Fact]
    public void Without_volumes_the_stack_holds_the_defaults_and_the_effect_is_off()
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var w = Blend(host, cam);
        Assert.Equal(0f, w.amount.Value);
        Assert.False(w.amount.OverrideState);
        Assert.False(w.IsActive());
    }

    [Fact]
    public void Volumes_apply_in_priority_order_each_lerping_by_its_weight()
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Added first but applied last, so the result cannot come from the order of creation.
        AddVolume(100, 0.5f, w => w.amount.Override(1f));           // applied second
        AddVolume(10, 1f, w => { w.amount.Override(0.2f); w.tint.Override(Color.Black); w.pulse.Override(true); });

        var blended = Blend(host, cam);
        // The low volume goes from 0 to 0.2 at full weight, then the high one goes half the way
        // from 0.2 to 1, giving 0.6. The other order would end at 0.2.
        Assert.Equal(0.2f + (1f - 0.2f) * 0.5f, blended.amount.Value, 5);
        Assert.Equal(Color.Black, blended.tint.Value);        // only the low one overrides it
        Assert.True(blended.pulse.Value);
        Assert.Equal(1f, blended.scale.Value);                // nobody overrides it
        Assert.True(blended.amount.OverrideState);
        Assert.False(blended.scale.OverrideState);
        Assert.True(blended.IsActive());
    }

    [Fact]
    public void A_frame_later_the_stack_starts_again_from_the_defaults()
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var v = AddVolume(0, 1f, w => w.amount.Override(0.8f));
        Assert.Equal(0.8f, Blend(host, cam).amount.Value, 5);
        v.Weight = 0;
        // A volume of weight 0 contributes nothing, so a stack that went on from its last values
        // would still show 0.8. Reading 0 proves that the update starts over.
        Assert.Equal(0f, Blend(host, cam).amount.Value);
        v.Weight = 1;
        v.Profile.TryGet<WarpEffect>(out var effect);
        effect.Active = false;
        Assert.Equal(0f, Blend(host, cam).amount.Value);
        // Each switch is put back before the next is tried, so that weight, effect and component
        // are each shown to silence the volume on their own.
        effect.Active = true;
        v.Enabled = false;
        Assert.Equal(0f, Blend(host, cam).amount.Value);
    }

    /// <summary>
    /// The factor is 1 - outside / 2 for a blend distance of 2: 1 unit out gives 0.5, and 3 units
    /// out is held at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]     // inside the box
    [InlineData(1f, 0.5f)]   // halfway through the blend distance
    [InlineData(3f, 0f)]     // beyond it
    public void A_local_volume_fades_out_over_its_blend_distance(float outside, float factor)
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var v = AddVolume(0, 1f, w => w.amount.Override(1f), global: false);
        v.LocalBounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        v.BlendDistance = 2f;
        // The bounds take a full size of 2, so the face lies at x = 1 and the offset is measured
        // from there; an offset of 0 puts the camera right on the face.
        cam.Transform.Position = new Vector3(1f + outside, 0, 0);
        Assert.Equal(factor, Blend(host, cam).amount.Value, 4);
    }

    [Fact]
    public void Parameters_keep_to_their_limits_and_profiles_copy_deeply()
    {
        var w = new WarpEffect();
        // Values out of range are pulled to the nearest limit without an exception: 3 becomes 1,
        // and 0 becomes 0.1.
        w.amount.Value = 3f;
        w.scale.Value = 0f;
        Assert.Equal(1f, w.amount.Value);
        Assert.Equal(0.1f, w.scale.Value);

        using var host = TestScenes.HostWith(_ => { });
        var shared = new VolumeProfile();
        shared.Add<WarpEffect>(overrides: true).amount.Value = 0.3f;
        // A profile holds at most one effect of a type; adding a second one throws.
        Assert.Throws<InvalidOperationException>(() => shared.Add<WarpEffect>());
        var v = new SceneObject("V").AddComponent<Volume>();
        v.SharedProfile = shared;
        v.Profile.TryGet<WarpEffect>(out var own);
        // Reading Profile gives the volume its own copy of the shared profile, so 0.9 written here
        // must leave the shared 0.3 alone. The override flag is copied along with the value.
        own.amount.Value = 0.9f;
        shared.TryGet<WarpEffect>(out var original);
        Assert.Equal(0.3f, original.amount.Value);
        Assert.True(own.amount.OverrideState);
        // The copy is made once and then kept; a new one at each read would lose the 0.9 written
        // above.
        Assert.Same(v.Profile, v.Profile);
    }
}
