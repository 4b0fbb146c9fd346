/*
 * Checks how the insanity level turns into camera sway: its strength, the averaging of past
 * rotations, and the pose written to the pivot. Rig builds the chain body, holder, pivot, camera
 * with a controller beside it, and steps once. Tests set the controller's level, let frames pass
 * and compare the pivot with its holder, since an undisturbed pivot has a zero local position and
 * an identity local rotation. The last test checks the same chain and its links in the real
 * gameplay scene.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

public sealed class InsanityCameraSwayTests
{
    /// <summary>A body turned to <paramref name="yaw"/>, its holder, the sway's pivot and a camera 1.5 m up, with a controller.</summary>
    private sealed class Rig : IDisposable
    {
        public TestHost T { get; }
        public InsanityController Controller = null!;
        public InsanityCameraSway Sway = null!;
        public Transform Holder = null!, Pivot = null!, Camera = null!;

        /// <summary>
        /// The yaw goes on the body, so the holder can face anywhere in the world while the resting
        /// pivot stays at identity relative to it. The setup callback runs while the scene is
        /// built, before the first frame.
        /// </summary>
        public Rig(float yaw = 0f, Action<InsanityCameraSway>? setup = null)
        {
            T = TestHost.WithFixture(_ =>
            {
                Controller = new SceneObject("Insanity").AddComponent<InsanityController>();
                var body = new SceneObject("Body");
                body.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
                Holder = new SceneObject("Camera Holder", body.Transform).Transform;
                var pivot = new SceneObject(PlayerRig.SwayPivotName, Holder);
                Pivot = pivot.Transform;
                Sway = pivot.AddComponent<InsanityCameraSway>();
                setup?.Invoke(Sway);
                Camera = new SceneObject("Camera", Pivot).Transform;
                Camera.LocalPosition = new Vector3(0f, 1.5f, 0f);
            });
            T.Load();
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The strength is (level - start) / (max - start), held to 0..1: (0.6 - 0.4) / (0.8 - 0.4) =
    /// 0.5. Where start equals max there is no range to divide by, and the answer is 0 on either
    /// side of it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0.8f, 0f)]
    [InlineData(0.4f, 0.4f, 0.8f, 0f)]
    [InlineData(0.6f, 0.4f, 0.8f, 0.5f)]
    [InlineData(0.8f, 0.4f, 0.8f, 1f)]
    [InlineData(1f, 0.4f, 0.8f, 1f)]
    [InlineData(0.3f, 0.5f, 0.5f, 0f)]
    [InlineData(0.9f, 0.5f, 0.5f, 0f)]
    public void The_strength_follows_the_insanity_level_between_start_and_max(float level, float start, float max, float expected)
        => Assert.Equal(expected, InsanityCameraSway.TargetStrength(level, start, max), 4);

    [Fact]
    public void The_strength_eases_toward_its_target_at_rate_two()
    {
        using var r = new Rig();
        r.Controller.insanityLevel = 0.6f;
        // Easing at rate two leaves roughly e^-2t of the gap. Three seconds leave about 0.25% of
        // it, which rounds away at two decimals, and the six seconds below leave almost nothing.
        r.T.Run(3f);
        Assert.Equal(0.5f, r.Sway.GetSwayAlpha(), 2);
        Assert.Equal(0.6f, r.Sway.currentInsanity);
        r.Controller.insanityLevel = 0f;
        r.T.Run(6f);
        Assert.True(r.Sway.GetSwayAlpha() < 0.001f);
        // Compared exactly, not within a tolerance: once the strength has faded, the pivot must be
        // back at its rest pose with no residue.
        Assert.Equal(Vector3.Zero, r.Pivot.LocalPosition);
        Assert.Equal(Quaternion.Identity, r.Pivot.LocalRotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void At_or_below_the_start_level_nothing_moves_and_the_history_stays_full(float level)
    {
        using var r = new Rig(yaw: 30f);
        r.Controller.insanityLevel = level;
        r.T.Run(2f);
        Assert.Equal(0f, r.Sway.GetSwayAlpha());
        // Rotations are recorded even while nothing sways, so a sway that begins later has a full
        // set to average.
        Assert.Equal(15, r.Sway.HistoryCount);
        Assert.Equal(Vector3.Zero, r.Pivot.LocalPosition);
        Assert.Equal(Quaternion.Identity, r.Pivot.LocalRotation);
        Assert.Equal(0f, r.Sway.driftTime);
    }

    [Fact]
    public void The_mean_of_rotations_either_side_of_the_yaw_seam_looks_along_the_seam()
    {
        var rotations = new[] { MathUtil.FromEuler(0f, 179f, 0f), MathUtil.FromEuler(0f, -179f, 0f), MathUtil.FromEuler(0f, 181f, 0f) };
        var mean = InsanityCameraSway.Average(rotations);
        // Euler means of 179, -179 and -179 would face nearly the other way.
        Assert.True(MathUtil.Angle(mean, MathUtil.FromEuler(0f, 180f, 0f)) < 0.8f, MathUtil.ToEuler(mean).ToString());

        // q and -q are the same turn: mixing signs must not cancel them out.
        var q = MathUtil.FromEuler(10f, 40f, 0f);
        var mixed = InsanityCameraSway.Average(new[] { q, new Quaternion(-q.X, -q.Y, -q.Z, -q.W), q });
        Assert.True(MathUtil.Angle(mixed, q) < 0.01f);
    }

    [Fact]
    public void Swaying_across_the_seam_keeps_the_view_near_where_the_body_looks()
    {
        using var r = new Rig(yaw: 180f);
        r.Controller.insanityLevel = 1f;
        float worst = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Swings the body three degrees either side of 180, so its yaw crosses the seam again
            // and again: one swing takes about 126 frames, and 600 frames hold nearly five.
            r.Holder.Parent!.Rotation = MathUtil.FromEuler(0f, 180f + 3f * MathF.Sin(i * 0.05f), 0f);
            r.T.Step();
            worst = MathF.Max(worst, MathUtil.Angle(r.Pivot.Rotation, r.Holder.Rotation));
        }
        Assert.True(r.Sway.GetSwayAlpha() > 0.99f);
        // Lag plus drift and wobble stay within a few degrees; nothing builds up frame on frame.
        Assert.InRange(worst, 0.2f, 8f);
    }

    [Fact]
    public void The_bob_moves_the_pivot_only_so_the_crouch_and_a_turned_camera_still_show()
    {
        using var r = new Rig();
        r.Controller.insanityLevel = 1f;
        float most = 0f;
        for (int i = 0; i < 600; i++)
        {
            // What the crouch and the collapse fall write each frame.
            r.Camera.LocalPosition = new Vector3(0f, i < 300 ? 1.5f : 0.8f, 0f);
            r.Camera.LocalRotation = MathUtil.FromEuler(i < 300 ? 0f : 70f, 0f, 0f);
            r.T.Step();
            // Measured in the holder's space, so it sees only what the sway itself wrote.
            most = MathF.Max(most, r.Pivot.LocalPosition.Length());
        }
        Assert.InRange(most, 0.002f, 0.02f * 0.9f);
        // Exact, because the sway must not write to the camera. If it did, the crouch height set
        // before the step would have changed.
        Assert.Equal(0.8f, r.Camera.LocalPosition.Y);
        // The camera sits at the crouched height above the pivot, less than a few centimetres from it.
        var crouched = r.Holder.TransformPoint(new Vector3(0f, 0.8f, 0f));
        // Tilting the pivot also swings a camera that sits above it: at 0.8 m, three degrees move
        // it about 0.04 m. The allowance covers that and the bob together.
        Assert.True(Vector3.Distance(crouched, r.Camera.Position) < 0.06f);
        Assert.True(MathUtil.Angle(r.Camera.Rotation, r.Holder.Rotation * MathUtil.FromEuler(70f, 0f, 0f)) < 8f);
    }

    [Fact]
    public void Without_the_bob_the_pivot_stays_put_and_disabling_returns_it_to_its_start_pose()
    {
        using var r = new Rig(setup: s => s.enableHeadBob = false);
        r.Controller.insanityLevel = 1f;
        r.T.Run(3f);
        // Turning the bob off removes only the movement; the rotation goes on swaying.
        Assert.Equal(Vector3.Zero, r.Pivot.LocalPosition);
        Assert.NotEqual(Quaternion.Identity, r.Pivot.LocalRotation);

        // The bob comes back on so that there is an offset, as well as a rotation, for disabling
        // to undo.
        r.Sway.enableHeadBob = true;
        r.T.Run(1f);
        Assert.NotEqual(Vector3.Zero, r.Pivot.LocalPosition);
        r.Sway.Enabled = false;
        // No step lies between disabling and this check, so the pose must be restored at once and
        // not on a later frame.
        Assert.Equal(Vector3.Zero, r.Pivot.LocalPosition);
        Assert.Equal(Quaternion.Identity, r.Pivot.LocalRotation);
    }

    [Fact]
    public void A_smaller_count_set_while_swaying_drops_the_oldest_rotations()
    {
        using var r = new Rig();
        r.Controller.insanityLevel = 1f;
        r.T.Run(1f);
        Assert.Equal(15, r.Sway.HistoryCount);
        r.Sway.savedPositionsCount = 6;
        // One step is enough to go from 15 to 6, so the surplus is dropped together and not one
        // entry per frame.
        r.T.Step();
        Assert.Equal(6, r.Sway.HistoryCount);
        r.Sway.savedPositionsCount = 100;   // beyond the designers' range: held to 30
        r.T.Run(1f);
        Assert.Equal(InsanityCameraSway.MaxSavedPositions, r.Sway.HistoryCount);
    }

    [Fact]
    public void Swaying_allocates_nothing_per_frame()
    {
        using var r = new Rig();
        r.Controller.insanityLevel = 1f;
        // Fills the history and brings the strength close to full first, so the measured frames do
        // the sway's whole work.
        r.T.Run(2f);
        Assert.Equal(0, Allocations.SteadyState(() => r.T.Step(120)));
    }

    [Fact]
    public void The_player_camera_hangs_from_the_sway_pivot_under_the_shaking_holder_and_reads_the_scene_controller()
    {
        using var t = TestHost.WithGameScenes(frameTime: 1f / 20f);
        t.Load("Gameplay");
        t.Step(3);
        var player = t.Find<Vantor.Player>()!;
        var pivot = player.Main.Camera!.Transform.Parent!;
        // Shake and sway sit on separate transforms, parent and child, so their motions add up. On
        // one transform, each would overwrite the other's pose.
        Assert.Equal(PlayerRig.SwayPivotName, pivot.SceneObject.Name);
        Assert.Equal(PlayerRig.CameraHolderName, pivot.Parent!.SceneObject.Name);
        Assert.NotNull(pivot.Parent.SceneObject.GetComponent<CameraShake>());
        var sway = pivot.SceneObject.GetComponent<InsanityCameraSway>()!;
        var controller = t.Find<InsanityController>()!;
        // The link is checked from both ends, and by identity, so a second controller or sway in
        // the scene would be noticed.
        Assert.Same(controller, sway.insanityController);
        Assert.Same(sway, controller.cameraSway);
        // Full sanity: the drive reads no insanity and the pivot is left alone.
        Assert.Equal(0f, sway.GetSwayAlpha());
        Assert.Equal(Vector3.Zero, pivot.LocalPosition);
    }
}
