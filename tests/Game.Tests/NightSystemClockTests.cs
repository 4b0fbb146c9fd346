/*
 * Checks the clock text, the night counter and the night-dependent objects of NightSystem. A test
 * builds a NightFixture, whose callbacks set scene values or stored settings before the scene
 * loads, then calls the night system directly or steps frames through f.T. The fixture's phases
 * last 45 seconds, so with the default hours from midnight to 6 AM one half-hour clock step takes
 * 3.75 seconds. Stored values such as CurrentNight have to be written in beforeLoad, because the
 * system has read them by the time the fixture's constructor returns.
 */
using Lantern;
using Phase = HollowHours.NightSystem.GamePhase;
using State = HollowHours.NightSystem.PhaseState;

namespace HollowHours.Tests;

public sealed class NightSystemClockTests
{
    /// <summary>
    /// FormatTime cuts the minutes down and does not snap to half hours: 0.74 h is 44.4 minutes and
    /// gives 12:44, and 11.99 h stays at 11:59 AM. In the 12-hour form both 0 and 12 are written as
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(0f, true, "12:00 AM")]
    [InlineData(0.74f, true, "12:44 AM")]
    [InlineData(3.5f, true, "3:30 AM")]
    [InlineData(11.99f, true, "11:59 AM")]
    [InlineData(12f, true, "12:00 PM")]
    [InlineData(13.25f, true, "1:15 PM")]
    [InlineData(22f, true, "10:00 PM")]
    [InlineData(0f, false, "00:00")]
    [InlineData(3.5f, false, "03:30")]
    [InlineData(9.75f, false, "09:45")]
    [InlineData(13.25f, false, "13:15")]
    public void Hours_are_written_in_the_12_or_24_hour_form(float hour, bool twelveHour, string expected)
    {
        using var f = new NightFixture(ns => ns.use12HourFormat = twelveHour);
        Assert.Equal(expected, f.Night.FormatTime(hour));
    }

    /// <summary>
    /// Twelve steps of 3.75 s give thirteen texts, counting both ends. Comparing the whole list
    /// also proves that no step is skipped or raised twice, although the timer moves in frames of
    /// 0.05 s.
    /// </summary>
    [Fact]
    public void The_clock_moves_from_midnight_to_6_AM_in_half_hour_steps_and_6_AM_shows_as_the_phase_ends()
    {
        using var f = new NightFixture();
        var texts = new List<string>();
        f.Night.onTimeChanged.AddListener(texts.Add);
        f.StartAndRunToGameplay();
        Assert.True(f.T.RunUntil(() => f.State != State.InProgress, 60f));
        Assert.Equal(new[]
        {
            "12:00 AM", "12:30 AM", "1:00 AM", "1:30 AM", "2:00 AM", "2:30 AM", "3:00 AM",
            "3:30 AM", "4:00 AM", "4:30 AM", "5:00 AM", "5:30 AM", "6:00 AM",
        }, texts);

        // The next phase starts again at midnight, and that text differs from the last one raised.
        f.RunToInProgress();
        // One more frame lets the new phase raise its first clock text before the last entry is
        // read.
        f.T.Step();
        Assert.Equal("12:00 AM", texts[^1]);
    }

    /// <summary>
    /// An end hour that is not later than the start hour belongs to the next day. From 22 to 6 is 8
    /// hours, so half way is 22 + 4 = 26, shown as 2:00 AM; from 3 to 3 is a full 24 hours, so half
    /// way is 3:00 PM. The fraction 0.123 of 6 hours is about 44 minutes, which the running clock
    /// cuts to the half hour below, 12:30 AM.
    /// </summary>
    [Theory]
    [InlineData(22, 6, 0.0f, "10:00 PM")]
    [InlineData(22, 6, 0.5f, "2:00 AM")]
    [InlineData(0, 6, 0.123f, "12:30 AM")]
    [InlineData(3, 3, 0.5f, "3:00 PM")]
    public void The_clock_maps_the_phase_onto_its_hours_and_wraps_past_midnight(int startHour, int endHour, float fraction, string expected)
    {
        using var f = new NightFixture(ns => { ns.startHour = startHour; ns.endHour = endHour; });
        var texts = new List<string>();
        f.Night.onTimeChanged.AddListener(texts.Add);
        f.StartAndRunToGameplay();
        f.T.Run(45f * fraction);
        // The extra frame carries the timer past a step that falls right on the run time, such as
        // 2:00 AM at 22.5 s, and gives the row with fraction 0 a frame to run in.
        f.T.Step();
        Assert.Equal(expected, texts[^1]);
    }

    [Fact]
    public void A_running_phase_allocates_nothing_between_clock_changes()
    {
        using var f = new NightFixture(ns => ns.nightDurationSeconds = 1200f);   // 100 s per half hour
        int raised = 0;
        f.Night.onTimerProgress.AddListener(_ => raised++);
        f.StartAndRunToGameplay();
        // This warm-up keeps one-time allocations and the first clock text out of the measured
        // part. Both parts together take 25 s, well short of the first clock change at 100 s.
        f.T.Run(5f);
        // The counter covers the current thread and the measured part holds whole frames, so an
        // allocation made on this thread by T.Run or by another scene object would fail the test
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.T.Run(20f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 25 s at 20 frames a second make about 500 raises, of which the warm-up gives only about
        // 100, so more than 400 shows that the timer really ran while memory was measured.
        Assert.True(raised > 400);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The listener is added after the scene has loaded and still gets the first text, so that text
    /// is raised from a frame. The later frames and the direct UpdateTimeDisplay call find the same
    /// text and raise nothing.
    /// </summary>
    [Fact]
    public void The_first_frame_shows_the_starting_hour_and_repeats_of_the_same_text_are_not_raised()
    {
        using var f = new NightFixture(ns => ns.startHour = 22);
        var texts = new List<string>();
        f.Night.onTimeChanged.AddListener(texts.Add);
        f.T.Step(3);
        Assert.Equal(new[] { "10:00 PM" }, texts);
        f.Night.UpdateTimeDisplay();
        Assert.Single(texts);
    }

    /// <summary>
    /// The exception must not leave the frame: Step returns normally and the log alone shows the
    /// failure.
    /// </summary>
    [Fact]
    public void A_throwing_time_listener_is_a_warning()
    {
        using var f = new NightFixture();
        f.Night.onTimeChanged.AddListener(_ => throw new InvalidOperationException("clock broke"));
        f.T.Step();
        Assert.Contains("[NightSystem] onTimeChanged error: clock broke", f.T.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(6, 6)]
    public void The_stored_night_is_read_as_at_least_1(int stored, int expected)
    {
        using var f = new NightFixture(beforeLoad: t => t.Settings.SetInt("CurrentNight", stored));
        Assert.Equal(expected, f.Night.CurrentNight);
    }

    /// <summary>
    /// With no CurrentNight stored, startingNight supplies both the current and the highest night.
    /// </summary>
    [Fact]
    public void A_fresh_start_begins_at_the_starting_night()
    {
        using var f = new NightFixture(ns => ns.startingNight = 3);
        Assert.Equal(3, f.Night.CurrentNight);
        Assert.Equal(3, f.Night.HighestNight);
    }

    /// <summary>
    /// The argument is raised to at least 1 before it is compared with the current night. On night
    /// 1 a call with 0 is therefore no change, the second call with 4 is none either, and -2 leads
    /// back to night 1.
    /// </summary>
    [Fact]
    public void SetNight_stores_and_announces_a_new_night_only()
    {
        using var f = new NightFixture();
        f.Night.SetNight(0);
        Assert.Empty(f.Events);
        f.Night.SetNight(4);
        f.Night.SetNight(4);
        Assert.Equal(new[] { "NightChanged(4)" }, f.Events);
        Assert.Equal(4, f.T.Settings.GetInt("CurrentNight"));
        f.Night.SetNight(-2);
        Assert.Equal(1, f.Night.CurrentNight);
    }

    /// <summary>
    /// The highest night is a running maximum: from 4 with highest 7 the night becomes 5 and the
    /// highest stays 7, while from 7 with highest 7 both become 8.
    /// </summary>
    [Theory]
    [InlineData(4, 7, 5, 7)]
    [InlineData(7, 7, 8, 8)]
    [InlineData(1, 1, 2, 2)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]   // the last night stays, never wraps to 1
    [InlineData(int.MaxValue - 1, 3, int.MaxValue, int.MaxValue)]
    public void Advancing_stores_the_next_night_and_raises_the_highest_only_when_passed(int from, int highest, int expectedNight, int expectedHighest)
    {
        using var f = new NightFixture(beforeLoad: t => { t.Settings.SetInt("CurrentNight", from); t.Settings.SetInt("HighestNight", highest); });
        f.Night.AdvanceNight();
        Assert.Equal(expectedNight, f.T.Settings.GetInt("CurrentNight"));
        Assert.Equal(expectedHighest, f.T.Settings.GetInt("HighestNight"));
        Assert.Equal(expectedHighest, f.Night.HighestNight);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    public void Resetting_progress_stores_the_starting_night_never_below_1_and_always_announces_it(int startingNight, int expected)
    {
        var note = (SceneObject?)null;
        using var f = new NightFixture(ns =>
        {
            ns.startingNight = startingNight;
            note = new SceneObject("Note from night 2");
            ns.nightlyItems.Add(new NightSystem.NightlyItem { target = note, activateOnNight = 2 });
        }, beforeLoad: t => { t.Settings.SetInt("CurrentNight", expected); t.Settings.SetInt("HighestNight", 9); });
        // Moving to night 5 first gives the reset a real change to make in each row, as the
        // expected nights are 1 and 2. The highest night was stored as 9, so the reset has to
        // lower it as well.
        f.Night.SetNight(5);
        f.Events.Clear();
        f.Night.ResetNightProgress();
        Assert.Equal(new[] { $"NightChanged({expected})" }, f.Events);
        Assert.Equal(expected, f.Night.CurrentNight);
        Assert.Equal(expected, f.T.Settings.GetInt("CurrentNight"));
        Assert.Equal(expected, f.T.Settings.GetInt("HighestNight"));
        Assert.Equal(expected >= 2, note!.ActiveSelf);   // refreshed like SetNight
    }

    /// <summary>
    /// activateOnNight is the first night shown and deactivateOnNight the first one hidden again,
    /// so 2 and 5 give nights 2 to 4, less night 3 from nightsToDeactivate.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(9, false)]
    public void A_nightly_item_shows_on_its_nights_only(int night, bool shown)
    {
        SceneObject? item = null;
        using var f = new NightFixture(ns =>
        {
            item = new SceneObject("Nightly");
            ns.nightlyItems.Add(new NightSystem.NightlyItem { target = item, activateOnNight = 2, deactivateOnNight = 5, nightsToDeactivate = { 3 } });
            // A null entry and an entry with no target may stand in the list without keeping the
            // real item from being set.
            ns.nightlyItems.Add(null!);
            ns.nightlyItems.Add(new NightSystem.NightlyItem());
        }, beforeLoad: t => t.Settings.SetInt("CurrentNight", night));
        f.T.Step();
        Assert.Equal(shown, item!.ActiveSelf);
    }

    [Fact]
    public void Registered_objects_follow_the_night_and_destroyed_ones_are_dropped()
    {
        using var f = new NightFixture();
        var range = new SceneObject("Range 2-3");
        var exact = new SceneObject("Exactly 3");
        var doomed = new SceneObject("Doomed");
        f.Night.RegisterNightConditional(range, 2, 3);
        f.Night.RegisterNightConditional(exact, 3);
        f.Night.RegisterNightConditional(doomed, 1, 9);
        f.Night.RegisterNightConditional(null, 1, 9);
        // Registering applies the rule at once, without a frame: on night 1 the two objects for
        // later nights are already off, and the null registration was ignored.
        Assert.Equal((false, false, true), (range.ActiveSelf, exact.ActiveSelf, doomed.ActiveSelf));
        // The destroyed object is still registered at this point, so SetNight has to get past it
        // to update the others.
        EngineObject.DestroyImmediate(doomed);
        f.Night.SetNight(3);
        Assert.Equal((true, true), (range.ActiveSelf, exact.ActiveSelf));
        // Unregistering leaves the object in its present state. Its rule would switch it off on
        // night 4, yet it stays active.
        f.Night.UnregisterNightConditional(exact);
        f.Night.SetNight(4);
        Assert.Equal((false, true), (range.ActiveSelf, exact.ActiveSelf));
    }

    [Fact]
    public void Night_queries_include_their_bounds()
    {
        using var f = new NightFixture(beforeLoad: t => t.Settings.SetInt("CurrentNight", 3));
        Assert.True(f.Night.IsNightInRange(3, 3));
        Assert.True(f.Night.IsNightExactly(3));
        Assert.True(f.Night.IsNightAtLeast(3));
        Assert.False(f.Night.IsNightAtLeast(4));
        Assert.Equal("Night 3", f.Night.GetNightDisplayString());
        Assert.Equal("Night 12", f.Night.GetNightDisplayString(12));
    }

    [Fact]
    public void A_malformed_night_format_falls_back_to_the_English_one()
    {
        // The unclosed brace is not a valid .NET format string; the caller gets usable text and no
        // exception.
        using var f = new NightFixture(ns => ns.nightStartFormat = "Night {0");
        Assert.Equal("Night 1", f.Night.GetNightDisplayString());
    }
}
