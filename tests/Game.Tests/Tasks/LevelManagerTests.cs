/*
 * Puts LevelManager through its map swap, sensitivity setting, death handling and duplicate
 * removal in a small scene made in code. Every test calls Build first, which fills the fields,
 * runs one frame and hooks two listeners that write to the journal. The tests then start phases
 * through the night fixture or call the manager directly, and step frames by hand. Results are
 * read from the player, the room objects, the logged lines and the journal, and Dispose tears the
 * fixture down.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;

namespace HollowHours.Tests;

public sealed class LevelManagerTests : IDisposable
{
    private NightFixture _f = null!;
    private LevelManager _level = null!;
    private Vantor.Player _player = null!;
    private SceneObject _house = null!, _hall = null!, _both = null!;
    private Transform _houseSpawn = null!, _nightmareSpawn = null!;
    private Vantor.Inventory.InventoryHand _hand = null!;
    private Vantor.Modules.GrabModule _grab = null!;
    private Rigidbody _crate = null!;
    /// <summary>
    /// Written only by the listeners that Build adds, so an empty journal means that no map switch
    /// has been announced since then. xUnit makes a new instance of the class for each test, so
    /// entries do not carry over.
    /// </summary>
    private readonly List<string> _journal = new();

    // One physics step per frame, so the two-step wait can be counted frame by frame.
    private void Build(Action<LevelManager>? configure = null, Action<TestHost>? beforeLoad = null)
    {
        // The scene callback sets the defaults first and calls configure last, so a test can
        // override them before the first frame. beforeLoad is handed on for things that must be in
        // place earlier, such as stored settings.
        _f = new NightFixture(extra: _ =>
        {
            new SceneObject("Floor") { }.AddComponent<BoxCollider>().Size = new Vector3(200f, 0.2f, 200f);
            _player = PlayerRig.Build(new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
            _hand = _player.GetComponentInChildren<Vantor.Inventory.InventoryHand>()!;
            _grab = _player.GetComponent<Vantor.Modules.GrabModule>()!;
            var crate = new SceneObject("Crate");
            // Roughly at eye height and a little over a metre ahead, so the ray in the grab test
            // can reach it. Gravity is switched off below to keep it there.
            crate.Transform.Position = new Vector3(0f, 1.7f, 1.3f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            _crate = crate.AddComponent<Rigidbody>();
            _crate.UseGravity = false;
            _house = new SceneObject("House");
            _hall = new SceneObject("Nightmare Hall");
            _both = new SceneObject("Shared Corridor");
            _houseSpawn = new SceneObject("House Spawn").Transform;
            _houseSpawn.SetPositionAndRotation(new Vector3(2f, 0.2f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
            _nightmareSpawn = new SceneObject("Nightmare Spawn").Transform;
            _nightmareSpawn.SetPositionAndRotation(new Vector3(0f, 0.2f, 80f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            _level = new SceneObject("Level Manager").AddComponent<LevelManager>();
            _level.player = _player;
            _level.debugMode = true;
            _level.spawnPointHouseKid = _houseSpawn;
            _level.spawnPointNightmare = _nightmareSpawn;
            // The corridor is listed in both maps, so its final state tells whether hiding or
            // showing came last. The null slot makes the swaps in these tests pass over an empty
            // entry.
            _level.houseRooms = new[] { new RoomObjectGroup { roomName = "House", objects = new SceneObject?[] { _house, _both, null } } };
            _level.nightmareRooms = new[] { new RoomObjectGroup { roomName = "Hall", objects = new SceneObject?[] { _hall, _both } } };
            // Starts hidden, so finding it active later proves that the switch turned it on.
            _hall.SetActive(false);
            configure?.Invoke(_level);
        }, beforeLoad: beforeLoad, frameTime: 0.02f);
        // The listeners are added after this frame, so nothing raised during start-up can reach
        // the journal.
        _f.T.Step();
        _level.onSwitchedToNight.AddListener(() => _journal.Add("switched to Night"));
        _level.onSwitchedToNightmare.AddListener(() => _journal.Add("switched to Nightmare"));
    }

    /// <summary>
    /// xUnit disposes the instance even when Build threw before the field was set, hence the null
    /// check.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// In degrees, while the spawn rotations are given in radians: the Nightmare spawn's pi / 2
    /// reads as 90.
    /// </summary>
    private float Yaw => MathUtil.ToEuler(_player.Transform.Rotation).Y;

    [Fact]
    public void The_Nightmare_swap_drops_what_is_held_swaps_the_rooms_and_places_the_player_two_physics_steps_later()
    {
        Build();
        _hand.currentItem = new SceneObject("Handle").AddComponent<Vantor.Inventory.InventoryItem>();
        // StartGrab needs a real hit, so a ray is cast from the camera towards the centre of the
        // crate. If something else blocked the view or the crate had moved, the test would stop
        // here and not at a misleading later line.
        var eye = _player.Main.Camera!.Transform.Position;
        Assert.True(Lantern.Physics.Raycast(eye, _crate.Position - eye, out var hit, 5f, Lantern.Physics.AllLayers, QueryTriggers.Ignore));
        _grab.StartGrab(_crate, hit);
        Assert.True(_grab.IsGrabbing);
        _f.Night.StartNightmarePhase();

        // No frame has passed since the phase began, so these checks cover what happens at once:
        // controls off, hands emptied and rooms swapped.
        Assert.False(_player.Controls.ControlsEnabled);
        Assert.Null(_hand.currentItem);
        Assert.False(_grab.IsGrabbing);
        Assert.True(_hall.ActiveSelf);
        Assert.False(_house.ActiveSelf);
        Assert.False(_both.ActiveSelf);   // hidden after it was shown
        // The spawn is 80 units away, so being within one unit of the origin shows that the
        // teleport is still pending.
        Assert.True(Vector3.Distance(Vector3.Zero, _player.Transform.Position) < 1f);

        _f.T.Step();   // one physics step
        Assert.False(_player.Controls.ControlsEnabled);
        Assert.Empty(_journal);

        _f.T.Step();   // the second
        // Position, rotation, controls and event all arrive in this same frame. Had the event come
        // before the teleport, its listeners would have seen the player at the old place.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.2f, 80f), _player.Transform.Position) < 0.05f);
        Assert.Equal(90f, Yaw, 1);
        Assert.True(_player.Controls.ControlsEnabled);
        Assert.Equal(new[] { "switched to Nightmare" }, _journal);
        Assert.Contains("LevelManager: Switching to Nightmare", _f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_room_listed_in_both_maps_is_off_after_a_switch_to_the_Night()
    {
        Build();
        _f.Night.StartNightPhase();
        // Two frames are two physics steps here, just enough for the delayed teleport and its
        // event.
        _f.T.Step(2);
        Assert.True(_house.ActiveSelf);
        Assert.False(_hall.ActiveSelf);
        Assert.False(_both.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.2f, 1f), _player.Transform.Position) < 0.05f);
        Assert.Equal(new[] { "switched to Night" }, _journal);
    }

    [Fact]
    public void The_swap_waits_while_physics_stands_still()
    {
        Build();
        _f.Night.StartNightmarePhase();
        // With time at zero no physics step runs, so ten frames bring the swap no nearer. After
        // time resumes, the usual two steps finish it, which shows that the wait counts physics
        // steps and not frames.
        _f.T.Time.TimeScale = 0f;   // paused at once, as from the pause panel
        _f.T.Step(10);
        Assert.False(_player.Controls.ControlsEnabled);
        Assert.Empty(_journal);
        _f.T.Time.TimeScale = 1f;
        _f.T.Step(2);
        Assert.Equal(new[] { "switched to Nightmare" }, _journal);
    }

    /// <summary>
    /// The kept range is 0.1 to 5: 10 comes down to 5, 0 goes up to 0.1, and 2.5 lies inside and
    /// passes unchanged. The stored value, the player's controls and the event must all carry the
    /// clamped number, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(0f, 0.1f)]
    [InlineData(2.5f, 2.5f)]
    public void Sensitivity_is_clamped_stored_and_applied(float asked, float kept)
    {
        Build();
        float raised = -1f;
        _level.onSensitivityChanged.AddListener(v => raised = v);
        _level.SetSensitivity(asked);
        Assert.Equal(kept, _level.CurrentSensitivity);
        Assert.Equal(kept, _f.T.Settings.GetFloat(LevelManager.SENSITIVITY_PREF_KEY));
        Assert.Equal(kept, _player.Controls.MouseSensitivity);
        Assert.Equal(kept, raised);
        _level.ResetSensitivity();
        Assert.Equal(1f, _level.CurrentSensitivity);
    }

    [Fact]
    public void A_stored_sensitivity_from_elsewhere_is_applied_unclamped_at_start_up()
    {
        // The value is stored before the scene loads because the manager picks it up as it starts.
        // 12 lies above the limit of 5 that SetSensitivity enforces, yet it stays 12 on this path.
        Build(beforeLoad: t => t.Settings.SetFloat(LevelManager.SENSITIVITY_PREF_KEY, 12f));
        Assert.Equal(12f, _level.CurrentSensitivity);
        Assert.Equal(12f, _player.Controls.MouseSensitivity);
    }

    [Fact]
    public void A_death_in_the_Night_only_drops_what_is_held_and_one_in_the_Nightmare_goes_to_the_next_night()
    {
        Build();
        _f.StartAndRunToGameplay();
        _hand.currentItem = new SceneObject("Handle").AddComponent<Vantor.Inventory.InventoryItem>();
        _level.OnPlayerDeath();
        Assert.Null(_hand.currentItem);
        Assert.Equal(Phase.Night, _f.Night.CurrentPhase);
        Assert.Contains("LevelManager: Player died in Night - standard death handling", _f.T.Lines(LogLevel.Info));

        // Moves on to the Nightmare, where the same OnPlayerDeath call has to end the phase. The
        // change takes time, so the test allows it up to ten seconds and then expects night 2.
        _f.Night.EndCurrentPhase();
        _f.RunToPhase(Phase.Nightmare);
        _level.OnPlayerDeath();
        Assert.True(_f.T.RunUntil(() => _f.Night.CurrentPhase == Phase.Night, 10f));
        Assert.Equal(2, _f.Night.CurrentNight);
    }

    [Fact]
    public void Without_a_player_or_a_spawn_point_the_teleport_warns_and_the_controls_switch_is_harmless()
    {
        Build();
        // The player is still assigned here, so the warning can only come from the missing spawn
        // point. The later call passes a valid point without a player and gets the other warning.
        _level.TeleportPlayerToSpawn(null);
        Assert.Contains("LevelManager: Spawn point is null!", _f.T.Lines(LogLevel.Warning));
        _level.player = null;
        _level.SetPlayerControls(this, false);
        _level.TeleportPlayerToSpawn(_houseSpawn);
        Assert.Contains("LevelManager: No player assigned!", _f.T.Lines(LogLevel.Warning));
        // Asked of the real player, whom the manager no longer knows: the request to switch
        // controls off did not reach him.
        Assert.True(_player.Controls.ControlsEnabled);
    }

    [Fact]
    public void A_second_level_manager_removes_itself()
    {
        Build();
        var second = new SceneObject("Second Level Manager").AddComponent<LevelManager>();
        // The removal is checked after a frame, and Instance must still be the first manager, not
        // the newcomer.
        _f.T.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(_level, LevelManager.Instance);
    }
}
