/*
 * Plays through the real Gameplay scene to check that the house and the player's movement fit
 * together. A private wrapper loads the scene, opens the doors and records step clips, and each
 * test then places the player, feeds it input and runs until a position or state is reached.
 * Positions come mostly from the house's own constants, so the walks follow the layout. Inputs
 * stay set until changed, so a test stops or releases them itself. The last tests cover the
 * on-screen controls and the view reset on a change of phase.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests.Player;

/// <summary>The player in the real Gameplay scene: the house, its storage room's stairs, ramp and ladder, the kid's nook and the box.</summary>
public class GameplayHouseTests
{
    private sealed class House : IDisposable
    {
        /// <summary>
        /// A fixed seed makes a run repeat with the same random choices.
        /// </summary>
        public HeadlessHost Host { get; } = new(new HostOptions { RandomSeed = 3 });
        public Vantor.Player Player { get; }
        public List<string> Steps { get; } = new();

        public House()
        {
            // Registration has to come before the load, which finds the scene by name.
            GameScenes.Register(Host.Scenes);
            HollowHours.Tests.TestHost.WithoutTutorial(Host);
            Host.Scenes.Load(GameScenes.Gameplay);
            // Past the night's start, which turns the view straight ahead.
            Host.Run(1.5f);
            Player = Host.Scenes.FindFirst<Vantor.Player>()!;
            // Opened up front, so that the walks from room to room are not stopped by a closed
            // door.
            HollowHours.Tests.House.SceneDoors.OpenAll(Host);
            // Subscribed after the start-up run, so the list holds only steps caused by the test.
            Player.OnFootstep += (clip, _, _) => Steps.Add(clip == null ? "" : clip.Name);
        }

        public Vector3 Position => Player.Transform.Position;

        /// <summary>Stands the player at a floor point, facing a compass yaw (0 north, 90 east).</summary>
        public void PlaceAt(float x, float y, float z, float yaw)
        {
            // The teleport comes first, then the view, then a short run that lets the body settle
            // on the floor before the test gives input.
            Player.TeleportTo(new Vector3(x, y, z), true);
            Player.SetLookRotation(MathUtil.FromEuler(0f, yaw, 0f));
            Host.Run(0.3f);
        }

        /// <summary>
        /// The axis keeps its value until it is set again: 0 stops the player and a negative value
        /// walks backwards.
        /// </summary>
        public void Walk(float forward) => Host.Input.SetAxis("Vertical", forward);
        public bool RunUntil(Func<bool> condition, float seconds) => Host.RunUntil(condition, seconds);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void In_the_house_C_toggles_the_crouch_and_Ctrl_crouches_while_held()
    {
        using var house = new House();
        var input = house.Host.Input;
        // Key down and key up both arrive before the next frame, so a tap works only if the press
        // itself is recorded and not just the state at frame time.
        void Tap(Key k) { input.SetKey(k, true); input.SetKey(k, false); house.Host.Run(0.3f); }
        Tap(Key.C);
        Assert.True(house.Player.IsCrouching);
        Tap(Key.C);
        Assert.False(house.Player.IsCrouching);
        input.SetKey(Key.LeftControl, true);
        house.Host.Run(0.3f);
        Assert.True(house.Player.IsCrouching);
        input.SetKey(Key.LeftControl, false);
        house.Host.Run(1f);
        Assert.False(house.Player.IsCrouching);
    }

    [Fact]
    public void The_player_starts_in_the_bedroom_and_its_steps_change_from_carpet_to_wood_in_the_corridor()
    {
        using var h = new House();
        Assert.Equal(PlayerRig.PlayerTag, h.Player.SceneObject.Tag);
        Assert.True(h.Player.IsGrounded);
        Assert.True(Vector3.Distance(GrayboxHouse.SpawnPoint, h.Position) < 0.1f);
        Assert.Equal(GameFootsteps.Carpet, h.Player.CurrentFootstepData!.Name);

        // From the desk side of the room, out through the door and on across the corridor to its far wall.
        var door = HousePlan.Doorway("Bedroom Door").Centre;
        var from = new Vector3(9.0f, 0f, 2.4f);
        // The x difference goes first because yaw 0 faces +z and 90 faces +x. A door straight
        // towards +x gives Atan2(1, 0), which is 90 degrees.
        h.PlaceAt(from.X, 0f, from.Z, MathF.Atan2(door.X - from.X, door.Z - from.Z) * MathUtil.Rad2Deg);
        h.Walk(1f);
        Assert.True(h.RunUntil(() => h.Position.Z > 5.8f, 4f), $"at {h.Position}");
        // Walking on for 1.5 s leaves time for wood steps, so the last recorded clip belongs to
        // the corridor and not to the carpet.
        h.Host.Run(1.5f);
        Assert.Equal(GameFootsteps.Wood, h.Player.CurrentFootstepData!.Name);
        Assert.Contains(h.Steps, s => s.StartsWith("Footstep Carpet"));
        Assert.StartsWith("Footstep Wood", h.Steps[^1]);
        Assert.DoesNotContain(h.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Through_the_living_room_s_north_door_the_kitchen_floor_is_tiled()
    {
        using var h = new House();
        var door = HousePlan.Doorway("Kitchen Door").Centre;
        h.PlaceAt(door.X, 0f, 4.5f, 0f);
        h.Walk(1f);
        Assert.True(h.RunUntil(() => h.Position.Z > 7.2f, 4f), $"at {h.Position}");
        Assert.Equal(GameFootsteps.Tile, h.Player.CurrentFootstepData!.Name);
    }

    [Fact]
    public void The_stairs_lead_up_to_the_landing_and_the_ramp_back_down()
    {
        using var h = new House();
        var room = GrayboxHouse.StairRoomMin;
        // Yaw 90 faces +x, along the stairs, and the start lies half a metre inside the room's low
        // x edge.
        h.PlaceAt(room.X + 0.5f, 0f, GrayboxHouse.StairsBottom.Z, 90f);
        h.Walk(1f);
        Assert.True(h.RunUntil(() => h.Position.X > room.X + 3.6f, 5f), $"at {h.Position}");
        h.Walk(0f);
        // Lets the body come to rest, since its height is compared within a few centimetres.
        h.Host.Run(0.5f);
        Assert.InRange(h.Position.Y, GrayboxHouse.LandingHeight - 0.02f, GrayboxHouse.LandingHeight + 0.08f);

        // Starts 5 cm above the landing so the body does not begin inside the floor, then faces
        // +z, down the ramp.
        h.PlaceAt(GrayboxHouse.RampBottom.X, GrayboxHouse.LandingHeight + 0.05f, room.Z + 1.6f, 0f);
        h.Walk(1f);
        Assert.True(h.RunUntil(() => h.Position.Z > GrayboxHouse.RampBottom.Z - 0.45f, 4f), $"at {h.Position}");
        Assert.True(h.Position.Y < 0.3f && h.Player.IsGrounded, $"at {h.Position}");
    }

    [Fact]
    public void The_ladder_takes_the_player_up_onto_the_shelf()
    {
        using var h = new House();
        h.PlaceAt(GrayboxHouse.LadderBase.X + 0.5f, 0f, GrayboxHouse.StairRoomMin.Z + 2.8f, 0f);
        h.Walk(1f);
        var ladder = h.Player.GetComponent<Vantor.Modules.LadderModule>()!;
        // The collider is read only after the module reports the ladder, as there need not be one
        // before.
        Assert.True(h.RunUntil(() => ladder.OnLadder, 2f));
        Assert.Equal("Ladder", ladder.CurrentLadderCollider!.SceneObject.Name);
        // Height alone could be met while still climbing, so the player must also be grounded,
        // which means standing on the shelf.
        Assert.True(h.RunUntil(() => h.Player.IsGrounded && h.Position.Y > GrayboxHouse.ShelfHeight - 0.05f, 6f), $"at {h.Position}");
        Assert.DoesNotContain(h.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Under_the_nook_the_player_stays_crouched_until_out_in_the_room_again()
    {
        using var h = new House();
        // The nook opens northward into the kid's room and runs south to the wall.
        var entrance = GrayboxHouse.NookEntrance;
        // Starts 0.7 m outside the opening and faces south, so walking forward lowers z and leads
        // under the nook.
        h.PlaceAt(entrance.X, 0f, entrance.Z + 0.7f, 180f);
        h.Host.Input.Hold("Crouch");
        h.Host.Run(0.5f);
        h.Walk(1f);
        Assert.True(h.RunUntil(() => h.Position.Z < entrance.Z - 1.2f, 4f), $"at {h.Position}");
        h.Walk(0f);
        h.Host.Input.Release("Crouch");
        h.Host.Run(1f);
        Assert.True(h.Player.IsCrouching);
        Assert.Equal(0.8f, h.Player.CurrentHeight, 2);

        // The player still faces south, so backing out raises z and needs no turn in the narrow
        // space.
        h.Walk(-1f);
        Assert.True(h.RunUntil(() => h.Position.Z > entrance.Z + 0.7f, 4f), $"at {h.Position}");
        h.Walk(0f);
        h.Host.Run(1f);
        Assert.False(h.Player.IsCrouching);
        Assert.Equal(1.7f, h.Player.CurrentHeight, 2);
    }

    [Fact]
    public void Walking_into_the_box_pushes_it_along_the_carpet()
    {
        using var h = new House();
        var box = h.Host.Scenes.Find("Box")!;
        // Read before the player is placed, so that any push counts from the box's resting
        // position.
        float z0 = box.Transform.Position.Z;
        h.PlaceAt(GrayboxHouse.BoxSpot.X, 0f, GrayboxHouse.BoxSpot.Z - 1.2f, 0f);
        h.Walk(1f);
        h.Host.Run(2f);
        Assert.True(box.Transform.Position.Z - z0 > 0.8f, $"box moved {box.Transform.Position.Z - z0} m");
    }

    [Fact]
    public void The_player_sprints_and_jumps_along_the_corridor()
    {
        using var h = new House();
        h.PlaceAt(5.6f, 0f, 6f, 90f);
        h.Host.Input.Hold("Sprint");
        h.Walk(1f);
        h.Host.Run(0.4f);
        // Walking reaches 3.5 and sprinting 7 in the footstep tests, so more than 5 proves the
        // sprint without waiting for full speed.
        Assert.True(h.Player.PlanarVelocity.Length() > 5f, $"speed {h.Player.PlanarVelocity.Length()}");
        h.Host.Input.Press("Jump");
        h.Host.Step();
        Assert.False(h.Player.IsGrounded);
        Assert.True(h.RunUntil(() => h.Player.IsGrounded, 2f));
    }

    [Fact]
    public void The_on_screen_controls_driven_by_the_mouse_walk_look_jump_and_crouch()
    {
        using var h = new House();
        var input = h.Host.Input;
        input.Press(TouchControls.ToggleButton);
        h.Host.Step(); h.Host.Step();
        var sw = h.Player.GetComponent<TouchControlsSwitch>()!;
        Assert.True(sw.Showing);
        // The cursor must be free here, because the rest of the test drives the controls with the
        // mouse.
        Assert.False(input.CursorLocked);

        // Drag the stick up: walk forward, the way the player faces.
        var stick = h.Host.Scenes.FindFirst<OnScreenJoystick>()!;
        var from = h.Position;
        // Projecting the movement on this direction measures metres walked the way the player
        // faces, so sideways drift does not count.
        var forward = Vector3.Transform(Vector3.UnitZ, GrayboxHouse.SpawnRotation);
        input.SetMousePosition(stick.Centre);
        input.SetMouseButton(MouseButton.Left, true);
        // The press needs its own frame at the centre, so the stick takes hold before the mouse
        // moves. Screen y grows downwards, so subtracting 200 below pushes the stick up.
        h.Host.Step();
        input.SetMousePosition(stick.Centre - new Vector2(0f, 200f));
        Assert.True(h.RunUntil(() => Vector3.Dot(h.Position - from, forward) > 0.7f, 4f), $"at {h.Position}");
        input.SetMouseButton(MouseButton.Left, false);
        h.Host.Run(1f);
        Assert.True(h.Player.PlanarVelocity.Length() < 0.05f);

        // Drag across the look pad: the body turns right.
        var pad = h.Host.Scenes.FindFirst<OnScreenLookPad>()!;
        var (min, size) = pad.ScreenArea;
        var start = min + size * 0.5f;
        input.SetMousePosition(start);
        input.SetMouseButton(MouseButton.Left, true);
        h.Host.Step();
        // The 200 pixels are spread over ten frames, so the pad sees a steady drag instead of one
        // jump.
        for (int i = 1; i <= 10; i++) { input.SetMousePosition(start + new Vector2(20f * i, 0f)); h.Host.Step(); }
        input.SetMouseButton(MouseButton.Left, false);
        h.Host.Step(); h.Host.Step();
        Assert.True(h.Player.LookAngles.X > 10f, $"look {h.Player.LookAngles}");

        // The jump button.
        var jump = ButtonFor(h, "Jump");
        input.SetMousePosition(Centre(jump));
        input.SetMouseButton(MouseButton.Left, true);
        h.Host.Step(); h.Host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Assert.True(h.RunUntil(() => !h.Player.IsGrounded, 0.3f));
        Assert.True(h.RunUntil(() => h.Player.IsGrounded, 2f));

        // The crouch button, held.
        var crouch = ButtonFor(h, "Crouch");
        input.SetMousePosition(Centre(crouch));
        input.SetMouseButton(MouseButton.Left, true);
        h.Host.Run(1f);
        Assert.True(h.Player.IsCrouching);
        input.SetMouseButton(MouseButton.Left, false);
        h.Host.Run(1f);
        Assert.False(h.Player.IsCrouching);

        input.Press(TouchControls.ToggleButton);
        h.Host.Step(); h.Host.Step();
        Assert.False(sw.Showing);
        Assert.True(input.CursorLocked);
    }

    /// <summary>
    /// Single throws when no button or more than one has this name, so a changed layout fails here
    /// and not at a later click.
    /// </summary>
    private static OnScreenButton ButtonFor(House h, string name)
        => h.Host.Scenes.FindAll<OnScreenButton>().Single(b => b.ButtonName == name);

    private static Vector2 Centre(OnScreenControl c)
    {
        var (min, size) = c.ScreenArea;
        return min + size * 0.5f;
    }

    [Fact]
    public void A_phase_change_of_the_night_turns_the_view_straight_ahead()
    {
        using var h = new House();
        // Starts from a view that is off in both pitch and yaw, so the zeros below can come only
        // from the reset.
        h.Player.SetLookRotation(MathUtil.FromEuler(20f, 130f, 0f));
        // The event is raised directly, without playing the night up to that phase. No frame
        // follows, so the handler must reset the current and the target angles at once.
        NightSystem.Instance!.onPhaseChanged.Invoke(NightSystem.GamePhase.Nightmare);
        Assert.Equal(Vector2.Zero, h.Player.LookAngles);
        Assert.Equal(Vector2.Zero, h.Player.TargetLookAngles);
    }
}
