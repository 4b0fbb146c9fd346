/*
 * Checks how the insanity module turns the detector's sanity into what the player sees, hears and
 * can do: the fall and fade of a collapse, the revive, panting, heartbeat, slowdown, camera shake
 * and the hard mode death. Most tests build a SanityFixture through Rig, lit by a sun so that
 * darkness takes no sanity, and then set the value by DamageSanity or SetSanity. The module reacts
 * through the detector, and the tests step simulated time to check its timeline. A collapse falls
 * and fades for 1.5 s and calls the death sequence at 2.5 s, after which a stopped clock holds
 * everything until the revive.
 */
using System.Numerics;
using Lantern;
using Vantor.Modules;

namespace HollowHours.Tests;

public sealed class InsanitySanityModuleTests
{
    /// <summary>
    /// Most log assertions compare the whole line, prefix included, so rewording a message in the
    /// module breaks them.
    /// </summary>
    private const string Tag = "[InsanitySanityModule] ";

    // Full light: no darkness drain gets in the way.
    private static void Daylight(Scene _)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 2f;
    }

    private static SanityFixture Rig(Action<PlayerDarknessDetector>? setup = null, bool gameplay = true, Action<InsanitySanityModule>? module = null)
        => new(setup, withPlayer: true, withGameplay: gameplay, lights: Daylight, module: module);

    /// <summary>
    /// Euler angles read back in the range 0 to 360, so a view raised by 10 degrees comes out as
    /// 350. Signed turns that into -10, which lets the tests compare angles across level.
    /// </summary>
    private static float Pitch(SanityFixture f) => MathUtil.Signed(f.Player!.Main.Camera!.Transform.LocalEulerAngles.X);
    private static float Roll(SanityFixture f) => MathUtil.Signed(f.Player!.Main.Camera!.Transform.LocalEulerAngles.Z);
    private static float FadeAlpha(SanityFixture f) => f.Module!.screenFadeImage!.Color.A;
    /// <summary>
    /// Counts the voices of the whole audio engine, not just the module's, so the sound tests rely
    /// on nothing else playing in the fixture.
    /// </summary>
    private static int Voices(SanityFixture f) => f.T.Host.Engine.Service<AudioSystem>().ActiveVoiceCount;

    /// <summary>
    /// True only when all three switches are off. A false result therefore proves no more than that
    /// one of them is on, which is why the revive test also checks each one.
    /// </summary>
    private static bool ControlsOff(Vantor.Player p)
        => !p.Movement.AllowMovement && !p.Movement.AllowMouseMove && !p.Controls.ControlsEnabled;

    [Fact]
    public void Initialising_builds_a_fade_overlay_that_never_takes_a_tap_and_three_flat_sources()
    {
        using var f = Rig(gameplay: false);
        var m = f.Module!;
        var canvasObject = f.T.Host.Scenes.Find(InsanitySanityModule.FadeCanvasName)!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Equal(999, canvas.SortingOrder);
        Assert.NotNull(canvasObject.GetComponent<CanvasScaler>());
        Assert.Null(canvasObject.GetComponent<UiRaycaster>());
        var image = m.screenFadeImage!;
        Assert.Equal(InsanitySanityModule.FadeImageName, image.SceneObject.Name);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
        Assert.False(image.RaycastTarget);
        // Anchors from zero to one stretch the image over the whole canvas, so the fade covers any
        // screen size.
        Assert.Equal(Vector2.Zero, image.RectTransform!.AnchorMin);
        Assert.Equal(Vector2.One, image.RectTransform.AnchorMax);

        foreach (var source in new[] { m.audioSource!, m.heartbeatSource!, m.collapseSource! })
        {
            // A spatial blend of 0 makes the source play flat, with no loss of volume by distance
            // or position.
            Assert.Equal(0f, source.SpatialBlend);
            Assert.False(source.IsPlaying);
        }
        Assert.True(m.heartbeatSource!.Loop);
        Assert.Same(f.Detector, m.darknessDetector);
        Assert.Contains(Tag + "Initialized and linked to Vantor Player!", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_collapse_fells_the_camera_fades_out_and_calls_the_death_sequence_which_stops_the_blackout()
    {
        using var f = Rig();
        var player = f.Player!;
        f.T.Run(0.5f);
        float start = f.T.Time.Time;
        // Far more than the full 100, so sanity reaches zero in one call and the collapse starts
        // inside it; the next lines check that without a step between.
        f.Detector.DamageSanity(1000f);
        Assert.True(f.Module!.IsCollapsing);
        Assert.True(ControlsOff(player));
        Assert.Contains(Tag + "=== COLLAPSE SEQUENCE START ===", f.T.Lines(LogLevel.Info));

        f.T.Run(1f);
        Assert.Equal(0f, FadeAlpha(f));
        f.T.Run(0.3f);                                   // 1.3 s: the fade began at 1.05 s
        // A straight fade from 1.05 s to 1.5 s would stand at 0.25 / 0.45, about 0.56, at this
        // moment. The range leaves room for frame rounding.
        Assert.InRange(FadeAlpha(f), 0.4f, 0.7f);
        f.T.Run(0.25f);                                  // past 1.5 s: down, screen covered
        Assert.True(f.Module.IsCollapsed);
        Assert.False(f.Module.IsCollapsing);
        Assert.Equal(1f, FadeAlpha(f));
        Assert.Equal(0.3f, player.Main.CameraHeight, 0.001f);
        // The crouched height comes down along with the standing one, so a crouching player ends
        // up on the floor too.
        Assert.Equal(0.3f, player.Movement.Crouch.CrouchCameraHeight, 0.001f);
        Assert.Equal(30f, Pitch(f), 0.01f);
        Assert.Equal(45f, Roll(f), 0.01f);

        Assert.True(f.T.RunUntil(() => f.Gameplay!.IsDead, 2f));
        // The fall takes 1.5 s and the module then waits another second before it calls the death
        // sequence.
        Assert.Equal(2.5f, f.T.Time.Time - start, 0.05f);
        Assert.Equal(0f, f.T.Time.TimeScale);
        // The module leaves its collapse state once it has handed over, while the detector stays
        // collapsed until its own blackout ends.
        Assert.False(f.Module.IsInCollapseState);
        Assert.True(f.DeathPanel!.ActiveSelf);
        Assert.Contains(Tag + "=== COLLAPSE SEQUENCE END - Death triggered ===", f.T.Lines(LogLevel.Info));

        // With a time scale of 0 these five seconds add no game time, so the detector's blackout
        // cannot finish and no Recovery event comes.
        f.T.Run(5f);                                     // the death screen holds the blackout
        Assert.True(f.Detector.isCollapsed);
        Assert.DoesNotContain("Recovery", f.Events);
    }

    [Fact]
    public void The_revive_stands_the_camera_up_clears_the_fade_frees_the_controls_and_lets_the_blackout_finish()
    {
        using var f = Rig();
        var player = f.Player!;
        f.Detector.DamageSanity(1000f);
        Assert.True(f.T.RunUntil(() => f.Gameplay!.IsDead, 4f));

        f.Gameplay!.OnAdWatchComplete();   // the revive recovers the module
        // The configured heights are back within the same call, without a step. The height in use,
        // CurrentCameraHeight, is checked half a second later, when it has had time to follow.
        Assert.Equal(1.5f, player.Main.CameraHeight);
        Assert.Equal(0.6f, player.Movement.Crouch.CrouchCameraHeight);
        Assert.Equal(0f, FadeAlpha(f));
        Assert.False(ControlsOff(player));
        Assert.True(player.Movement.AllowMovement && player.Movement.AllowMouseMove && player.Controls.ControlsEnabled);
        Assert.Equal(0f, Roll(f), 0.01f);

        // The revive starts the clock again, and with it the rest of the blackout; the detector
        // reports Recovery only when that is over.
        Assert.True(f.T.RunUntil(() => f.Events.Contains("Recovery"), 1f));
        Assert.Equal(37f, f.Sanity, 0.1f);
        Assert.Contains(Tag + "Player recovery triggered", f.T.Lines(LogLevel.Info));
        f.T.Run(0.5f);
        Assert.Equal(1.5f, player.CurrentCameraHeight, 0.01f);
    }

    [Fact]
    public void A_fall_from_a_raised_view_swings_the_pitch_down_through_level_never_over_the_top()
    {
        using var f = Rig();
        f.Player!.SetLookRotation(MathUtil.FromEuler(-10f, 0f, 0f));
        f.T.Step();
        // Proves that the start is the awkward case: the raw angle is 350. Blending the raw
        // numbers from 350 down to 30 would swing the view backwards through 180, whereas the
        // short way is 40 degrees, from -10 to 30.
        Assert.Equal(350f, f.Player.Main.Camera!.Transform.LocalEulerAngles.X, 0.01f);

        f.Detector.DamageSanity(1000f);
        float last = Pitch(f);
        while (f.Module!.IsCollapsing)
        {
            f.T.Step();
            float pitch = Pitch(f);
            Assert.InRange(pitch, -10.01f, 30.01f);
            // Each step may only lower the view further, with 0.01 degrees allowed for rounding.
            // Together with the range above, this rules out both a detour and an overshoot.
            Assert.True(pitch >= last - 0.01f, $"pitch went back up from {last} to {pitch}");
            last = pitch;
        }
        Assert.Equal(30f, last, 0.01f);
    }

    [Fact]
    public void A_second_collapse_during_a_fall_is_ignored()
    {
        using var f = Rig();
        f.Detector.DamageSanity(1000f);
        f.T.Run(1f);
        // Comes one second into the fall. If it started the sequence again, the fall would last
        // until 2.5 s and IsCollapsed would still be false at the check at 1.6 s.
        f.Module!.ForceCollapse();
        f.T.Run(0.6f);
        Assert.True(f.Module.IsCollapsed);
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == Tag + "=== COLLAPSE SEQUENCE START ===");
    }

    [Fact]
    public void Without_a_gameplay_manager_the_player_stays_down_with_the_screen_covered()
    {
        using var f = Rig(gameplay: false);
        f.Detector.DamageSanity(1000f);
        // Just past the 2.5 s at which the module looks for the manager.
        f.T.Run(2.6f);
        Assert.Contains(Tag + "GameplayManager not found! Cannot show death screen.", f.T.Lines(LogLevel.Warning));
        // The sequence ends although nobody took over, but it undoes nothing: the fade stays black
        // and the controls stay off, since no revive can follow.
        Assert.False(f.Module!.IsInCollapseState);
        Assert.Equal(1f, FadeAlpha(f));
        Assert.True(ControlsOff(f.Player!));
    }

    [Fact]
    public void The_death_screen_sorts_above_the_fade_and_takes_taps_over_a_finished_fall()
    {
        int clicks = 0;
        using var f = Rig();
        var button = Ui.CreateButton("Revive", f.DeathPanel!.Transform, "Revive", new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(400f, 120f), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        // The fade is fully black at this point, so a death screen sorted below it could not be
        // seen.
        Assert.True(f.DeathCanvas!.SortingOrder > InsanitySanityModule.FadeSortingOrder);

        f.Detector.DamageSanity(1000f);
        Assert.True(f.T.RunUntil(() => f.Gameplay!.IsDead, 4f));
        var centre = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        f.T.Host.Input.SetMousePosition(centre);
        // The press and the release over the same spot fall in separate steps, which makes one
        // click. Time is stopped by then, so this also shows that the buttons work without a
        // running clock.
        f.T.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.T.Step();
        f.T.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.T.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Very_low_sanity_pants_once_then_at_most_every_ten_seconds()
    {
        // Without regeneration sanity stays at 24 for the whole test, between the critical limit
        // of 10 and the very low limit of 25.
        using var f = Rig(d => d.sanityRegainSpeed = 0f);
        f.T.Run(12f);                   // late enough that a periodic pant is due at once
        f.Detector.DamageSanity(76f);   // 24: very low, not critical
        f.T.Step(3);
        Assert.Contains(Tag + "Player sanity VERY LOW - panting...", f.T.Lines(LogLevel.Info));
        Assert.Equal(1, Voices(f));                       // the event's, and no periodic one on top
        // About nine seconds after the first pant, so still inside the ten second pause. The next
        // 1.5 s lead past it and bring the periodic pant.
        f.T.Run(9f);
        Assert.Equal(0, Voices(f));                       // it has ended and nothing followed yet
        f.T.Run(1.5f);
        Assert.Equal(1, Voices(f));                       // the periodic one
    }

    [Fact]
    public void Critical_sanity_starts_a_heartbeat_that_outlasts_the_recovery_of_sanity()
    {
        using var f = Rig(d => d.sanityRegainSpeed = 0f);
        // Leaves 5, which is under both limits after a single hit. Panting would be allowed at
        // that value by the very low limit alone, so the critical case has to suppress it.
        f.Detector.DamageSanity(95f);
        f.T.Step(2);
        var heart = f.Module!.heartbeatSource!;
        Assert.True(heart.IsPlaying);
        Assert.Same(HollowHours.Content.GameSounds.Heartbeat, heart.Clip);
        Assert.Equal(0.7f, heart.Volume);
        Assert.Contains(Tag + "Player sanity CRITICAL - collapse imminent!", f.T.Lines(LogLevel.Info));

        // 60 is above both limits, yet the heartbeat goes on: nothing in the rise of sanity stops
        // it.
        f.Detector.SetSanity(60f);
        f.T.Run(3f);
        Assert.True(heart.IsPlaying);
        Assert.Equal(1, Voices(f));                       // below 10 only the heartbeat: no panting with it
    }

    /// <summary>
    /// Below 25 the factor is 0.5 + 0.5 * sanity / 25, so 12.5 gives 0.75 and 5 gives 0.6. From 25
    /// upwards it stays at 1, and it would reach one half at zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(12.5f, 0.75f)]
    [InlineData(5f, 0.6f)]
    public void Sanity_under_the_very_low_limit_slows_the_player_down_to_half(float sanity, float factor)
    {
        using var f = Rig(d => d.sanityRegainSpeed = 0f);
        f.Detector.SetSanity(sanity);
        f.T.Step(2);
        Assert.Equal(factor, f.Module!.GetSpeedModifier(), 0.001f);
    }

    [Fact]
    public void Insanity_shakes_the_camera_roll_within_five_times_the_pitch_amplitude()
    {
        using var f = Rig(d => d.sanityRegainSpeed = 0f);
        f.Detector.SetSanity(40f);   // insanity 0.5
        f.T.Run(1f);
        bool rolled = false;
        for (int i = 0; i < 120; i++)
        {
            f.T.Step();
            float roll = Roll(f);
            Assert.InRange(roll, -0.25f, 0.25f);
            // Without this flag a camera that did not shake at all would pass the range check too.
            rolled |= MathF.Abs(roll) > 0.01f;
        }
        Assert.True(rolled);

        f.Module!.enableLowSanityShake = false;
        // After the switch the roll has to return to level, not stay at the last shaken angle.
        f.T.Run(0.5f);
        Assert.Equal(0f, Roll(f), 0.001f);
    }

    [Fact]
    public void A_hard_mode_death_fades_to_black_once_with_the_controls_off_and_no_death_screen()
    {
        using var f = Rig(d => d.hardModeInstantDeath = true);
        f.Detector.DamageSanity(1000f);
        Assert.True(ControlsOff(f.Player!));
        f.T.Run(1f);
        // Half black after one second, so the hard mode fade takes two seconds, longer than that
        // of a collapse.
        Assert.Equal(0.5f, FadeAlpha(f), 0.02f);
        f.Detector.DamageSanity(1000f);   // sanity has regenerated a little: a second zero
        f.T.Run(1.5f);
        // 2.5 s after the first death and 1.5 s after the second zero. A fade begun again by the
        // second would only be at 0.75 here, so full black shows that it was ignored.
        Assert.Equal(1f, FadeAlpha(f));
        f.T.Run(2f);
        Assert.Single(f.Events, "Death");
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == Tag + "GAME OVER - Death by insanity");
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == Tag + "PLAYER DEATH - Hard mode triggered!");
        Assert.False(f.Gameplay!.IsDead);
        Assert.True(ControlsOff(f.Player!));
        Assert.Equal(1f, FadeAlpha(f));
    }

    [Fact]
    public void A_destroyed_module_stops_listening_and_takes_its_overlay_with_it()
    {
        using var f = Rig();
        var overlay = f.Module!.FadeCanvas!;
        EngineObject.Destroy(f.Module);
        // Gives the engine a frame to carry out the destruction before the overlay is checked.
        f.T.Step();
        Assert.False(overlay.IsAlive);
        f.Detector.DamageSanity(1000f);
        Assert.DoesNotContain(Tag + "=== COLLAPSE SEQUENCE START ===", f.T.Lines(LogLevel.Info));
        // The detector did collapse, so the missing log line shows that the module no longer
        // listens and not that nothing happened.
        Assert.True(f.Detector.isCollapsed);
    }

    [Fact]
    public void Dark_frames_with_the_shake_running_allocate_nothing()
    {
        // The weak lamp leaves the player in the dark but keeps the light list from being empty.
        // With an empty list the detector would search and log about once a second, which could
        // allocate.
        using var f = new SanityFixture(d => d.sanityRegainSpeed = 0f, withPlayer: true,
            lights: _ => SanityFixture.PointLight(new Vector3(6f, 2f, 0f), intensity: 0.2f));
        f.Detector.SetSanity(40f);
        // Lets one-time work such as first calls and growing buffers happen before the
        // measurement. The counter covers the current thread alone, so the steps must run on it.
        f.T.Run(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.T.Run(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
