/*
 * Loads the real Gameplay scene on a headless host and plays it through input, to check the
 * lighting, the flashlight and the two camera sequences. The constructor brings the scene to a
 * common starting point: night begun, player found, doors open. The sequence tests then place the
 * player near a trigger, hold the forward axis until the sequence starts, let go, and wait for it
 * to end before checking how the player was handed back. Waits have time limits, so a sequence
 * that hangs fails with a message.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using State = HollowHours.BlendCameraAnimation.AnimationState;

namespace HollowHours.Tests;

/// <summary>The camera rig and the house at night in the real Gameplay scene.</summary>
public class GameplayCameraRigTests : IDisposable
{
    /// <summary>
    /// The fixed seed keeps random choices in the scene the same from run to run.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { RandomSeed = 5 });
    private readonly Vantor.Player _player;

    /// <summary>
    /// The order matters: scenes are registered before one is loaded by name, and the player can
    /// only be found after the load. The doors are opened last so that they don't bar the walks in
    /// the tests.
    /// </summary>
    public GameplayCameraRigTests()
    {
        GameScenes.Register(_host.Scenes);
        _host.Scenes.Load(GameScenes.Gameplay);
        _host.Run(1.5f);   // past the night's start, which turns the view straight ahead
        _player = _host.Scenes.FindFirst<Vantor.Player>()!;
        HollowHours.Tests.House.SceneDoors.OpenAll(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Includes inactive objects, and hands back null despite its return type when the scene has no
    /// such component, so a missing one shows up at its first use.
    /// </summary>
    private T Find<T>() where T : class => _host.Scenes.FindFirst<T>(includeInactive: true)!;

    /// <summary>
    /// Yaw is in degrees, with 0 looking along +Z (north) and 180 south. The short run afterwards
    /// lets the player settle before a test gives input.
    /// </summary>
    private void PlaceAt(Vector3 at, float yaw)
    {
        _player.TeleportTo(at, true);
        _player.SetLookRotation(MathUtil.FromEuler(0f, yaw, 0f));
        _host.Run(0.3f);
    }

    [Fact]
    public void The_house_is_lit_by_a_few_lamps_with_the_rest_off_and_the_moon_through_each_window()
    {
        var lights = _host.Scenes.FindAll<Light>(includeInactive: true);
        var furnishings = _host.Scenes.Find("Furnishings")!.Transform;
        // The parent check limits this to lamps that belong to the furnishings, and the type check
        // leaves out spot lights such as the moonlight.
        var lamps = lights.Where(l => l.Type == LightType.Point && l.Transform.IsChildOf(furnishings)).ToList();
        Assert.True(lamps.Count(l => !l.Enabled) >= 3, "the ceiling lamps are off");
        Assert.Contains(lamps, l => l.Enabled);
        Assert.All(lamps.Where(l => l.Enabled), l => Assert.True(l.Intensity <= 1f && l.Range <= 5f, $"{l.Name} is not a dim lamp"));
        // The list includes inactive lights, so the active check is needed here: a switched-off
        // moonlight must not make up the number of windows.
        Assert.Equal(HousePlan.Windows.Length, lights.Count(l => l.Type == LightType.Spot && l.SceneObject.Name == "Moonlight" && l.IsActiveAndEnabled));
        Assert.DoesNotContain(lights, l => l.Type == LightType.Directional && l.IsActiveAndEnabled);
        Assert.True(RenderSettings.Current.AmbientLight.R < 0.08f);
        foreach (var name in new[] { "Bed", "Wardrobe", "Sofa", "Kitchen Table", "Bookcase", "Counter" })
            Assert.NotNull(_host.Scenes.Find(name));
    }

    [Fact]
    public void The_flashlight_starts_off_and_F_switches_it_on_at_the_camera()
    {
        var flashlight = Find<FlashlightController>();
        var beam = flashlight.FlashlightLight!;
        Assert.False(flashlight.IsOn);
        Assert.False(beam.IsActiveAndEnabled);
        // The key is down for a single step, which gives one switch. The second that follows lets
        // the beam finish turning after the camera before its angle is measured.
        _host.Input.SetKey(Key.F, true);
        _host.Step();
        _host.Input.SetKey(Key.F, false);
        _host.Run(1f);
        Assert.True(flashlight.IsOn);
        Assert.True(beam.IsActiveAndEnabled);
        Assert.Equal(LightType.Spot, beam.Type);
        // Held in the hand, a little low and to the right of the eye, so its shadows show beside what casts them.
        var eye = _player.Main.Camera!.Transform;
        var offset = beam.Transform.Position - eye.Position;
        Assert.InRange(offset.Length(), 0.15f, 0.4f);
        Assert.True(Vector3.Dot(offset, eye.Up) < 0f && Vector3.Dot(offset, eye.Right) > 0f);
        Assert.Equal(LightShadows.Soft, beam.Shadows);
        Assert.NotNull(beam.Cookie);
        Assert.True(MathUtil.Angle(_player.Main.Camera.Transform.Rotation, beam.Transform.Rotation) < 1f);
        Assert.True(flashlight.uiToggle!.IsOn);
    }

    [Fact]
    public void The_camera_path_ships_in_the_content_folder_and_is_read_without_errors()
    {
        var importer = Find<CameraAnimationImporter>();
        Assert.NotNull(importer.animationFile);
        // The reader's own error text is the assertion message, so a failed read tells its cause.
        Assert.True(importer.TryReadFile(out var data, out var error), error);
        Assert.True(data!.frames.Count >= 2);
        Assert.True(data.Duration > 1f);
        // Reads the log since the host began, so it also covers parse errors logged while the
        // scene was starting.
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Error && l.Message.StartsWith(CameraAnimationImporter.ParseErrorPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Walking_up_to_the_living_room_window_plays_the_look_and_hands_the_player_back_facing_the_room()
    {
        var blend = Find<BlendCameraAnimation>();
        // The window is in the front wall: walk south up to it.
        PlaceAt(new Vector3(HouseAtNight.LivingRoomWindowX, 0f, 2.3f), 180f);
        // Forward is held only until the look starts. Left on, it would walk the player off again
        // once control comes back, and spoil the checks on facing.
        _host.Input.SetAxis("Vertical", 1f);
        Assert.True(_host.RunUntil(() => blend.CurrentState != State.Idle, 3f), "the look never started");
        _host.Input.SetAxis("Vertical", 0f);
        Assert.False(_player.Controls.ControlsEnabled);
        Assert.True(_host.RunUntil(() => blend.CurrentState == State.Idle, 10f), "the look never ended");
        Assert.True(_player.Controls.ControlsEnabled && _player.Movement.AllowMovement && _player.Movement.AllowMouseMove);
        var camera = _player.Main.Camera!.Transform;
        // Handed back to the sway pivot under the shaking holder, so both go on after the look.
        Assert.Same(Find<InsanityCameraSway>().Transform, camera.Parent);
        Assert.Same(Find<CameraShake>().Transform, camera.Parent!.Parent);
        // Handed back with its back to the window, facing into the room (north).
        Assert.True(FromNorth(_player.Transform.EulerAngles.Y) < 10f, $"facing {_player.Transform.EulerAngles.Y}");
        _host.Run(0.5f);
        Assert.True(FromNorth(_player.Transform.EulerAngles.Y) < 10f, $"facing {_player.Transform.EulerAngles.Y}");   // the player's own look step keeps it
        Assert.DoesNotContain(_host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Smallest turn from north for a yaw between 0 and 360: 355 gives 5 and 10 gives 10, so both
    /// sides of the wrap count alike.
    /// </summary>
    private static float FromNorth(float yaw) => MathF.Min(MathF.Abs(yaw), MathF.Abs(360f - yaw));

    [Fact]
    public void Stepping_into_the_stair_room_sets_the_camera_on_the_boxes_and_picks_it_up_at_the_stairs()
    {
        var placement = Find<Vantor.CameraPlacementTrigger>();
        var reached = 0;
        // Counts the calls instead of setting a flag, so a destination reported twice fails too.
        placement.OnDestinationReached.AddListener(() => reached++);
        var door = HousePlan.Doorway("Storage Door").Centre;
        // Starts 1.2 m south of the doorway, facing north, so holding forward walks the player
        // through it.
        PlaceAt(new Vector3(door.X, 0f, door.Z - 1.2f), 0f);
        _host.Input.SetAxis("Vertical", 1f);
        Assert.True(_host.RunUntil(() => placement.IsAnimating, 3f), "the placement never started");
        _host.Input.SetAxis("Vertical", 0f);
        Assert.True(_host.RunUntil(() => !placement.IsAnimating, 15f), "the placement never ended");
        Assert.Equal(1, reached);
        Assert.True(_player.Enabled);
        var foot = _host.Scenes.Find("Foot Of The Stairs")!.Transform.Position;
        // Measured on the floor plane only, so a difference in height between the marker and the
        // player's origin does not count.
        Assert.True(new Vector2(_player.Transform.Position.X - foot.X, _player.Transform.Position.Z - foot.Z).Length() < 0.2f);
        // Compared to one decimal place, which allows for small movement of the camera about its
        // normal height.
        Assert.Equal(CameraRigFixture.CameraHeight, _player.Main.Camera!.Transform.LocalPosition.Y, 1);
    }
}
