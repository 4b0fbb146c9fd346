/*
 * Exercises the sanity rules in the loaded Gameplay scene, where the player, house and managers
 * are the scene's own and no fixture is built. xUnit creates a new instance for each test, so
 * every test starts from a scene that the constructor has just loaded and whose night timer it has
 * paused. The tests move the player, tap keys and let simulated time pass, then read the outcome
 * from the detector, the module and GameplayManager. The lookup properties search the scene on
 * each access, so they work only after that load.
 */
using System.Numerics;
using HollowHours.Content;
using Lantern;
using Vantor.Modules;

namespace HollowHours.Tests;

/// <summary>Sanity in the real "Gameplay" scene, headless: the house at night, its baked probes and the debug key.</summary>
public sealed class GameplaySanityTests : IDisposable
{
    private readonly TestHost _t;

    public GameplaySanityTests()
    {
        _t = TestHost.WithGameScenes();
        _t.Load("Gameplay");
        // Hold the night's clock once it runs, so no phase change moves the player mid-test.
        Assert.True(_t.RunUntil(() => NightSystem.Instance!.CurrentState == NightSystem.PhaseState.InProgress, 10f));
        NightSystem.Instance!.PauseTimer(this);
    }

    public void Dispose() => _t.Dispose();

    private PlayerDarknessDetector Detector => _t.Find<PlayerDarknessDetector>()!;
    private InsanitySanityModule Module => _t.Find<InsanitySanityModule>()!;
    private Vantor.Player Player => _t.Find<Vantor.Player>()!;

    // The bedroom is dark where the player wakes; the living room's standard lamp lights the floor beside it.
    private void StandByTheLamp()
    {
        var lamp = _t.Host.Scenes.Find("Standard Lamp")!.Transform.Position;
        var floor = new Vector3(lamp.X, 0.05f, lamp.Z);
        // Puts the player 0.7 units from the lamp's foot, toward the middle of the room, so it
        // stands beside the lamp and not in it. Normalizing keeps that distance the same whatever
        // the size of the room.
        var towardRoom = Vector3.Normalize(HousePlan.Room(HousePlan.LivingRoom).Centre + new Vector3(0f, 0.05f, 0f) - floor);
        Player.TeleportTo(floor + towardRoom * 0.7f, true);
        _t.Run(4f);   // the light settles and the drain ramp dies away
    }

    private void Tap(Key key)
    {
        // Press and release each get a step of their own, so one call gives one key-down edge and
        // the next call starts from a released key.
        _t.Host.Input.SetKey(key, true);
        _t.Step();
        _t.Host.Input.SetKey(key, false);
        _t.Step();
    }

    // Regeneration below 51 gives a little back between presses, so it takes a press or two more than ten.
    private int TapUntil(Func<bool> done)
    {
        int presses = 0;
        // The cap ends the loop if the condition is never met. The result is then 15, which lies
        // outside the ranges the callers assert, so the test fails instead of hanging.
        while (!done() && presses < 15) { Tap(Key.H); presses++; }
        return presses;
    }

    [Fact]
    public void The_player_carries_the_detector_and_the_module_and_the_house_has_baked_probes()
    {
        Assert.Same(Player.SceneObject, Detector.SceneObject);
        Assert.Same(Player.SceneObject, Module.SceneObject);
        Assert.Same(Detector, Module.darknessDetector);
        Assert.True(RenderSettings.Current.LightProbes!.Count > 0);
        // The match stops before the number of lights, so adding a lamp to the house does not
        // break it.
        Assert.Contains(_t.Lines(LogLevel.Info), m => m.StartsWith("[DarknessDetector] Method: LightProbes, HasLightProbes: True, Lights found: ", StringComparison.Ordinal));
        Assert.True(Detector.SceneLights.Count > 0);
        var deathScreen = Canvas.RootOf(GameplayManager.Instance!.deathScreenPanel!)!;
        Assert.True(deathScreen.SortingOrder > InsanitySanityModule.FadeSortingOrder);
    }

    [Fact]
    public void Minutes_in_the_dark_bedroom_wear_sanity_down_and_the_lamplit_corner_stops_the_drain()
    {
        Assert.Equal(GrayboxHouse.SpawnPoint.X, Player.Transform.Position.X, 0.1f);
        _t.Run(180f);
        Assert.True(Detector.IsInDarkness());
        Assert.InRange(Detector.currentSanity, 60f, 80f);

        StandByTheLamp();
        Assert.False(Detector.IsInDarkness());
        float held = Detector.currentSanity;
        _t.Run(30f);
        // Exact equality holds because sanity is still well above 51, below which light would
        // start to give some back.
        Assert.Equal(held, Detector.currentSanity);
    }

    [Fact]
    public void The_debug_key_takes_ten_at_a_time_down_through_the_thresholds_to_a_collapse_that_ends_at_37()
    {
        var events = new List<string>();
        Detector.OnSanityVeryLow += () => events.Add("VeryLow");
        Detector.OnSanityCritical += () => events.Add("Critical");
        StandByTheLamp();
        float before = Detector.currentSanity;
        Tap(Key.H);
        Assert.Equal(before - 10f, Detector.currentSanity, 0.001f);
        // One tap is already spent, so this allows nine to twelve in all. Ten taps of 10 would
        // empty a full 100, and the rest is room for regeneration.
        Assert.InRange(TapUntil(() => Detector.isCollapsed), 8, 11);
        Assert.Equal(new[] { "VeryLow", "Critical" }, events);
        Assert.True(Module.IsCollapsing);

        _t.Run(1.6f);
        Assert.Equal(1f, Module.screenFadeImage!.Color.A);
        Assert.False(Player.Controls.ControlsEnabled);

        // The death screen stops time and holds the blackout; its revive brings the player back.
        var gameplay = GameplayManager.Instance!;
        Assert.True(_t.RunUntil(() => gameplay.IsDead, 2f));
        // Game time stands still on the death screen, so these two seconds do not bring the
        // blackout any nearer to its end.
        _t.Run(2f);
        Assert.True(Detector.isCollapsed);
        gameplay.OnAdWatchComplete();
        Assert.Equal(0f, Module.screenFadeImage!.Color.A);
        Assert.True(Player.Controls.ControlsEnabled && Player.Movement.AllowMovement && Player.Movement.AllowMouseMove);
        // The revive clears the fade and the controls at once, but the blackout still has to run
        // out before sanity is set to about 37.
        Assert.True(_t.RunUntil(() => !Detector.isCollapsed, 1f));
        Assert.Equal(37f, Detector.currentSanity, 0.1f);
    }

    [Fact]
    public void On_the_hard_mode_switch_the_debug_key_kills_outright_with_the_controls_off()
    {
        Detector.hardModeInstantDeath = true;
        bool dead = false;
        Detector.OnDeath += () => dead = true;
        // No tap was made beforehand, unlike in the collapse test, so the full count of ten to
        // twelve is expected here.
        Assert.InRange(TapUntil(() => dead), 10, 12);
        Assert.False(Detector.isCollapsed);
        Assert.False(Module.IsInCollapseState);
        _t.Run(2.5f);
        Assert.Equal(1f, Module.screenFadeImage!.Color.A);
        Assert.False(Player.Controls.ControlsEnabled);
        Assert.False(Player.Movement.AllowMovement);
        Assert.Contains("[InsanitySanityModule] GAME OVER - Death by insanity", _t.Lines(LogLevel.Info));
        // A hard mode death stays within the module: it blackens the screen and blocks the player,
        // but GameplayManager does not enter its own death state.
        Assert.False(GameplayManager.Instance!.IsDead);
    }
}
