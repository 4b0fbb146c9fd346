/*
 * Checks the subtitle display's timing, events and visible text against sequence time, the
 * display's own clock, which stands still during a pause or while a voice-over is held. Each test
 * sets up its lines through SubtitleFixture, starts them with Play or the Interaction message, and
 * steps small frames until a condition holds. Waits continue from where the last one ended, so
 * they must follow the order in which things happen. Event lists confirm which lines were
 * announced and whether the sequence ended by itself or was stopped.
 */
using Lantern;
using Seg = HollowHours.SubtitleDisplay.SubtitleSegment;

namespace HollowHours.Tests;

public sealed class SubtitleDisplayTests
{
    /// <summary>
    /// Two and a half of the fixture's 0.01 s frames, since a change is noticed a frame or so after
    /// it falls due.
    /// </summary>
    private const float Tolerance = 0.025f;

    /// <summary>
    /// In the typed row the fade-in ends at 1.25 s and 20 characters at 40 a second take 0.5 s
    /// more, giving 1.75 s. The fade-out starts 0.2 s before the end at 4 s, so at 3.8 s.
    /// </summary>
    [Theory]
    // A line from 1 s to 4 s with 0.25 s / 0.2 s fades: whole after its fade-in (and typing), fading out at 3.8 s.
    [InlineData(false, "Line/One", 1.25f, 3.8f)]
    [InlineData(true, "Line/Two", 1.75f, 3.8f)]     // 20 characters at 40 a second: held 2.05 s
    public void A_line_keeps_to_its_timing_table(bool typed, string key, float wholeAt, float fadeOutAt)
    {
        using var f = new SubtitleFixture(s =>
        {
            s.subtitleSegments = new[] { new Seg(key, 1f, 4f) };
            s.useTypewriterEffect = typed;
        });
        string text = Localization.Current!.GetTranslation(key);
        f.Subtitles.Play();
        Assert.True(f.Subtitles.IsPlaying);
        // Playing has begun, but the first line is due at 1 s, so nothing may be visible yet.
        Assert.Equal(0f, f.Alpha);

        Assert.Equal(1f, f.SequenceTimeWhen(() => f.Events.Contains("segment " + text)), Tolerance);
        float whole = f.SequenceTimeWhen(() => f.Label.Text == text);
        Assert.Equal(wholeAt, whole, Tolerance);
        if (typed) Assert.Equal(1f, f.Alpha);   // typing begins once the line has faded in
        // Has to come after the wait for the whole text: alpha is below 1 during the fade-in as
        // well, and would match too early.
        Assert.Equal(fadeOutAt, f.SequenceTimeWhen(() => f.Alpha < 1f), Tolerance);
        Assert.Equal(text, f.Label.Text);
        Assert.Equal(4f, f.SequenceTimeWhen(() => f.Label.Text == ""), Tolerance);
        Assert.True(f.T.RunUntil(() => !f.Subtitles.IsPlaying, 1f));
        // The full list is compared, so a line announced twice or a second end would fail.
        Assert.Equal(new[] { "start", "segment " + text, "end" }, f.Events);
        Assert.False(f.Shown);
    }

    [Fact]
    public void A_line_with_no_time_left_to_hold_fades_in_types_and_fades_out_at_once()
    {
        // The slot of 0.3 s is shorter than fade-in plus typing, 0.25 + 0.5 s. The line isn't cut
        // short: it is whole at 0.75 s, is held for no time, and its 0.2 s fade-out ends at 0.95
        // s.
        using var f = new SubtitleFixture(s =>
        {
            s.subtitleSegments = new[] { new Seg("Line/Two", 0f, 0.3f) };
            s.useTypewriterEffect = true;
        });
        f.Subtitles.Play();
        Assert.Equal(0.75f, f.SequenceTimeWhen(() => f.Label.Text == "Twenty characters!!!"), Tolerance);
        Assert.Equal(0.95f, f.SequenceTimeWhen(() => f.Label.Text == ""), Tolerance);
    }

    [Fact]
    public void A_pause_delays_the_later_lines_by_its_length_instead_of_pulling_them_earlier()
    {
        using var f = new SubtitleFixture(s => s.subtitleSegments = new[] { new Seg("Line/One", 0f, 1f), new Seg("Line/Three", 2f, 3f) });
        // Taken from the game clock, which runs on through the pause while sequence time does not.
        float start = f.T.Time.Time;
        f.Subtitles.Play();
        f.T.RunUntil(() => f.Subtitles.SequenceTime >= 0.5f, 2f);
        f.Subtitles.Pause();
        f.T.Run(1f);
        // A second of game time has passed, yet sequence time and the shown line are where the
        // pause left them.
        Assert.Equal(0.5f, f.Subtitles.SequenceTime, Tolerance);
        Assert.Equal("The door is open.", f.Label.Text);
        f.Subtitles.Resume();
        Assert.True(f.T.RunUntil(() => f.Events.Contains("segment Someone is home."), 5f));
        // The line due at 2 s arrives at 3 s because of the 1 s pause. The tolerance is doubled
        // since the pause and the final wait can each be late by a frame or two.
        Assert.Equal(3f, f.T.Time.Time - start, 2 * Tolerance);
    }

