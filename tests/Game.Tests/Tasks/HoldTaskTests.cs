/*
 * Checks the hold tasks: a press starts a timed hold that takes the player's controls, and a full
 * bar completes the task. The first tests run the shared rules over the kinds by theory data; the
 * later ones cover what is special to one kind, such as the ink's delayed check or the music box's
 * lever. Each case builds its own HoldTaskFixture, presses an item, runs simulated time and then
 * reads flags, bar and controls. The run lengths sit just before or after a task's duration, so
 * changing a duration can break them. A last class measures allocations during a running hold.
 */
using System.Numerics;
using Lantern;
using Kind = HollowHours.Tests.HoldKind;
using Phase = HollowHours.NightSystem.GamePhase;

namespace HollowHours.Tests;

public sealed class HoldTaskTests
{
    /// <summary>
    /// A new hold kind is not covered by the shared theories until it is added here.
    /// </summary>
    public static TheoryData<Kind> Kinds => new() { Kind.Toilet, Kind.Ink, Kind.Television, Kind.Modular, Kind.MusicBox };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_press_starts_the_bar_with_the_controls_off_and_a_second_press_cancels_it(Kind kind)
    {
        using var f = new HoldTaskFixture();
        var item = f.Items[kind];
        f.Press(kind);
        Assert.True(HoldTaskFixture.IsRunning(item));
        Assert.False(f.ControlsOn);
        Assert.True(f.BarShown);
        f.T.Run(1f);
        // The fill is elapsed time over duration: after 1 s a hold of 8 s stands near 0.125 and
        // one of 5 s near 0.2, both inside this range.
        Assert.InRange(f.Bar.FillAmount, 0.05f, 0.3f);

        f.Press(kind);
        Assert.False(HoldTaskFixture.IsRunning(item));
        Assert.True(f.ControlsOn);
        Assert.False(f.BarShown);
        Assert.Equal(0f, f.Bar.FillAmount);
        // Waits past the full duration, so a cancelled hold that still ran on unseen would show up
        // as a completed task.
        f.T.Run(HoldTaskFixture.Duration(item) + 1f);
        Assert.False(f.Tasks[kind].isCompleted);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_full_bar_completes_the_task_and_gives_the_controls_back(Kind kind)
    {
        using var f = new HoldTaskFixture();
        var item = f.Items[kind];
        f.Press(kind);
        f.T.Run(HoldTaskFixture.Duration(item) - 0.2f);
        Assert.False(f.Tasks[kind].isCompleted);
        // Ends 0.1 s past the duration: for 8 s, 7.8 s is too early and 8.1 s is enough. Ink gets
        // 0.45 s more because its check adds 0.4 s after the bar is full.
        f.T.Run(0.3f + (kind == Kind.Ink ? 0.45f : 0f));
        Assert.True(f.Tasks[kind].isCompleted);
        Assert.True(f.ControlsOn);
        Assert.False(f.BarShown);
        Assert.False(item.isTaskActive);
        Assert.Equal(1, f.Manager.completedTasks);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_press_on_an_item_whose_task_is_not_active_does_nothing(Kind kind)
    {
        // Overrides the count of 5 that the fixture's Add left behind, so no random choice can
        // pick a task either once the fixed list is turned off below.
        using var f = new HoldTaskFixture(configure: r => r.Manager.tasksPerNight = 0);
        f.Manager.useFixedHouseTasks = false;
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        f.Press(kind);
        Assert.False(HoldTaskFixture.IsRunning(f.Items[kind]));
        Assert.True(f.ControlsOn);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_item_switched_off_mid_hold_cancels_it_and_gives_its_hold_on_the_controls_back(Kind kind)
    {
        using var f = new HoldTaskFixture();
        var item = f.Items[kind];
        // Holds on the controls are kept per owner, and any object can be one. The controls come
        // back only when the last owner lets go, so a second owner shows that the item released
        // its own hold and nothing else.
        var other = new object();
        f.Press(kind);
        f.Player.Controls.Holds.Hold(other);   // say, a death screen meanwhile
        item.SceneObject.SetActive(false);
        Assert.False(HoldTaskFixture.IsRunning(item));
        Assert.False(f.ControlsOn);   // the other owner's hold stays
        f.Player.Controls.Holds.Release(other);
        Assert.True(f.ControlsOn);
    }

    [Fact]
    public void A_completed_item_ignores_further_presses()
    {
        using var f = new HoldTaskFixture();
        f.Press(Kind.Toilet);
        f.T.Run(8.2f);
        Assert.True(f.Tasks[Kind.Toilet].isCompleted);
        f.Press(Kind.Toilet);
        Assert.False(f.Item<CleanToiletTask>(Kind.Toilet).isCleaning);
        Assert.True(f.ControlsOn);
    }

    [Fact]
    public void The_bar_stands_still_while_the_time_scale_is_zero()
    {
        using var f = new HoldTaskFixture();
        f.Press(Kind.Toilet);
        f.T.Run(1f);
        float before = f.Bar.FillAmount;
        // Frames still run at time scale zero, but scaled time does not advance, which is why the
        // fill can be compared for exact equality below.
        f.T.Time.TimeScale = 0f;
        f.T.Run(3f);
        Assert.Equal(before, f.Bar.FillAmount);
        f.T.Time.TimeScale = 1f;
        f.T.Run(0.5f);
        Assert.True(f.Bar.FillAmount > before);
    }

    /// <summary>
    /// Ink is not in this list because it leaves its layer alone, as the next test checks.
    /// </summary>
    [Theory]
    [InlineData(Kind.Toilet)]
    [InlineData(Kind.Television)]
    [InlineData(Kind.MusicBox)]
    public void Items_that_manage_their_layer_are_on_Default_whenever_their_task_is_inactive(Kind kind)
    {
        int interaction = Layers.NameToLayer("Interaction");
        using var f = new HoldTaskFixture(configure: r => r.Items[kind].SceneObject.Layer = Layers.NameToLayer("Interaction"));
        f.T.Step();
        Assert.Equal(interaction, f.Items[kind].SceneObject.Layer);
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        f.T.Step();
        Assert.Equal(Layers.Default, f.Items[kind].SceneObject.Layer);
    }

    [Fact]
    public void The_ink_stain_keeps_the_layer_the_scene_gives_it()
    {
        // The layer's number is asked for once the fixture's host has defined the game's layers.
        using var f = new HoldTaskFixture(configure: r => r.Items[Kind.Ink].SceneObject.Layer = Layers.NameToLayer("Interaction"));
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        f.T.Step();
        Assert.Equal(Layers.NameToLayer("Interaction"), f.Items[Kind.Ink].SceneObject.Layer);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_phase_change_during_an_action_cancels_it_and_gives_the_controls_back(Kind kind)
    {
        using var f = new HoldTaskFixture();
        f.Press(kind);
        f.T.Run(1f);
        // Called on the manager directly, with no frame stepped before the checks, so the cancel
        // has to happen inside this call.
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.False(HoldTaskFixture.IsRunning(f.Items[kind]));
        Assert.True(f.ControlsOn);
        Assert.False(f.BarShown);
    }

    [Fact]
    public void The_toilet_is_tinted_dirty_while_its_task_is_active_and_clean_once_done()
    {
        using var f = new HoldTaskFixture();
        var toilet = f.Item<CleanToiletTask>(Kind.Toilet);
        // Fetched once and read again after the cleaning, so the tint must be written to this same
        // material; swapping in another one would fail the test.
        var material = toilet.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(toilet.dirtyColor, material.Color);
        f.Press(Kind.Toilet);
        f.T.Run(8.2f);
        Assert.Equal(toilet.cleanColor, material.Color);
        Assert.Equal(Layers.Default, toilet.SceneObject.Layer);
    }

    [Fact]
    public void The_ink_stain_completes_once_four_tenths_of_a_second_after_its_bar_is_full()
    {
        using var f = new HoldTaskFixture();
        var ink = f.Item<CleanInkTask>(Kind.Ink);
        f.Press(Kind.Ink);
        // Lands between the full bar at about 8 s and the end of the check at about 8.4 s; the
        // next run reaches 8.5 s.
        f.T.Run(8.05f);
        Assert.True(ink.IsValidating);
        Assert.Equal(1f, f.Bar.FillAmount);
        Assert.False(f.Tasks[Kind.Ink].isCompleted);
        f.T.Run(0.45f);
        Assert.True(f.Tasks[Kind.Ink].isCompleted);
        // The extra second gives a repeated completion time to appear; Assert.Single then fails if
        // either line was logged twice.
        f.T.Run(1f);
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == "CleanInkTask: Ink has been cleaned!");
        Assert.Single(f.T.Lines(LogLevel.Info), m => m == "CleanInkTask: Cleaning completed. Validating (0.4s)...");
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("reset")]
    [InlineData("deactivate")]
    public void An_ink_cleaning_stopped_while_its_check_is_pending_does_not_complete_later(string stop)
    {
        using var f = new HoldTaskFixture();
        var ink = f.Item<CleanInkTask>(Kind.Ink);
        f.Press(Kind.Ink);
        f.T.Run(8.1f);
        Assert.True(ink.IsValidating);
        // Three ways to stop, each of which must drop the pending check: a second press, a reset
        // of the item, and the task entry being switched off.
        switch (stop)
        {
            case "cancel": f.Press(Kind.Ink); break;
            case "reset": ink.ResetTaskItem(); break;
            case "deactivate": ink.OnTaskEntryActivationChanged(false); break;
        }
        Assert.False(ink.IsValidating);
        // Longer than the 0.4 s check, so one left pending would have completed the task by now.
        f.T.Run(1f);
        Assert.False(f.Tasks[Kind.Ink].isCompleted);
        Assert.DoesNotContain("CleanInkTask: Ink has been cleaned!", f.T.Lines(LogLevel.Info));
        Assert.True(f.ControlsOn);
    }

    [Fact]
    public void An_ink_cleaning_started_again_after_a_cancel_needs_its_own_full_bar()
    {
        using var f = new HoldTaskFixture();
        f.Press(Kind.Ink);
        f.T.Run(8.1f);
        f.Press(Kind.Ink);   // cancelled while the check was pending
        f.Press(Kind.Ink);   // and started again at once
        // The cancelled check would have ended within this second. The new hold is only 1 s old
        // here and reaches 8.5 s with the next run, just past its own bar and check.
        f.T.Run(1f);
        Assert.False(f.Tasks[Kind.Ink].isCompleted);
        f.T.Run(7.5f);
        Assert.True(f.Tasks[Kind.Ink].isCompleted);
    }

    [Fact]
    public void The_television_is_broken_while_its_task_is_active_and_never_left_broken()
    {
        // Automatic play is switched on so that Plays can show the repair started a video exactly
        // once.
        using var f = new HoldTaskFixture(configure: r => r.Item<FixTelevisionTask>(Kind.Television).autoPlayAfterRepair = true);
        Assert.True(f.Television.IsBroken);
        f.Press(Kind.Television);
        f.T.Run(8.2f);
        Assert.False(f.Television.IsBroken);
        Assert.Equal(1, f.Television.Plays);
        Assert.True(f.Tasks[Kind.Television].isCompleted);

        // The next Night breaks it again; the Nightmare repairs what was left broken.
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        // The break and the repair both happen inside the phase calls; no frame is stepped between
        // them and the checks.
        f.Manager.OnPhaseChanged(Phase.Night);
        Assert.True(f.Television.IsBroken);
        f.Manager.OnPhaseChanged(Phase.Nightmare);
        Assert.False(f.Television.IsBroken);
    }

    [Fact]
    public void A_television_that_works_needs_no_repair()
    {
        using var f = new HoldTaskFixture();
        // The task itself stays active; only the television's state changes, and the press has to
        // read that state before it starts a hold.
        f.Television.SetBroken(false);
        f.Press(Kind.Television);
        Assert.False(f.Item<FixTelevisionTask>(Kind.Television).isRepairing);
        Assert.Contains("FixTelevisionTask: TV is not broken. Nothing to fix.", f.T.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_a_television_the_repair_completes_on_its_bar_alone()
    {
        // No controller means no broken state to ask for, so the press must start the hold rather
        // than stop at the check for a working television.
        using var f = new HoldTaskFixture(withTelevision: false);
        f.Press(Kind.Television);
        Assert.True(f.Item<FixTelevisionTask>(Kind.Television).isRepairing);
        f.T.Run(8.2f);
        Assert.True(f.Tasks[Kind.Television].isCompleted);
    }

    [Fact]
    public void The_modular_task_raises_its_events_and_plays_its_ambient_loop_while_active()
    {
        var journal = new List<string>();
        using var f = new HoldTaskFixture(configure: r =>
        {
            var m = r.Item<ModularHoldTask>(Kind.Modular);
            m.ambientAudioSource = m.SceneObject.AddComponent<AudioSource>();
            m.ambientLoopSound = AudioClip.Create("hum", new float[4410], 1, 44100);
            m.OnHoldStart.AddListener(() => journal.Add("start"));
            m.OnHoldStop.AddListener(() => journal.Add("stop"));
            // Records the task's state at the moment of the event, so the test also fixes the
            // order: the task is marked completed before listeners hear of it.
            m.OnTaskComplete.AddListener(() => journal.Add("complete:" + r.Tasks[Kind.Modular].isCompleted));
        });
        var modular = f.Item<ModularHoldTask>(Kind.Modular);
        Assert.True(modular.ambientAudioSource!.Loop);
        Assert.Same(modular.ambientLoopSound, modular.ambientAudioSource.Clip);
        f.Press(Kind.Modular);
        f.Press(Kind.Modular);
        f.Press(Kind.Modular);
        f.T.Run(5.2f);
        // Three presses give start, stop, start. The full bar then raises only the completion
        // event, with no stop before it.
        Assert.Equal(new[] { "start", "stop", "start", "complete:True" }, journal);
        Assert.Equal(Layers.Default, modular.SceneObject.Layer);
    }

    [Fact]
    public void The_music_box_lever_turns_while_wound_and_returns_to_its_rest_angle_and_stops()
    {
        using var f = new HoldTaskFixture();
        var box = f.Item<MusicBoxTask>(Kind.MusicBox);
        var rest = f.Lever.LocalRotation;
        f.Press(Kind.MusicBox);
        f.T.Run(2f);
        // The lever turns at about 100 degrees a second: 2 s of winding gives about 200, 1 s of
        // return leaves about 100, and the next 2 s are more than enough to reach 0.
        Assert.InRange(box.LeverAngle, 190f, 210f);
        f.Press(Kind.MusicBox);
        f.T.Run(1f);
        Assert.InRange(box.LeverAngle, 90f, 110f);
        f.T.Run(2f);
        Assert.Equal(0f, box.LeverAngle);
        // The dot product of two unit quaternions is 1 for the same rotation; above 0.99999 they
        // differ by about half a degree at most. The rest pose is tilted, so the lever's angle
        // must be added to it, not replace it.
        Assert.True(Quaternion.Dot(rest, f.Lever.LocalRotation) > 0.99999f);
        // Keeps running after the lever is home, to show that it does not turn on past its rest
        // angle.
        f.T.Run(3f);
        Assert.Equal(0f, box.LeverAngle);
        Assert.True(Quaternion.Dot(rest, f.Lever.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void The_music_box_plays_its_song_backwards_until_it_is_wound_and_then_the_right_way()
    {
        // Three separate clips of 0.1 s each (4410 samples at 44100 Hz), because Assert.Same tells
        // them apart by reference.
        var inverted = AudioClip.Create("inverted", new float[4410], 1, 44100);
        var regular = AudioClip.Create("regular", new float[4410], 1, 44100);
        var winding = AudioClip.Create("winding", new float[4410], 1, 44100);
        using var f = new HoldTaskFixture(configure: r =>
        {
            var m = r.Item<MusicBoxTask>(Kind.MusicBox);
            m.audioSource = m.SceneObject.AddComponent<AudioSource>();
            (m.invertedSong, m.regularSong, m.windingSound) = (inverted, regular, winding);
        });
        var box = f.Item<MusicBoxTask>(Kind.MusicBox);
        f.T.Step();
        Assert.Same(inverted, box.audioSource!.Clip);
        f.Press(Kind.MusicBox);
        // No frame has passed since the press, so the clip is changed by the press itself.
        Assert.Same(winding, box.audioSource.Clip);
        f.T.Run(9.2f);
        Assert.True(f.Tasks[Kind.MusicBox].isCompleted);
        Assert.Same(regular, box.audioSource.Clip);
        Assert.True(box.audioSource.Loop);
    }
}

public sealed class TaskFramePathTests
{
    [Fact]
    public void A_running_hold_with_its_markers_and_the_music_box_lever_allocates_nothing_per_frame()
    {
        using var f = new HoldTaskFixture(configure: r =>
        {
            // The marker, camera and sensor are here so that their frame work falls inside the
            // measured run as well.
            var canvas = Ui.CreateCanvas("Markers");
            new SceneObject("Camera").AddComponent<Camera>();
            var marker = Ui.CreateImage("Marker", canvas.Transform, Color.Yellow).SceneObject.AddComponent<ScreenMarker>();
            marker.Follow(r.Items[HoldKind.Toilet].Transform);
            var eye = new SceneObject("Eye").AddComponent<LineOfSightSensor>();
            eye.Range = 30f;
        });
        f.Press(HoldKind.Toilet);
        // One second of warm-up, so that allocations made once, on the press or in the first
        // frames, are not counted.
        f.T.Run(1f);
        // Counts this thread's allocations only, and as a running total, so the difference belongs
        // to the 2 s between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.T.Run(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows the measured frames were frames of a running hold: about 3 s in, the bar is not
        // yet full.
        Assert.True(f.Item<CleanToiletTask>(HoldKind.Toilet).isCleaning);
        Assert.Equal(0, allocated);
    }
}
