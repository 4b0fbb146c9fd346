/*
 * Checks walking, slopes, steps, jumps, falls, forces, teleports and contacts by driving a player
 * through a small built world. A test places blocks in the world callback of PlayerFixture.Create,
 * usually settles the player on the ground, holds input with Walk and advances time by Step, Run
 * or RunUntil. Expected numbers follow from block sizes, a capsule radius of 0.35 m, a standing
 * height of 1.7 m and frames of 1/60 s unless a test sets its own. The second class covers trigger
 * volumes and moving platforms.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Player;

public class MovementTests
{
    [Fact]
    public void Walking_reaches_the_walking_speed_along_the_view()
    {
        using var f = PlayerFixture.Create().Settle();
        // Without a turn the player walks toward +z; a yaw of 90 makes forward +x, which the check
        // on v.X confirms.
        f.Player.SetLookRotation(MathUtil.FromEuler(0f, 90f, 0f));
        f.Walk(1f);
        f.Run(1.5f);
        var v = f.Player.PlanarVelocity;
        Assert.Equal(3.5f, v.Length(), 1);
        Assert.True(v.X > 3.4f, $"velocity {v}");
        Assert.True(f.Player.IsGrounded);
    }

    /// <summary>
    /// Against the walking speed of 3.5 m/s, sprinting doubles it and crouching takes 0.75 of it.
    /// </summary>
    [Theory]
    [InlineData("Sprint", 7f)]
    [InlineData("Crouch", 2.625f)]
    public void Sprinting_and_crouching_change_the_speed(string button, float speed)
    {
        using var f = PlayerFixture.Create().Settle();
        f.Host.Input.Hold(button);
        f.Walk(1f);
        f.Run(2f);
        Assert.Equal(speed, f.Player.PlanarVelocity.Length(), 1);
    }

    [Fact]
    public void Letting_go_eases_the_input_back_to_rest()
    {
        using var f = PlayerFixture.Create().Settle();
        f.Walk(1f);
        f.Run(1f);
        f.Stop();
        f.Step();
        // Input falls by 8 per second, so one frame leaves 1 - 8/60, about 0.867 of it, and does
        // not drop straight to zero.
        Assert.Equal(1f - 8f / 60f, f.Player.NormalizedDesiredMovement.Length(), 3);
        f.Run(1.5f);
        Assert.True(f.Player.PlanarVelocity.Length() < 0.01f);
    }

    [Fact]
    public void The_player_climbs_a_short_staircase()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Stairs("Stairs", level, new Vector3(0f, 0f, 2f), Vector3.UnitZ, 5, 0.18f, 0.3f, 1.2f, HouseMaterials.WoodFloor));
        f.Settle();
        f.Walk(1f);
        // The top step spans z 3.2 to 3.5.
        Assert.True(f.RunUntil(() => f.Position.Z > 3.25f, 4f), $"at {f.Position}");
        f.Walk(0f);
        f.Run(1f);
        // Five steps of 0.18 m end at 0.9 m; the range also allows a small gap under the capsule.
        Assert.InRange(f.Position.Y, 0.88f, 0.96f);
        Assert.True(f.Player.IsGrounded);
    }

    [Fact]
    public void The_player_walks_up_a_walkable_slope_and_does_not_creep_down_it_while_idle()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Ramp("Ramp", level, new Vector3(0f, 0f, 1f), Vector3.UnitZ, 6f, 2f, 2f, HouseMaterials.Concrete));
        f.Settle();
        f.Walk(1f);
        // The ramp rises 2 m over 6 m, about 18 degrees, from z 1, so at z 4 its surface is at 1
        // m.
        f.RunUntil(() => f.Position.Z > 4f, 4f);
        f.Stop();
        f.Run(1f);
        Assert.True(f.Player.IsGrounded);
        Assert.True(f.Position.Y > 0.8f, $"position {f.Position}");
        // Taken after a second without input, so that the slowing down is not counted as creep.
        var rest = f.Position;
        f.Run(3f);
        Assert.True(Vector3.Distance(rest, f.Position) < 0.01f, $"crept from {rest} to {f.Position}");
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_is_a_wall()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Ramp("Steep", level, new Vector3(0f, 0f, 1f), Vector3.UnitZ, 2f, 3.5f, 2f, HouseMaterials.Concrete));
        f.Settle();
        f.Walk(1f);
        f.Run(3f);
        // This ramp rises 3.5 m over 2 m, about 60 degrees. A player who could climb it would be
        // far above 0.35 m after three seconds.
        Assert.True(f.Position.Y < 0.35f, $"position {f.Position}");
    }

    [Fact]
    public void A_wall_stops_the_player_and_a_slanted_push_slides_along_it()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Block("Wall", level, new Vector3(0f, 1.3f, 2f), new Vector3(20f, 2.6f, 0.2f), HouseMaterials.Wall));
        f.Settle();
        f.Walk(1f);
        f.Run(2f);
        // The wall's near face is at 1.9, so the capsule's centre should stop at 1.9 - 0.35 =
        // 1.55. The range allows a gap of 10 cm but only 1 cm of overlap.
        Assert.InRange(f.Position.Z, 1.9f - 0.35f - 0.1f, 1.9f - 0.35f + 0.01f);
        Assert.True(f.Player.PlanarVelocity.Length() < 0.1f);
        // The forward part of the push is blocked and the sideways part must survive. The wall is
        // 20 m wide, so the player cannot slide past its end within the second.
        f.Walk(1f, 1f);
        float x0 = f.Position.X;
        f.Run(1f);
        Assert.True(f.Position.X - x0 > 1f, $"slid {f.Position.X - x0} m");
        Assert.True(f.Position.Z < 1.9f - 0.35f + 0.01f);
    }

    [Fact]
    public void Landing_and_leaving_the_ground_are_announced_one_frame_late()
    {
        using var f = PlayerFixture.Create(spawn: new Vector3(0f, 1f, 0f));
        // -1 means not seen yet; it also makes the condition below keep only the first frame in
        // which the flag was up.
        long landedFrame = -1, justLandedFrame = -1;
        Vector3 landedWith = default;
        f.Player.OnLanded += v => { landedFrame = f.Host.Time.FrameCount; landedWith = v; };
        // The condition doubles as a probe that looks at the flag while frames pass. The flag
        // rises in frame n and the event comes in frame n + 1, so a handler must not expect both
        // together.
        f.RunUntil(() =>
        {
            if (f.Player.JustLanded && justLandedFrame < 0) justLandedFrame = f.Host.Time.FrameCount;
            return landedFrame >= 0;
        }, 3f);
        Assert.True(justLandedFrame > 0);
        Assert.Equal(justLandedFrame + 1, landedFrame);
        // A fall of 1 m ends at about 4.4 m/s, so the event must carry the speed of the impact and
        // not the speed after the ground has stopped it.
        Assert.True(landedWith.Y < -3f, $"landed with {landedWith}");

        f.Run(0.3f);
        long airedFrame = -1, justAiredFrame = -1;
        f.Player.OnAired += () => airedFrame = f.Host.Time.FrameCount;
        f.Host.Input.Press("Jump");
        f.RunUntil(() =>
        {
            if (f.Player.JustAired && justAiredFrame < 0) justAiredFrame = f.Host.Time.FrameCount;
            return airedFrame >= 0;
        }, 2f);
        Assert.Equal(justAiredFrame + 1, airedFrame);
    }

    [Fact]
    public void A_standing_jump_leaves_at_the_jump_power()
    {
        using var f = PlayerFixture.Create().Settle();
        f.Host.Input.Press("Jump");
        f.Step();
        Assert.False(f.Player.IsGrounded);
        // The range leaves room for the 0.16 m/s that gravity takes off in one frame.
        Assert.InRange(f.Player.Velocity.Y, 2.5f, 3.1f);
        f.Run(1.5f);
        Assert.True(f.Player.IsGrounded);
    }

    [Fact]
    public void A_jump_under_a_low_ceiling_is_refused()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Block("Ceiling", level, new Vector3(0f, 1.85f, 0f), new Vector3(4f, 0.1f, 4f), HouseMaterials.Ceiling));
        f.Settle();
        f.Host.Input.Press("Jump");
        f.Step();
        Assert.True(f.Player.IsGrounded);
        // Jumped is true although the player never left the ground, so it cannot be used as proof
        // of a take-off. The ceiling's underside is at 1.8 m, only 0.1 m above a standing head.
        Assert.True(f.Player.Jumped);
    }

    [Fact]
    public void Walking_off_a_ledge_starts_the_fall_from_rest()
    {
        using var f = PlayerFixture.Create(floor: false, world: level =>
            HousePieces.Block("Ledge", level, new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), HouseMaterials.Concrete));
        // There is no other floor, so once past the edge at z 2 nothing but the ledge could ground
        // the player.
        f.Settle();
        f.Walk(1f);
        f.RunUntil(() => !f.Player.IsGrounded, 3f);
        f.Step();
        // The first airborne move falls by gravity over one frame, not by the step-down snap.
        Assert.InRange(f.Player.Velocity.Y, -9.81f / 60f * 2.5f, 0f);
    }

    [Fact]
    public void A_handler_zeroing_the_final_move_holds_the_player_against_gravity()
    {
        using var f = PlayerFixture.Create(spawn: new Vector3(0f, 3f, 0f));
        // The handler runs in each frame after gravity has gone into FinalMovement and before the
        // move is made, so what it writes is what the player does.
        f.Player.BeforeFinalMovement += _ => f.Player.FinalMovement = Vector3.Zero;
        f.Run(1f);
        Assert.Equal(3f, f.Position.Y, 3);
    }

    [Fact]
    public void A_force_on_the_ground_is_a_one_frame_velocity()
    {
        using var f = PlayerFixture.Create().Settle();
        f.Player.AddForce(new Vector3(60f, 0f, 0f));
        f.Step();
        Assert.Equal(1f, f.Position.X, 1);     // 60 m/s for 1/60 s
        float x = f.Position.X;
        // The force must be used up by its own frame; if it carried over, this step would add
        // another metre.
        f.Step();
        Assert.Equal(x, f.Position.X, 2);
        Assert.Equal(Vector3.Zero, f.Player.ForceBuffer);
    }

    [Fact]
    public void Teleporting_with_a_reset_stops_the_player_dead()
    {
        using var f = PlayerFixture.Create().Settle();
        f.Walk(1f);
        f.Host.Input.Hold("Sprint");
        f.Run(1.5f);
        // Input is let go before the teleport, so the step after it has no held walk that could
        // start the player moving again.
        f.Stop();
        f.Host.Input.Release("Sprint");
        f.Player.TeleportTo(new Vector3(10f, 0f, 10f), true);
        // Checked before a frame runs, so the reset must clear the motion inside the call.
        Assert.Equal(Vector3.Zero, f.Player.NormalizedDesiredMovement);
        Assert.Equal(Vector3.Zero, f.Player.Velocity);
        Assert.Equal(Vector3.Zero, f.Player.FinalMovement);
        f.Step();
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 10f), f.Position) < 0.1f, $"at {f.Position}");
    }

    [Fact]
    public void Teleporting_without_a_reset_keeps_the_motion()
    {
        using var f = PlayerFixture.Create().Settle();
        f.Walk(1f);
        f.Run(1.5f);
        f.Player.TeleportTo(new Vector3(10f, 0f, 10f), false);
        // Read straight after the teleport, so the value is what the call left and not input built
        // up again by the walk that is still held.
        Assert.True(f.Player.NormalizedDesiredMovement.Length() > 0.9f);
    }

    [Fact]
    public void Sweep_nudges_never_reach_further_than_the_skin()
    {
        // Short frames and the strongest sweep would nudge 0.4 m; a wall 0.2 m off the capsule must not be touched.
        using var f = PlayerFixture.Create(frameTime: 1f / 240f, world: level =>
            HousePieces.Block("Wall", level, new Vector3(0.35f + 0.2f + 0.1f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 4f), HouseMaterials.Wall),
            setup: p => p.Collisions.ContinuousCollisionDetectionStrength = 0.1f);
        int wallHits = 0;
        // Counts the wall alone, because standing on the floor gives contacts too.
        f.Player.CollisionDetected += hit => { if (hit.Collider.SceneObject.Name == "Wall") wallHits++; };
        f.Run(1f);
        Assert.Equal(0, wallHits);
        // The player must also stay put, as a nudge that misses the wall could still shift it.
        Assert.Equal(0f, f.Position.X, 3);
    }

    [Fact]
    public void Collider_hits_are_recorded_once_per_collider_and_kept_for_the_next_frame()
    {
        using var f = PlayerFixture.Create(world: level =>
            HousePieces.Block("Wall", level, new Vector3(0f, 1.3f, 1f), new Vector3(4f, 2.6f, 0.2f), HouseMaterials.Wall));
        f.Settle();
        f.Walk(1f);
        f.Run(1f);
        var names = f.Player.ColliderHits.Select(h => h.Collider.SceneObject.Name).ToList();
        Assert.Contains("Wall", names);
        Assert.Contains("Floor", names);
        // Comparing names works as a test for repeated colliders only while each object here has a
        // name of its own.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(f.Player.CollidingColliders.Count, f.Player.ColliderHits.Count);
    }
}

public class TriggerAndPlatformTests
{
    [Fact]
    public void Trigger_volumes_around_the_player_neither_hold_a_crouch_nor_block_a_jump_nor_pick_the_footsteps()
    {
        // The volumes and the marked footstep set share this material, so a ground probe that hit
        // the rug would pick "Inside The Volume" instead of "Default".
        var volumeMaterial = Material.Lit(Color.White);
        var marked = TestFootsteps.Set("Inside The Volume", volumeMaterial);
        using var f = PlayerFixture.Create(footsteps: TestFootsteps.WithDefault(marked), world: level =>
        {
            // A rug just above the floor, a slab at crouching height and one just over the standing head.
            void Trigger(string name, float bottom, float top)
                => HousePieces.Block(name, level, new Vector3(0f, (bottom + top) * 0.5f, 0f), new Vector3(4f, top - bottom, 4f), volumeMaterial)
                    .GetComponent<BoxCollider>()!.IsTrigger = true;
            // Each volume would spoil one check if it were solid: the rug the footsteps, the one
            // at 1.2 to 1.4 m the rise to 1.7 m, and the one at 1.8 m the jump, as the low ceiling
            // does.
            Trigger("Rug", 0.01f, 0.04f);
            Trigger("Low Volume", 1.2f, 1.4f);
            Trigger("Head Volume", 1.8f, 1.9f);
        });
        f.Settle();
        f.Host.Input.Hold("Crouch");
        f.Run(1f);
        f.Host.Input.Release("Crouch");
        f.Run(1f);
        Assert.False(f.Player.IsCrouching);
        // The full height shows that standing up has finished, beyond the crouch flag being
        // cleared.
        Assert.Equal(1.7f, f.Player.CurrentHeight, 2);
        Assert.Equal("Default", f.Player.CurrentFootstepData!.Name);
        f.Host.Input.Press("Jump");
        f.Step();
        Assert.False(f.Player.IsGrounded);
    }

    [Fact]
    public void A_moving_platform_carries_the_player_and_a_spinning_one_turns_the_view()
    {
        Vantor.Platform platform = null!;
        using var f = PlayerFixture.Create(floor: false, spawn: new Vector3(0f, 0.3f, 0f), world: level =>
        {
            var deck = HousePieces.Block("Deck", level, new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f), HouseMaterials.Concrete);
            // Kinematic, so the deck moves by its Platform component and does not fall or give way
            // under the player.
            deck.AddComponent<Rigidbody>().IsKinematic = true;
            platform = deck.AddComponent<Vantor.Platform>();
            platform.Movement = new Vector3(2f, 0f, 0f);
            platform.Frequency = 0.25f;
        });
        f.Run(1f);
        Assert.True(f.Player.IsGrounded);
        float deckX = f.Host.Scenes.Find("Deck")!.Transform.Position.X;
        // The deck has to have moved first, or a player standing still on a still deck would pass
        // the next check.
        Assert.True(deckX > 0.1f, $"deck at {deckX}");
        Assert.True(MathF.Abs(f.Position.X - deckX) < 0.1f, $"player at {f.Position.X}, deck at {deckX}");

        // Sliding is stopped, so that the turn is measured alone.
        platform.Movement = Vector3.Zero;
        platform.Rotation = new Vector3(0f, 57.29578f, 0f);
        f.Run(0.5f);
        float yaw0 = f.Player.TargetLookAngles.X;
        f.Run(1f);
        // 57.29578 degrees is one radian, and a second on the deck should turn the view by about
        // that much. The yaw does not wrap, so a plain difference is enough.
        Assert.InRange(f.Player.TargetLookAngles.X - yaw0, 45f, 70f);
    }
}