    [Fact]
    public void A_stopped_voice_over_freezes_the_lines_and_its_end_hands_the_clock_to_the_game()
    {
        using var f = new SubtitleFixture(s =>
        {
            // The clip lasts 2 s, so the second line, from 3 s to 3.6 s, lies beyond it and can't
            // be reached on the voice's clock alone.
            s.subtitleSegments = new[] { new Seg("Line/One", 0.2f, 1.5f), new Seg("Line/Three", 3f, 3.6f) };
            s.useFadeEffect = false;
        }, voiceSeconds: 2f);
        f.Subtitles.Play();
        Assert.True(f.Voice!.IsPlaying);
        f.T.RunUntil(() => f.Subtitles.SequenceTime >= 1f, 3f);
        f.Voice.Stop();
        // Gives the display time to notice the silent voice before the frozen time is read; the
        // next half second must then leave it exactly equal.
        f.T.Run(0.5f);
        float frozen = f.Subtitles.SequenceTime;
        f.T.Run(0.5f);
        Assert.Equal(frozen, f.Subtitles.SequenceTime);
        Assert.True(f.Subtitles.IsHeld);
        Assert.Equal("The door is open.", f.Label.Text);

        f.Voice.Play();   // from the clip's start: the lines go on from where they stood
        f.T.Step(2);
        // Two frames add at most 0.02 s, inside the tolerance. Following the clip's position
        // instead would have thrown the time back to near 0.
        Assert.Equal(frozen, f.Subtitles.SequenceTime, Tolerance);
        // The clip ends at sequence time ~3; the game clock carries the second line to its end.
        Assert.True(f.T.RunUntil(() => f.Events.Contains("segment Someone is home."), 4f));
        Assert.True(f.T.RunUntil(() => !f.Subtitles.IsPlaying, 2f));
        Assert.Equal("end", f.Events[^1]);
    }

    /// <summary>
    /// Fades below 0.1 s, negative or NaN become 0.1 s. An end before the start, or NaN, becomes
    /// start + 1: from 3 and 1 comes 4, from 2 and NaN comes 3. An end equal to the start is kept,
    /// as in the second row.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> EditorRules => new()
    {
        // fadeIn, fadeOut, delay, start, end  →  fadeIn, fadeOut, end
        { 0f, -1f, -2f, 3f, 1f, 0.1f, 0.1f, 4f },
        { 0.05f, 0.3f, 0.5f, 1f, 1f, 0.1f, 0.3f, 1f },
        { float.NaN, 0.2f, 0f, 2f, float.NaN, 0.1f, 0.2f, 3f },
    };

    [Theory]
    [MemberData(nameof(EditorRules))]
    public void The_editor_rules_hold_at_run_time(float fadeIn, float fadeOut, float delay, float start, float end, float wantIn, float wantOut, float wantEnd)
    {
        // Nothing is played here: the values are put right by the time the scene has loaded.
        using var f = new SubtitleFixture(s =>
        {
            s.fadeInDuration = fadeIn; s.fadeOutDuration = fadeOut; s.startDelay = delay;
            s.subtitleSegments = new[] { new Seg("Line/One", start, end) };
        });
        var d = f.Subtitles;
        Assert.Equal(wantIn, d.fadeInDuration);
        Assert.Equal(wantOut, d.fadeOutDuration);
        // A negative delay of -2 must be raised to 0 or more; NaN would fail this check as well.
        Assert.True(d.startDelay >= 0f);
        Assert.Equal(wantEnd, d.subtitleSegments![0].endTime);
    }

