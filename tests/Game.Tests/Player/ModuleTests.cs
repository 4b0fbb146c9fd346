/*
 * Runs player modules inside a live player and checks when they are called and what they do to
 * movement, camera and nearby bodies. A test adds modules in the setup callback of
 * PlayerFixture.Create, before the first frame, then drives input and steps time. JournalModule
 * records the order of its passes in a list that several instances can share, while the gameplay
 * tests judge a module by its effect on the player or the scene. Tests with a world callback build
 * their blocks, ladders or boxes there.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Vantor;
using Vantor.Modules;

namespace HollowHours.Tests.Player;

/// <summary>Writes each pass it gets into a shared journal.</summary>
public sealed class JournalModule : PlayerModule
{
    /// <summary>
    /// Replaced by the test's own list when several modules must write to one journal; otherwise
    /// each instance keeps its own.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";
    public override void Initialize() => Journal.Add(Label + ".Initialize");
    public override void BeforeUpdate() => Journal.Add(Label + ".Before");
    public override void AfterUpdate() => Journal.Add(Label + ".After");
}

public class ModuleTests
{
    [Fact]
    public void Modules_run_in_execution_order_and_equal_orders_keep_their_component_order()
    {
        var journal = new List<string>();
        using var f = PlayerFixture.Create(setup: p =>
        {
            void Add(string label, int order)
            {
                // Label, order and journal are set after AddComponent returns, yet Initialize logs
                // the right label and follows the order. Initialize therefore has to wait until
                // setup has finished.
                var m = p.SceneObject.AddComponent<JournalModule>();
                m.Label = label; m.ExecutionOrder = order; m.Journal = journal;
            }
            // The order of adding differs from the execution order, so a plain walk through the
            // components would fail. The two modules with order 2 show that ties keep the order in
            // which they were added.
            Add("late", 5);
            Add("first", -1);
            Add("tieA", 2);
            Add("tieB", 2);
        });
        f.Step();
        // Each phase finishes for the whole set before the next begins, and the After pass runs in
        // the same direction as the Before pass, not in reverse.
        Assert.Equal(new[]
        {
            "first.Initialize", "tieA.Initialize", "tieB.Initialize", "late.Initialize",
            "first.Before", "tieA.Before", "tieB.Before", "late.Before",
            "first.After", "tieA.After", "tieB.After", "late.After",
        }, journal);
    }

    [Fact]
    public void A_switched_off_module_initialises_but_gets_no_passes()
    {
        var journal = new List<string>();
        JournalModule module = null!;
        using var f = PlayerFixture.Create(setup: p =>
        {
            module = p.SceneObject.AddComponent<JournalModule>();
            module.Label = "off"; module.Journal = journal; module.Enabled = false;
        });
        f.Step(3);
        Assert.Equal(new[] { "off.Initialize" }, journal);
        // The cast picks the base property. It still reads true after the module's Enabled was set
        // to false, so the two switches hold separate state.
        Assert.True(((Behaviour)module).Enabled);   // the engine's own switch is not the module's
        // Switching on later brings the passes from the next frame but no second Initialize, and
        // the three skipped frames are not made up.
        module.Enabled = true;
        f.Step();
        Assert.Equal(new[] { "off.Initialize", "off.Before", "off.After" }, journal);
    }

    [Fact]
    public void Module_reads_go_idle_with_the_players_controls()
    {
        JournalModule module = null!;
        using var f = PlayerFixture.Create(setup: p => module = p.SceneObject.AddComponent<JournalModule>());
        f.Host.Input.SetAxis("Vertical", 1f);
        f.Host.Input.Hold("Jump");
        f.Step();
        Assert.Equal(1f, module.GetAxisRaw("Vertical"));
        Assert.True(module.GetButton("Jump"));
        // The axis and the button stay held in the host, and no frame runs before the next reads.
        // The zero and the false therefore come from a check made at the moment of reading.
        f.Player.Controls.ControlsEnabled = false;
        Assert.Equal(0f, module.GetAxisRaw("Vertical"));
        Assert.False(module.GetButton("Jump"));
    }

    // A ladder facing south (climbing face toward -z) from the floor up to a shelf 2.2 m up.
    private static PlayerFixture LadderRig(out LadderModule ladder)
    {
        // A lambda cannot capture an out parameter, so setup fills this local and it is copied out
        // after Create returns. The caller owns the returned fixture and must dispose it.
        LadderModule module = null!;
        var f = PlayerFixture.Create(world: level =>
        {
            // The shelf's top is at 2.125 + 0.075 = 2.2, level with the ladder's top, and its
            // front edge is at z 2.05, just behind the ladder at z 2. A change to one height needs
            // the same change to the other, or the climb ends against an edge.
            HousePieces.Block("Shelf", level, new Vector3(0f, 2.125f, 2.05f + 0.6f), new Vector3(1.6f, 0.15f, 1.2f), HouseMaterials.WoodFloor);
            HousePieces.Ladder("Ladder", level, new Vector3(0f, 0f, 2f), -Vector3.UnitZ, 2.2f);
        }, setup: p =>
        {
            module = p.SceneObject.AddComponent<LadderModule>();
            module.LadderLayerMask = Layers.GetMask("Ladder");
        });
        ladder = module;
        return f;
    }

    [Fact]
    public void Pushing_toward_a_ladder_climbs_it_to_the_top()
    {
        using var f = LadderRig(out var ladder);
        f.Settle();
        f.Walk(1f);
        Assert.True(f.RunUntil(() => ladder.OnLadder, 2f));
        Assert.True(f.RunUntil(() => f.Position.Y > 1.5f, 3f), $"at {f.Position}");
        // Being grounded above 2.1 m can only mean standing on the shelf, as the floor is at 0.
        Assert.True(f.RunUntil(() => f.Player.IsGrounded && f.Position.Y > 2.1f, 4f), $"at {f.Position}");
        Assert.False(ladder.OnLadder);
        // The collider of the last ladder is kept after the player has left it, so a value here
        // does not mean that the player is climbing; OnLadder tells that.
        Assert.Same(f.Host.Scenes.Find("Ladder")!.GetComponent<BoxCollider>(), ladder.CurrentLadderCollider);
    }

    [Fact]
    public void Pulling_away_climbs_down_and_jump_pushes_off()
    {
        using var f = LadderRig(out var ladder);
        f.Settle();
        f.Walk(1f);
        f.RunUntil(() => f.Position.Y > 1.2f, 4f);
        f.Walk(-1f);
        f.Run(0.2f);
        Assert.True(f.Player.Velocity.Y < -1f, $"velocity {f.Player.Velocity}");
        // Climbs again for a moment, so that the jump starts from the ladder. Forward stays held
        // during the jump, so the speed toward -z has to come from the push off the ladder and not
        // from walking.
        f.Walk(1f);
        f.Run(0.3f);
        f.Host.Input.Press("Jump");
        f.Step(2);
        Assert.True(f.Player.Velocity.Z < -1f, $"velocity {f.Player.Velocity}");
    }

    [Fact]
    public void Holding_on_without_input_in_the_air_presses_into_the_ladder_against_gravity()
    {
        using var f = LadderRig(out var ladder);
        f.Settle();
        f.Walk(1f);
        f.RunUntil(() => f.Position.Y > 1f, 4f);
        f.Stop();
        f.Step(2);
        Assert.True(ladder.OnLadder);
        Assert.False(f.Player.IsGrounded);
        // The hold is 3 x 0.75 = 2.25 m/s toward the ladder at +z, with nothing in Y, so gravity
        // must be left out of the final movement.
        var expected = new Vector3(0f, 0f, 3f * 0.75f);
        Assert.True(Vector3.Distance(expected, f.Player.FinalMovement) < 0.01f, $"final movement {f.Player.FinalMovement}");
        float y = f.Position.Y;
        // Half a second of free fall would drop the player about 1.2 m, so an unchanged height
        // shows that the hold lasts.
        f.Run(0.5f);
        Assert.Equal(y, f.Position.Y, 2);
    }

    [Fact]
    public void The_ladder_climbs_with_the_on_screen_stick_as_with_keys()
    {
        using var f = LadderRig(out var ladder);
        f.Settle();
        var stick = new SceneObject("Stick").AddComponent<OnScreenJoystick>();
        stick.AnchorMin = new Vector2(0f, 0.5f);
        stick.AnchorMax = new Vector2(0.3f, 1f);
        var centre = stick.Centre;
        f.Host.Input.SetMousePosition(centre);
        // The press gets a frame of its own at the stick's centre before the pointer moves, so the
        // stick sees a drag that began on it. Screen Y grows downward, so taking 300 off it pushes
        // the stick up, which means forward.
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Step();
        f.Host.Input.SetMousePosition(centre - new Vector2(0f, 300f));
        Assert.True(f.RunUntil(() => f.Position.Y > 1.5f, 5f), $"at {f.Position}");
        Assert.True(ladder.OnLadder || f.Position.Y > 2f);
    }

    [Fact]
    public void Walking_into_a_loose_box_pushes_it()
    {
        SceneObject box = null!;
        using var f = PlayerFixture.Create(world: level =>
            box = HousePieces.PushBox("Box", level, new Vector3(0f, 0f, 1.5f), new Vector3(0.6f, 0.6f, 0.6f), 4f),
            setup: p => p.SceneObject.AddComponent<RigidbodyPushModule>());
        f.Settle();
        // Measured after settling, so that movement of the box while it comes to rest is not
        // counted as a push.
        float z0 = box.Transform.Position.Z;
        f.Walk(1f);
        f.Run(3f);
        Assert.True(box.Transform.Position.Z - z0 > 1f, $"box moved {box.Transform.Position.Z - z0} m");
    }

    [Fact]
    public void A_switched_off_push_module_leaves_the_box_be()
    {
        SceneObject box = null!;
        // The same box and walk as in the pushing test, with only the module switched off, so the
        // module and not plain contact must be what moves the box.
        using var f = PlayerFixture.Create(world: level =>
            box = HousePieces.PushBox("Box", level, new Vector3(0f, 0f, 1.5f), new Vector3(0.6f, 0.6f, 0.6f), 4f),
            setup: p => p.SceneObject.AddComponent<RigidbodyPushModule>().Enabled = false);
        f.Settle();
        float z0 = box.Transform.Position.Z;
        f.Walk(1f);
        f.Run(2f);
        Assert.True(MathF.Abs(box.Transform.Position.Z - z0) < 0.05f);
    }

    [Fact]
    public void The_bob_module_dips_the_view_on_landing_and_flat_curves_give_no_walk_bob()
    {
        using var f = PlayerFixture.Create(spawn: new Vector3(0f, 1.5f, 0f), setup: p => p.SceneObject.AddComponent<BobModule>());
        var bob = f.Player.GetComponent<BobModule>()!;
        f.RunUntil(() => f.Player.JustLanded, 2f);
        f.Step(3);
        Assert.True(bob.curLandingBobY > 0.5f);
        var e = f.Camera.Transform.LocalEulerAngles;
        // A positive Euler X looks down. A tilt upward would read just under 360 and fail, so the
        // range checks the direction as well as the size.
        Assert.InRange(e.X, 0.5f, 5f);
        // Two seconds let the landing dip fade before walking starts, so what is left in the
        // camera's position could only be walk bob. The expected 0 and 1.5 are its rest position.
        f.Run(2f);
        f.Walk(1f);
        f.Run(1f);
        var p = f.Camera.Transform.LocalPosition;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(1.5f, p.Y, 3);
    }

    /// <summary>
    /// The shake does not simply grow with speed: 5 m/s gives -0.25, but 12 m/s gives -0.5 and not
    /// the -0.6 that the same rate would make.
    /// </summary>
    [Theory]
    [InlineData(12f, -0.5f)]
    [InlineData(5f, -0.25f)]
    [InlineData(1.5f, 0f)]
    public void The_subtle_camera_shakes_only_on_landings_over_2_m_per_s(float speed, float target)
    {
        using var f = PlayerFixture.Create(setup: p => p.SceneObject.AddComponent<SubliminalCameraModule>());
        var module = f.Player.GetComponent<SubliminalCameraModule>()!;
        // Drop from the height that lands at the given speed.
        f.Player.TeleportTo(new Vector3(0f, speed * speed / (2f * 9.81f) + 0.05f, 0f), true);
        // The drop height is v²/2g plus 0.05 m, so 5 m/s needs 25 / 19.62 + 0.05, about 1.32 m.
        f.RunUntil(() => f.Player.JustLanded, 3f);
        // Recovery has already run once in the landing frame: 1/60 x 10 takes off a sixth, so
        // -0.25 is read as about -0.21 and -0.5 as about -0.42. One decimal of precision absorbs
        // the small error in landing speed.
        float dt = 1f / 60f;
        float expectedAfterRecovery = target * (1f - MathUtil.Clamp01(dt * 10f));
        Assert.Equal(expectedAfterRecovery, module.targetLandingShakeY, 1);
    }

    [Fact]
    public void Zoom_follows_the_secondary_button_even_with_the_controls_off()
    {
        using var f = PlayerFixture.Create(setup: p => p.SceneObject.AddComponent<ZoomModule>());
        f.Camera.FieldOfView = 70f;
        f.Step();
        // Module reads through GetButton return false in this state, so the zoom must take the
        // mouse button by another route.
        f.Player.Controls.ControlsEnabled = false;
        f.Host.Input.SetMouseButton(MouseButton.Right, true);
        f.Run(2f);
        Assert.Equal(40f, f.Camera.FieldOfView, 1);
        f.Host.Input.SetMouseButton(MouseButton.Right, false);
        f.Run(2f);
        Assert.Equal(70f, f.Camera.FieldOfView, 1);
    }

    [Fact]
    public void Pick_up_carries_a_light_body_and_ignores_a_heavy_one()
    {
        SceneObject light = null!, heavy = null!;
        using var f = PlayerFixture.Create(world: level =>
        {
            light = HousePieces.PushBox("Light", level, new Vector3(0f, 1.2f, 1.2f), new Vector3(0.3f, 0.3f, 0.3f), 1f);
            heavy = HousePieces.PushBox("Heavy", level, new Vector3(3f, 1.2f, 1.2f), new Vector3(0.3f, 0.3f, 0.3f), 20f);
            // The table's top is at 1.2 m, the height at which the boxes are placed, and it spans
            // x -4 to 4, so it carries both. The heavy box stands 3 m aside, out of the first aim.
            HousePieces.Block("Table", level, new Vector3(0f, 0.6f, 1.2f), new Vector3(8f, 1.2f, 0.6f), HouseMaterials.Trim);
        }, setup: p => p.SceneObject.AddComponent<PickUpModule>());
        f.Settle();
        // Aims from the camera and not from the feet, and after settling, so the line of view
        // passes through the box where it rests.
        f.Player.SetLookRotation(MathUtil.LookRotation(light.Transform.Position - f.Camera.Transform.Position, Vector3.UnitY));
        f.Host.Input.Press("Pick Up");
        f.Step();
        var module = f.Player.GetComponent<PickUpModule>()!;
        Assert.NotNull(module.Target);
        // Turning away moves the hold point, 2 m ahead of the camera, off the table spot, so the
        // box has to be carried there to pass.
        f.Player.SetLookRotation(Quaternion.Identity);
        f.Run(1.5f);
        var hold = f.Camera.Transform.Position + f.Camera.Transform.Forward * 2f;
        Assert.True(Vector3.Distance(hold, light.Transform.Position) < 0.3f, $"box at {light.Transform.Position}, hold point {hold}");

        // A second press lets go. The target must be null here, or the last check could not tell a
        // refused heavy box from a light one still held.
        f.Host.Input.Press("Pick Up");
        f.Step();
        Assert.Null(module.Target);
        f.Player.TeleportTo(new Vector3(3f, 0f, 0f), true);
        // Lets a frame pass after the teleport before the camera's position is used for the next
        // aim.
        f.Step();
        f.Player.SetLookRotation(MathUtil.LookRotation(heavy.Transform.Position - f.Camera.Transform.Position, Vector3.UnitY));
        f.Host.Input.Press("Pick Up");
        f.Step();
        Assert.Null(module.Target);
    }
}
