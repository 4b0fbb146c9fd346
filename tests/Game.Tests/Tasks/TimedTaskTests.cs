/*
 * Exercises the teeth-brushing, television-watching and nightmare-exit tasks on a simulated clock.
 * Each class has a helper that builds a small scene inside the ItemTaskFixture callback and hands
 * its objects back through out parameters. A test then presses, looks, moves or locks something,
 * advances time with f.T.Run, and reads f.Done() along with the task's own state. Many run lengths
 * are picked to land just before or just after a threshold, so a change to a task's duration means
 * working these sums out again.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class TeethTaskTests
{
    private static ItemTaskFixture Sink(out CanvasGroup fade, out SceneObject subtitle)
    {
        // A lambda cannot capture an out parameter, so the callback fills these locals and they
        // are copied out afterwards. This relies on the fixture's constructor running the callback
        // before it returns.
        CanvasGroup? f = null;
        SceneObject? s = null;
        var fixture = new ItemTaskFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("HUD");
            f = Ui.CreateRect("Fade", canvas.Transform).SceneObject.AddComponent<CanvasGroup>();
            s = Ui.CreateRect("Brushing Line", canvas.Transform).SceneObject;
            var sink = new SceneObject("Sink");
            sink.AddComponent<BoxCollider>();
            var teeth = sink.AddComponent<TeethTask>();
            teeth.screenFadeCanvasGroup = f;
            teeth.subtitleObject = s;
            teeth.audioSource = sink.AddComponent<AudioSource>();
            // One second of silence: 44100 samples at a rate of 44100. The test looks at IsPlaying
            // 0.6 s after the press, which is within that second.
            teeth.brushingClip = AudioClip.Create("Brushing", new float[44100], 1, 44100);
            return new TaskBehaviour[] { teeth };
        });
        fade = f!;
        subtitle = s!;
        return fixture;
    }

    [Fact]
    public void One_press_brushes_for_the_fades_and_the_action_with_the_controls_off_and_a_second_press_does_nothing()
    {
        using var f = Sink(out var fade, out var subtitle);
        var teeth = f.Item<TeethTask>();
        Assert.Equal(Layers.NameToLayer("Interaction"), teeth.SceneObject.Layer);
        Assert.False(subtitle.ActiveSelf);
        Assert.Equal(0f, fade.Alpha);

        teeth.SendMessage("Interaction");
        // No time has run since the press, so the controls must go off inside the message call
        // itself, not on a later frame.
        Assert.False(f.ControlsOn);
        Assert.True(fade.BlocksRaycasts);
        Assert.True(fade.Alpha > 0f);   // the first fade step is taken at once
        f.T.Run(0.6f);
        Assert.Equal(1f, fade.Alpha);
        Assert.True(subtitle.ActiveSelf);
        Assert.True(teeth.audioSource!.IsPlaying);

        // This press comes at 0.6 s. If it restarted the action, the end would move to about 10.6
        // s and the check at 0.6 + 9.2 + 0.4 = 10.2 s would fail; if it cancelled,
        // isPerformingAction would already be false at 9.8 s.
        teeth.SendMessage("Interaction");   // no cancel
        f.T.Run(9.2f);
        Assert.True(teeth.isPerformingAction);
        Assert.False(f.Done());
        f.T.Run(0.4f);
        Assert.True(f.Done());
        Assert.True(f.ControlsOn);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.BlocksRaycasts);
        Assert.False(subtitle.ActiveSelf);
        Assert.Equal(Layers.NameToLayer("Default"), teeth.SceneObject.Layer);
    }

    [Fact]
    public void Pausing_stretches_the_brushing_and_a_reset_gives_the_controls_back()
    {
        using var f = Sink(out var fade, out _);
        var teeth = f.Item<TeethTask>();
        teeth.Interaction();
        f.T.Run(5f);
        // With the time scale at zero, the 10 s run must add nothing to the 5 s already brushed.
        // Counting it would give 15 s, well past the roughly 10 s the action takes.
        f.T.Time.TimeScale = 0f;
        f.T.Run(10f);
        Assert.False(f.Done());
        f.T.Time.TimeScale = 1f;
        teeth.ResetTaskItem();
        Assert.True(f.ControlsOn);
        Assert.False(teeth.isPerformingAction);
        Assert.Equal(0f, fade.Alpha);
        // Shows that the reset really ended the action: had it survived, 5 + 6 = 11 s of brushing
        // would have completed the task by now.
        f.T.Run(6f);
        Assert.False(f.Done());

        teeth.OnTaskEntryActivationChanged(true);
        teeth.Interaction();
        f.T.Run(1f);
        teeth.SceneObject.SetActive(false);   // the map swap hides the sink mid-brush
        // Checked without running any time, so hiding the sink has to hand the controls back and
        // clear the fade within the SetActive call. Otherwise the player would be stuck behind a
        // dark screen with nothing left to end it.
        Assert.True(f.ControlsOn);
        Assert.Equal(0f, fade.Alpha);
    }
}

public sealed class WatchTelevisionTaskTests
{
    // The player's eye looks along +z at a screen 3 m away; the set plays from the start.
    private static ItemTaskFixture Living(out SceneObject eye, out TVVideoController tv, bool resetOnInterrupt = false, bool withVision = true)
    {
        SceneObject? e = null;
        TVVideoController? t = null;
        var f = new ItemTaskFixture(fx =>
        {
            e = new SceneObject("Eye", fx.Player.Transform);
            e.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            var sensor = e.AddComponent<LineOfSightSensor>();
            sensor.Range = 10f;
            sensor.ViewAngle = 60f;
            // Without the vision module the eye's sensor still exists in the scene, but nothing
            // names it as the player's. The sensor lookup test depends on that difference.
            if (withVision) fx.Player.SceneObject.AddComponent<PlayerVisionModule>().sightSensor = sensor;

            var set = new SceneObject("Television");
            set.Transform.Position = new Vector3(0, 1.6f, 3f);
            var screen = new SceneObject("Screen", set.Transform);
            screen.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.05f);
            t = set.AddComponent<TVVideoController>();
            // The clip lasts 8 s while the tests watch for more than 10 s, so the set has to play
            // on past the clip's end for the watch time to be reached.
            t.videoClips = new VideoClip?[] { VideoClip.Create("Bars", 8, 10, fr => fr.Clear(0xFF000000u)) };
            t.textureWidth = 32; t.textureHeight = 18;
            t.playOnAwake = true;

            var task = new SceneObject("Watch TV").AddComponent<WatchTelevisionTask>();
            task.tvController = t;
            task.tvDetectionTarget = screen;
            task.resetOnInterrupt = resetOnInterrupt;
            return new TaskBehaviour[] { task };
        });
        eye = e!;
        tv = t!;
        return f;
    }

    /// <summary>
    /// Yaw turns the eye about the vertical axis: 0 faces the screen along +z, and 120 degrees is
    /// far outside the 60 degree view angle.
    /// </summary>
    private static void Look(SceneObject eye, float yaw) => eye.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);

    [Theory]
    [InlineData(false, true)]   // the progress stays over a glance away
    [InlineData(true, false)]   // the glance away starts the count again
    public void Six_seconds_a_glance_away_and_four_more(bool resetOnInterrupt, bool done)
    {
        using var f = Living(out var eye, out _, resetOnInterrupt);
        // With progress kept, 6 + 4.2 = 10.2 s is enough to finish. With the reset, only the last
        // 4.2 s count, which is why the range below is 4 to 4.3.
        f.T.Run(6f);
        Look(eye, 120f);
        f.T.Run(0.5f);
        Look(eye, 0f);
        f.T.Run(4.2f);
        Assert.Equal(done, f.Done());
        if (!done) Assert.InRange(f.Item<WatchTelevisionTask>().currentWatchTime, 4f, 4.3f);
    }

    [Fact]
    public void A_broken_or_paused_set_never_counts()
    {
        using var f = Living(out _, out var tv);
        tv.SetBroken(true);
        // Read from the task instead of assumed to be zero, because the set plays from the start
        // and some time may already have been counted. The later comparison is exact, so even one
        // counted step would fail it.
        float before = f.Item<WatchTelevisionTask>().currentWatchTime;
        f.T.Run(3f);
        tv.SetBroken(false);
        // A repaired set does not resume by itself, so it is started first; only then does Pause
        // give the paused state this half is about.
        tv.Play();
        tv.Pause();
        f.T.Run(3f);
        Assert.Equal(before, f.Item<WatchTelevisionTask>().currentWatchTime);
        tv.Play();
        f.T.Run(10.2f);
        Assert.True(f.Done());
    }

    [Fact]
    public void The_player_sensor_is_found_once_the_vision_module_exists_and_no_other_sensor_stands_in()
    {
        using var f = Living(out var eye, out _, withVision: false);
        var stranger = new SceneObject("Enemy Eye");
        stranger.Transform.Position = new Vector3(0, 1.6f, 1f);
        stranger.AddComponent<LineOfSightSensor>().Range = 10f;   // it sees the screen, but it is not the player's
        f.T.Run(2f);
        var task = f.Item<WatchTelevisionTask>();
        Assert.Null(task.playerSensor);
        Assert.Equal(0f, task.currentWatchTime);
        // Two seconds pass without a sensor, yet the error may appear only once. The lookup must
        // still go on silently, since the module added next has to be noticed.
        Assert.Single(f.T.Lines(LogLevel.Error), l => l.StartsWith("WatchTelevisionTask: No LineOfSightSensor found!"));

        f.Player.SceneObject.AddComponent<PlayerVisionModule>().sightSensor = eye.GetComponent<LineOfSightSensor>();
        // Slightly longer than the 10.2 s used elsewhere, which leaves room for finding the sensor
        // before the watching starts.
        f.T.Run(10.3f);
        Assert.Same(eye.GetComponent<LineOfSightSensor>(), task.playerSensor);
        Assert.True(f.Done());
    }
}

public sealed class ExitNightmareTaskTests
{
    private static ItemTaskFixture Exit(out DoorSystemCallback door, out SceneObject walker, bool withDependency = false)
    {
        DoorSystemCallback? d = null;
        SceneObject? w = null;
        var f = new ItemTaskFixture(fx =>
        {
            var leaf = new SceneObject("Exit Door");
            leaf.Transform.Position = new Vector3(0, 1f, 2f);
            leaf.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.1f);
            d = leaf.AddComponent<DoorSystemCallback>();
            // A short swing, so that the waits of 0.3 s and 0.5 s after opening or closing outlast
            // it.
            d.duration = 0.1f;

            var zone = new SceneObject("Exit Zone");
            zone.Transform.Position = new Vector3(0, 1f, 4f);
            var box = zone.AddComponent<BoxCollider>();
            // Centred on z = 4, the zone reaches from z = 3 to z = 5. It lies behind the door at z
            // = 2, and the body starts well outside at z = -3.
            box.Size = new Vector3(2f, 2f, 2f);
            box.IsTrigger = true;
            var exit = zone.AddComponent<ExitNightmareTask>();
            exit.targetDoor = d;
            exit.debugMode = true;

            // The player's body that walks into the zone (tagged like the player).
            w = new SceneObject("Body") { Tag = "Player" };
            w.Transform.Position = new Vector3(0, 1f, -3f);
            w.AddComponent<CapsuleCollider>();
            w.AddComponent<Rigidbody>().IsKinematic = true;

            var items = new List<TaskBehaviour> { exit };
            if (withDependency)
            {
                var chore = new SceneObject("Chore").AddComponent<FakeTaskItem>();
                exit.dependencyTasks.Add(chore);
                // The chore goes in after the exit, so the exit stays the default item and the
                // chore is fetched with index 1.
                items.Add(chore);
            }
            return items;
        });
        door = d!;
        walker = w!;
        return f;
    }

    [Fact]
    public void Standing_inside_with_the_door_open_does_nothing_and_closing_and_locking_it_completes_the_task()
    {
        using var f = Exit(out var door, out var body);
        door.OpenDoor();
        f.T.Run(0.3f);
        body.Transform.Position = new Vector3(0, 1f, 4f);
        f.T.Run(0.5f);
        Assert.True(f.Item<ExitNightmareTask>().isPlayerInZone);
        Assert.False(f.Done());
        Assert.True(f.T.Logged("ExitNightmare: Door is OPEN. Requirement: Closed."));

        door.CloseDoor();
        f.T.Run(0.5f);
        Assert.False(f.Done());
        Assert.True(f.T.Logged("ExitNightmare: Door is UNLOCKED. Requirement: Locked."));
        door.Lock();
        // The body has not moved since it entered, so completion must come from a check repeated
        // while the player stands inside, not from the act of entering.
        f.T.Run(0.1f);
        Assert.True(f.Done());
    }

    [Fact]
    public void An_open_dependency_holds_the_exit_and_leaving_the_zone_is_noticed()
    {
        using var f = Exit(out var door, out var body, withDependency: true);
        // The door was never opened, so locking it meets both door conditions and leaves the chore
        // as the only obstacle.
        door.Lock();
        body.Transform.Position = new Vector3(0, 1f, 4f);
        f.T.Run(0.5f);
        Assert.False(f.Done());
        Assert.True(f.T.Logged("ExitNightmare: Dependency 'Chore' not complete."));
        body.Transform.Position = new Vector3(0, 1f, -3f);
        f.T.Run(0.3f);
        Assert.False(f.Item<ExitNightmareTask>().isPlayerInZone);

        // The chore is finished while the body is outside; walking in again then has to complete
        // the exit, which shows that the earlier refusal is not remembered.
        f.Item<FakeTaskItem>(1).CompleteEntry();
        body.Transform.Position = new Vector3(0, 1f, 4f);
        f.T.Run(0.3f);
        Assert.True(f.Done());
    }

    [Fact]
    public void Without_a_door_the_exit_warns()
    {
        using var f = Exit(out _, out var body);
        // The door is taken away after the scene is built, so the task meets the missing reference
        // while checking. It must warn and stay open instead of counting a missing door as closed.
        f.Item<ExitNightmareTask>().targetDoor = null;
        body.Transform.Position = new Vector3(0, 1f, 4f);
        f.T.Run(0.2f);
        Assert.True(f.T.Logged("ExitNightmare: Target Door is not assigned!"));
        Assert.False(f.Done());
    }
}
