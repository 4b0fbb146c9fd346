/*
 * Builds the four enemy bodies and checks the mesh, rig, clips, materials, sounds and jumpscare
 * view that each one carries. Stage puts one body from Builders into its own host, runs a frame
 * and returns both; the calling test disposes the host. Pose tests start a clip, set its speed to
 * zero and pick its time by hand, then step once so that bones and skin take the pose before they
 * are read. The last test walks all of the bodies in one scene to measure allocation.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Content;

public sealed class EnemyBodyTests
{
    /// <summary>
    /// Holds factories, not finished bodies, because each test builds its own inside its host's
    /// fixture. The keys feed Bodies, so a new entry joins the MemberData tests by itself, while
    /// the InlineData tests need a row of their own.
    /// </summary>
    private static readonly Dictionary<string, Func<EnemyBody>> Builders = new()
    {
        ["invader"] = () => InvaderBody.Build(),
        ["friend"] = () => FriendBody.Build(),
        ["shadow"] = () => ShadowBody.Build(),
        ["jester"] = () => JesterBody.Build(),
    };

    public static TheoryData<string> Bodies => new(Builders.Keys);

    /// <summary>
    /// The bones that each rig must have, whatever else it adds. The pose tests look up feet by
    /// these names and would meet null if one were missing.
    /// </summary>
    private static readonly string[] EveryFigureBone =
    {
        EnemyBody.HipsBone, EnemyBody.SpineBone, EnemyBody.ChestBone, EnemyBody.NeckBone, EnemyBody.HeadBone,
        EnemyBody.LeftArmBone, EnemyBody.LeftForearmBone, EnemyBody.LeftHandBone, EnemyBody.RightArmBone, EnemyBody.RightForearmBone, EnemyBody.RightHandBone,
        EnemyBody.LeftLegBone, EnemyBody.LeftShinBone, EnemyBody.LeftFootBone, EnemyBody.RightLegBone, EnemyBody.RightShinBone, EnemyBody.RightFootBone,
    };

    /// <summary>A host on a fixture of one body at the origin; the body is handed back after the first frame.</summary>
    private static (TestHost T, EnemyBody Body) Stage(string name)
    {
        EnemyBody? body = null;
        // The body comes out through the captured variable, so it is read only after the host has
        // loaded.
        var t = TestHost.WithFixture(_ => body = Builders[name]());
        t.Load();
        t.Step();
        return (t, body!);
    }

    [Theory]
    [InlineData("invader", 1.9f, 2.1f)]
    [InlineData("friend", 1.0f, 1.2f)]
    [InlineData("shadow", 1.8f, 2.05f)]
    [InlineData("jester", 1.95f, 2.2f)]
    public void Each_body_stands_its_height_on_the_floor_with_every_vertex_weighted_to_a_bone_of_its_rig(string name, float min, float max)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        Assert.InRange(body.Height, min, max);
        foreach (var bone in EveryFigureBone) Assert.NotNull(body.Rig.Find(bone));
        Assert.Same(body.Rig.Find(EnemyBody.HeadBone), body.Head);
        Assert.Same(body.Root.Transform, body.Rig.Root);

        var data = body.Skin.Data!;
        // The upper bound of 65535 keeps each vertex index within 16 bits.
        Assert.InRange(data.VertexCount, 1000, ushort.MaxValue);
        float lowest = float.MaxValue;
        for (int i = 0; i < data.VertexCount; i++)
        {
            // Each vertex has one bone at full weight, so its weights sum to 1 exactly when that bone is in the rig.
            Assert.True(body.Rig.IndexOf(data.BoneOfVertex(i)) >= 0, $"{name} vertex {i} is weighted to '{data.BoneOfVertex(i)}', which the rig lacks");
            lowest = MathF.Min(lowest, data.PositionOf(i).Y);
        }
        // With the root at the origin the floor is Y 0, so the soles may sink 3 cm or float 2 cm.
        Assert.InRange(lowest, -0.03f, 0.02f);
        // The drawn mesh at rest sits round the root, a figure's width across.
        var bounds = body.Skin.Mesh!.Bounds;
        Assert.InRange(bounds.Size.X, 0.3f, 1.0f);
        Assert.InRange(bounds.Max.Y, min - 0.05f, max + 0.05f);
        // Materials pair with sub-meshes by position, so the two counts have to agree.
        Assert.Equal(data.SubMeshCount, body.Renderer.SharedMaterials.Length);
        Assert.All(body.Renderer.SharedMaterials, m => Assert.NotNull(m));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_material_of_a_body_dissolves_through_its_own_fade_on_the_root(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        Assert.Same(body.Root.GetComponent<ShadowDissolveController>(), body.Dissolve);
        Assert.Single(body.Root.GetComponents<ShadowDissolveController>());
        Assert.Same(body.Renderer, body.Dissolve.targetRenderer);
        Assert.All(body.Renderer.SharedMaterials, m => Assert.Equal(EnemyMaterials.DissolveShaderName, m!.ShaderName));
        // A material left out of the tracked list would stay solid while the rest of the body
        // fades.
        Assert.Equal(body.Renderer.SharedMaterials.Length, body.Dissolve.TrackedMaterials.Count);
        body.Dissolve.dissolveDuration = 0.5f;
        body.Dissolve.StartDissolve();
        // Runs 0.1 s longer than the 0.5 s fade, so the amount has reached its end value of 1
        // whatever the frame rounding.
        t.Run(0.6f);
        Assert.All(body.Renderer.SharedMaterials, m => Assert.Equal(1f, m!.GetFloat(EnemyMaterials.DissolveAmount)));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Idle_and_walk_loop_and_the_jumpscare_holds_for_at_least_two_seconds(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        Assert.True(body.IdleClip.Loop);
        Assert.True(body.WalkClip.Loop);
        Assert.False(body.JumpscareClip.Loop);
        Assert.True(body.JumpscareClip.Length >= 2f, $"{name}'s jumpscare is {body.JumpscareClip.Length} s");
        // The body starts idling through its playback component, on the rig of its animator.
        Assert.Same(body.Animator, body.Player.Animator);
        Assert.Same(body.Rig, body.Animator.Rig);
        Assert.False(body.Animator.ApplyRootMotion);
        // Nearly full weight shows that idle alone poses the body, with no blend from another clip
        // still running.
        Assert.Contains(body.Player.Playing, s => s.Clip == body.IdleClip && s.Weight > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Walking_swings_the_legs_apart_and_the_feet_stay_near_the_floor(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        var state = body.Player.Play(body.WalkClip);
        // With the clock stopped, the step poses the body at exactly the time set below, a quarter
        // of the way through the cycle.
        state.Speed = 0f;
        state.Time = body.WalkClip.Length * 0.25f;
        t.Step();
        var left = body.Rig.Find(EnemyBody.LeftFootBone)!.Position;
        var right = body.Rig.Find(EnemyBody.RightFootBone)!.Position;
        Assert.True(MathF.Abs(left.Z - right.Z) > 0.12f, $"{name}'s feet are {left.Z:F2} and {right.Z:F2} along the walk");
        // Takes the lower foot, since the other one may be lifted in mid-stride.
        Assert.InRange(MathF.Min(left.Y, right.Y), -0.05f, 0.15f);
        // The skinned mesh followed: its lowest vertices moved with the feet.
        var mesh = body.Skin.Mesh!;
        // Only vertices below 10 cm are counted, which picks out the soles. Bones alone could move
        // while the skin stayed behind, so the mesh is measured as well.
        float front = float.MinValue, back = float.MaxValue;
        foreach (var v in mesh.Vertices)
            if (v.Y < 0.1f) { front = MathF.Max(front, v.Z); back = MathF.Min(back, v.Z); }
        Assert.True(front - back > 0.3f, $"{name}'s soles span {front - back:F2} m");
    }

    /// <summary>
    /// The body stays in place here, so the ground speed is worked out from how far a foot sweeps.
    /// The shadow has no row and is not held to this.
    /// </summary>
    [Theory]
    [InlineData("invader")]
    [InlineData("friend")]
    [InlineData("jester")]
    public void At_speed_one_the_walk_covers_its_nominal_speed_so_the_feet_do_not_skate(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        var state = body.Player.Play(body.WalkClip);
        state.Speed = 0f;
        var foot = body.Rig.Find(EnemyBody.LeftFootBone)!;
        float front = float.MinValue, back = float.MaxValue;
        // Samples 32 evenly spaced poses from 0 to 31/32 of the clip. The end is left out because
        // in a looping walk it meets the start.
        for (int k = 0; k < 32; k++)
        {
            state.Time = body.WalkClip.Length * k / 32f;
            t.Step();
            front = MathF.Max(front, foot.Position.Z);
            back = MathF.Min(back, foot.Position.Z);
        }
        // Two planted feet a cycle, each sweeping from front to back under the body.
        float metresPerSecond = 2f * (front - back) / body.WalkClip.Length;
        // For example, a foot sweeping 0.6 m in a clip of 1 s gives 2 * 0.6 / 1 = 1.2 m/s. The
        // result may lie 25% under to 30% over the nominal speed.
        Assert.InRange(metresPerSecond, EnemyBody.WalkClipSpeed * 0.75f, EnemyBody.WalkClipSpeed * 1.3f);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_jumpscare_view_is_off_and_at_the_lunge_the_face_fills_it(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        var view = body.JumpscareCamera;
        // The view has its own camera and listener, so it must stay inactive until the jumpscare
        // or it would compete with the player's.
        Assert.False(view.ActiveSelf);
        Assert.Same(body.Root.Transform, view.Transform.Parent);
        Assert.NotNull(view.GetComponent<Camera>());
        Assert.NotNull(view.GetComponent<AudioListener>());

        var state = body.Player.Play(body.JumpscareClip);
        state.Speed = 0f;
        state.Time = 1.2f;
        t.Step();
        // A point 10 cm up from the head bone stands for the face. The offset is turned by the
        // head's rotation, so it follows a tilted head.
        var head = body.Head.Position + Vector3.Transform(new Vector3(0f, 0.1f, 0f), body.Head.Rotation);
        var toFace = head - view.Transform.Position;
        Assert.InRange(toFace.Length(), 0.25f, 0.9f);
        // A dot product of 0.93 allows about 21 degrees between the view's axis and the face.
        Assert.True(Vector3.Dot(Vector3.Normalize(toFace), view.Transform.Forward) > 0.93f, $"{name}'s face is off the view's axis");
        // The face turned toward the view, not away.
        Assert.True(Vector3.Dot(body.Head.Forward, -view.Transform.Forward) > 0.5f);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void The_look_at_is_off_until_asked_and_then_turns_the_head_toward_its_target(string name)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        Assert.False(body.LookAt.Enabled);
        Assert.Same(body.Head, body.LookAt.Bone);
        var target = new SceneObject("Target").Transform;
        // Stands 45 degrees to the side, at about head height. A full turn would bring forward.X
        // to roughly 0.7, so the 0.4 asked for below accepts a partial turn of about 24 degrees.
        target.Position = new Vector3(3f, body.Height * 0.9f, 3f);
        body.LookAt.Target = target;
        body.LookAt.Enabled = true;
        t.Run(1f);
        var forward = body.Head.Forward;
        Assert.True(forward.X > 0.4f, $"{name}'s head looks along {forward}");
        body.LookAt.Enabled = false;
        t.Run(0.2f);
        // Not held to zero, because the idle clip may still move the head a little.
        Assert.True(MathF.Abs(body.Head.Forward.X) < 0.25f, $"{name}'s head stays turned after the look-at is off");
    }

    /// <summary>
    /// The voices string names the optional clips a body should have. A word that is absent means
    /// the clip must be null or its list empty, so an extra voice fails as well as a missing one.
    /// </summary>
    [Theory]
    [InlineData("invader", "detected")]
    [InlineData("friend", "detected giggle whisper")]
    [InlineData("shadow", "whisper")]
    [InlineData("jester", "cries laugh bangs")]
    public void Each_body_carries_its_voices_and_a_three_d_source_to_play_them(string name, string voices)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        var v = body.Sounds;
        Assert.Equal(GameSounds.FootstepVariants, v.Footsteps.Count);
        Assert.NotNull(v.Breath);
        Assert.NotNull(v.Dissolve);
        // The scream may end up to half a second before the jumpscare clip does.
        Assert.True(v.Jumpscare.Length >= body.JumpscareClip.Length - 0.5f);
        Assert.Equal(voices.Contains("detected"), v.Detected is not null);
        Assert.Equal(voices.Contains("giggle"), v.Giggle is not null);
        Assert.Equal(voices.Contains("whisper"), v.Whisper is not null);
        Assert.Equal(voices.Contains("laugh"), v.Laugh is not null);
        Assert.Equal(voices.Contains("cries") ? 2 : 0, v.Cries.Count);
        Assert.Equal(voices.Contains("bangs") ? GameSounds.FootstepVariants : 0, v.Bangs.Count);
        Assert.Same(body.Root.GetComponent<AudioSource>(), body.AudioSource);
        Assert.Equal(1f, body.AudioSource.SpatialBlend);
        Assert.False(body.AudioSource.PlayOnAwake);
    }

    [Theory]
    [InlineData("invader", true)]
    [InlineData("jester", true)]
    [InlineData("friend", false)]
    [InlineData("shadow", false)]
    public void The_duck_shape_lowers_the_head_and_shoulders_and_leaves_the_legs(string name, bool has)
    {
        var (t, body) = Stage(name);
        using var _ = t;
        // A body without the shape reports -1 as its index, and nothing further applies to it.
        if (!has) { Assert.Equal(-1, body.DuckBlendShape); return; }
        Assert.True(body.DuckBlendShape >= 0);
        var data = body.Skin.Data!;
        // Crown and shoulder keep the deepest drop, so they go negative, while foot keeps the
        // longest shift in any direction. That last one must be exactly 0, as ducking may not move
        // a shin or foot vertex at all.
        float crown = 0f, shoulder = 0f, foot = 0f;
        for (int i = 0; i < data.VertexCount; i++)
        {
            var d = data.GetBlendShapeDelta(body.DuckBlendShape, i);
            string bone = data.BoneOfVertex(i);
            if (bone == EnemyBody.HeadBone) crown = MathF.Min(crown, d.Y);
            if (bone == EnemyBody.LeftArmBone) shoulder = MathF.Min(shoulder, d.Y);
            if (bone.EndsWith("Foot", StringComparison.Ordinal) || bone.EndsWith("Shin", StringComparison.Ordinal)) foot = MathF.Max(foot, d.Length());
        }
        Assert.True(crown < -0.2f, $"the crown comes down {crown:F2} m");
        Assert.True(shoulder < -0.08f, $"the shoulder comes down {shoulder:F2} m");
        Assert.Equal(0f, foot);

        float before = HeadTop(body.Skin.Mesh!);
        // The figure's ducker drives the shape; switched off, the shape is tried alone.
        body.Root.GetComponent<EnemyIKDucker>()!.Enabled = false;
        body.Skin.SetBlendShapeWeight(body.DuckBlendShape, 100f);
        // The weight reaches the vertices only when the skin is updated, so a frame has to pass
        // before the head is measured again.
        t.Step();
        Assert.True(HeadTop(body.Skin.Mesh!) < before - 0.2f);
    }

    /// <summary>
    /// Highest vertex of the mesh as currently posed, over the whole body and not just the head's
    /// own vertices.
    /// </summary>
    private static float HeadTop(Mesh mesh)
    {
        float top = float.MinValue;
        foreach (var v in mesh.Vertices) top = MathF.Max(top, v.Y);
        return top;
    }

    [Fact]
    public void Four_bodies_walking_with_heads_turning_allocate_nothing_per_frame()
    {
        using var t = TestHost.WithFixture(_ =>
        {
            var target = new SceneObject("Target").Transform;
            target.Position = new Vector3(0f, 1.6f, 4f);
            int i = 0;
            foreach (var build in Builders.Values)
            {
                var body = build();
                // Spaces the bodies 1.5 m apart, at X -2, -0.5, 1 and 2.5.
                body.Root.Transform.Position = new Vector3(i++ * 1.5f - 2f, 0f, 0f);
                body.Player.Play(body.WalkClip, 0.2f);
                body.LookAt.Target = target;
                body.LookAt.Enabled = true;
            }
        });
        t.Load();
        // These frames get one-time allocations and the 0.2 s blend into the walk out of the way,
        // so that the measurement sees only the steady state.
        t.Step(120);
        Assert.Equal(0, Allocations.SteadyState(() => t.Step(60)));
    }
}