    [Fact]
    public void A_missing_translation_shows_its_key_and_warns_and_the_lines_go_on()
    {
        using var f = new SubtitleFixture(s =>
        {
            // Without fades and with a start at 0, the first line is on the label before Play
            // returns, so no step is needed.
            s.subtitleSegments = new[] { new Seg("Line/Nope", 0f, 0.5f), new Seg("Line/One", 0.5f, 1f) };
            s.useFadeEffect = false;
        });
        f.Subtitles.Play();
        Assert.Equal("[Missing: Line/Nope]", f.Label.Text);
        Assert.True(f.T.Logged("[SubtitleDisplay] Missing localization for key: Line/Nope"));
        // The untranslated line keeps its slot, and the next one follows at 0.5 s.
        Assert.True(f.T.RunUntil(() => f.Label.Text == "The door is open.", 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_with_only_empty_keys_end_at_once_after_the_closing_fade(bool fading)
    {
        // A segment without a key is passed over: it raises no segment event and its 1 s is not
        // waited for.
        using var f = new SubtitleFixture(s => { s.subtitleSegments = new[] { new Seg("", 0f, 1f) }; s.useFadeEffect = fading; });
        f.Subtitles.Play();
        if (fading)
        {
            Assert.True(f.Subtitles.IsPlaying);
            // Just the closing fade-out of 0.2 s is left to run; without fading the sequence is
            // over within the Play call.
            Assert.Equal(0.2f, f.SequenceTimeWhen(() => !f.Subtitles.IsPlaying, 1f), Tolerance);
        }
        Assert.False(f.Subtitles.IsPlaying);
        Assert.Equal(new[] { "start", "end" }, f.Events);
    }

    [Fact]
    public void No_segments_warn_and_leave_it_not_playing()
    {
        using var f = new SubtitleFixture(s => s.subtitleSegments = Array.Empty<Seg>());
        f.Subtitles.Play();
        Assert.False(f.Subtitles.IsPlaying);
        // The warning ends with the scene object's name, which the fixture sets to "Subtitle
        // Display".
        Assert.True(f.T.Logged("[SubtitleDisplay] Cannot play subtitles - missing text component or segments on Subtitle Display"));
    }

    [Fact]
    public void Stop_hides_the_line_at_once_without_an_end_and_Restart_begins_again()
    {
        using var f = new SubtitleFixture(s => s.subtitleSegments = new[] { new Seg("Line/One", 0f, 2f), new Seg("Line/Three", 2f, 3f) });
        f.Subtitles.Play();
        f.T.Run(1f);
        f.Subtitles.Play();   // already playing: nothing
        // A second Play that restarted the lines would show a time near 0 here.
        Assert.InRange(f.Subtitles.SequenceTime, 0.9f, 1.1f);
        // Pausing first makes Stop clear the paused flag as well as the playing one.
        f.Subtitles.Pause();
        f.Subtitles.Stop();
        Assert.False(f.Subtitles.IsPlaying);
        Assert.False(f.Subtitles.IsPaused);
        Assert.False(f.Shown);
        Assert.Equal("", f.Label.Text);
        Assert.DoesNotContain("end", f.Events);

        f.Subtitles.Play();
        f.T.Run(0.5f);
        f.Subtitles.Restart();
        Assert.True(f.Subtitles.IsPlaying);
        Assert.Equal(0f, f.Subtitles.SequenceTime);
        // One start each from the first Play, the Play after Stop, and Restart. The Play made
        // while already playing adds none.
        Assert.Equal(3, f.Events.Count(e => e == "start"));
    }

    [Fact]
    public void A_typewriter_speed_of_zero_shows_the_whole_line_at_once()
    {
        using var f = new SubtitleFixture(s =>
        {
            s.subtitleSegments = new[] { new Seg("Line/One", 0f, 1f) };
            // Speed is in characters a second, so zero would mean an endless wait; it is taken as
            // no typing at all.
            s.useFadeEffect = false; s.useTypewriterEffect = true; s.typewriterSpeed = 0f;
        });
        f.Subtitles.Play();
        Assert.Equal("The door is open.", f.Label.Text);
        Assert.True(f.T.RunUntil(() => !f.Subtitles.IsPlaying, 2f));
    }

    [Theory]
    [InlineData(SubtitleTriggerMode.OnInteraction, true)]
    [InlineData(SubtitleTriggerMode.PlayOnStart, false)]
    public void The_Interaction_message_starts_only_in_its_mode(SubtitleTriggerMode mode, bool starts)
    {
        // The line is due at 5 s, so once started the display is still playing at both checks. The
        // 0.5 s start delay is why each check comes after a longer run.
        using var f = new SubtitleFixture(s => { s.subtitleSegments = new[] { new Seg("Line/One", 5f, 6f) }; s.triggerMode = mode; s.startDelay = 0.5f; });
        f.T.Run(1f);
        bool onStart = f.Subtitles.IsPlaying;
        // Clears whatever started by itself, so the last check sees the message's effect alone.
        f.Subtitles.Stop();
        f.Subtitles.SceneObject.SendMessage("Interaction");
        f.T.Run(0.6f);
        Assert.Equal(starts, f.Subtitles.IsPlaying);
        // The two modes are opposites here: the one that answers the message must not have started
        // with the scene.
        Assert.Equal(!starts, onStart);
    }
}
