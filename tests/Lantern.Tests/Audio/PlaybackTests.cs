/*
 * Checks when sounds start, hold, move on and end, and how voices are taken and given back. Tests
 * start a source with Play or PlayOneShot, advance it by pulling frames with Mix, and then look at
 * IsPlaying, ActiveVoiceCount and the next sample. Playback moves by exactly the frames pulled, so
 * the order and size of the Mix calls fix each expected value. Ramp clips hold (frame + 1) / 100,
 * which turns a sample into a clip position.
 */
using System.Numerics;
using Lantern;
using static Lantern.Tests.Audio.AudioFixture;

namespace Lantern.Tests.Audio;

public class PlaybackTests
{
    [Fact]
    public void A_one_shot_ends_with_its_clip_and_frees_its_voice()
    {
        using var f = new AudioFixture();
        var s = f.Source(null);
        s.PlayOneShot(Constant(1f, 100), 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, f.Audio.ActiveVoiceCount);
        var mix = f.Mix(256);
        // Frame 99 is the last of the clip and still at full level: a one-shot ends without a
        // fade.
        Assert.Equal(0.5f, Left(mix, 99));
        Assert.Equal(100, AudibleFrames(mix));
        // The voice is given back within the Mix call that reaches the end of the clip, with no
        // frame step needed.
        Assert.False(s.IsPlaying);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_each_other()
    {
        using var f = new AudioFixture();
        var s = f.Source(Constant(0.25f, 1000));
        s.Play();
        s.PlayOneShot(Constant(0.25f, 10));
        s.PlayOneShot(Constant(0.25f, 10), 2f);
        var mix = f.Mix(20);
        // 0.25 from the main clip, 0.25 from the first one-shot and 0.25 * 2 from the second make
        // 1. A one-shot's volume scale may go above 1.
        Assert.Equal(1f, Left(mix, 5), 5);
        Assert.Equal(0.25f, Left(mix, 15), 5);
    }

    [Fact]
    public void A_looping_clip_wraps_to_its_start_and_keeps_playing()
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(10));
        s.Loop = true;
        s.Play();
        var mix = f.Mix(25);
        for (int i = 0; i < 25; i++) Assert.Equal((i % 10 + 1) / 100f, Left(mix, i), 5);
        Assert.True(s.IsPlaying);
        // 25 frames are two full rounds of 10 and 5 more, so Time counts within the current round
        // and not from the start of playback.
        Assert.Equal(5f / 44100, s.Time, 6);
    }

    /// <summary>
    /// The duration is the clip length divided by the pitch: 1000 / 2 = 500 and 1000 / 0.5 = 2000.
    /// The 2500 mixed frames are enough for each case to end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void Pitch_scales_how_long_a_clip_plays(float pitch, int audibleFrames)
    {
        using var f = new AudioFixture();
        var s = f.Source(Constant(1f, 1000));
        s.Pitch = pitch;
        s.Play();
        Assert.Equal(audibleFrames, AudibleFrames(f.Mix(2500)));
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_pitch_of_zero_or_below_holds_the_sound_silent_in_place(float pitch)
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(100));
        s.Pitch = pitch;
        s.Play();
        Assert.Equal(0, AudibleFrames(f.Mix(50)));
        Assert.True(s.IsPlaying);
        s.Pitch = 1f;
        // The first sample of the clip comes out, so the 50 silent frames did not move the
        // position.
        Assert.Equal(0.01f, Left(f.Mix(1), 0), 5);
    }

    [Fact]
    public void Pause_holds_every_voice_in_place_and_UnPause_goes_on_from_there()
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(100));
        s.Play();
        s.PlayOneShot(Constant(0.5f, 100));
        f.Mix(3);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudibleFrames(f.Mix(10)));
        s.UnPause();
        Assert.True(s.IsPlaying);
        var mix = f.Mix(3);
        // Three frames were played before the pause, so the ramp goes on at its fourth sample,
        // 0.04. The one-shot's 0.5 on top shows that it was held too and not dropped.
        Assert.Equal(0.04f + 0.5f, Left(mix, 0), 5);
    }

    [Fact]
    public void The_listener_pause_silences_all_but_the_sources_that_ignore_it()
    {
        using var f = new AudioFixture();
        var world = f.Source(Ramp(100));
        var jumpscare = f.Source(Constant(0.5f, 100));
        jumpscare.IgnoreListenerPause = true;
        world.Play();
        jumpscare.Play();
        f.Mix(2);
        AudioListener.Pause = true;
        var paused = f.Mix(5);
        // Only the ignoring source is heard. The last frame is read because the paused source's
        // gain may still be ramping down before it.
        Assert.Equal(0.5f, Left(paused, 4), 5);
        Assert.True(world.IsPlaying);   // it still counts as playing: it will go on
        AudioListener.Pause = false;
        // The world source played 0.01 and 0.02 before the pause and goes on with 0.03.
        Assert.Equal(0.03f + 0.5f, Left(f.Mix(1), 0), 5);
    }

    /// <summary>
    /// Five frames play before the switch-off, so going on gives the sixth sample, 0.06, and a
    /// restart through PlayOnAwake gives 0.01.
    /// </summary>
    [Theory]
    [InlineData(false, 0.06f)]   // goes on where it was
    [InlineData(true, 0.01f)]    // plays again from the start
    public void Switching_the_object_off_silences_it_and_switching_it_on_brings_the_main_clip_back(bool playOnAwake, float firstSample)
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(100));
        s.PlayOnAwake = playOnAwake;
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Constant(0.5f, 1000));
        f.Mix(5);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // The main clip keeps its voice while the object is off, which is how its position
        // survives.
        Assert.Equal(1, f.Audio.ActiveVoiceCount);   // the one-shot is gone for good
        Assert.Equal(0, AudibleFrames(f.Mix(10)));
        // The 0.06 case depends on this call doing nothing: had it restarted the clip, 0.01 would
        // come out.
        s.Play();   // an inactive source does not start
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(firstSample, Left(f.Mix(1), 0), 5);
    }

    [Fact]
    public void Assigning_a_different_clip_stops_the_main_clip_and_the_same_clip_does_not()
    {
        using var f = new AudioFixture();
        var clip = Ramp(100);
        var s = f.Source(clip);
        s.Play();
        s.Clip = clip;
        Assert.True(s.IsPlaying);
        // The samples are the same but the clip object is another one, and that is enough to stop
        // playback and free the voice.
        s.Clip = Ramp(100);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Setting_the_time_seeks_the_playing_clip()
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(100));
        s.Play();
        s.Time = 40f / 44100;
        // Frame 40 counts from 0, so it holds (40 + 1) / 100 = 0.41.
        Assert.Equal(0.41f, Left(f.Mix(1), 0), 5);
    }

    [Fact]
    public void When_every_voice_is_busy_the_oldest_one_shot_gives_way_and_a_new_main_clip_is_refused()
    {
        using var f = new AudioFixture();
        var crowd = f.Source(null);
        for (int i = 0; i < AudioSystem.MaxVoices; i++) crowd.PlayOneShot(Constant(0.001f, 1000));
        var late = f.Source(null);
        late.PlayOneShot(Constant(0.5f, 1000));
        Assert.True(late.IsPlaying);
        // The count stays at the limit although the late one-shot plays, so an earlier one gave up
        // its voice for it.
        Assert.Equal(AudioSystem.MaxVoices, f.Audio.ActiveVoiceCount);

        using var g = new AudioFixture();
        // Here main clips hold all the voices. They are not given up for a newcomer, so Play
        // leaves the extra source stopped.
        for (int i = 0; i < AudioSystem.MaxVoices; i++) g.Source(Constant(0.001f, 1000)).Play();
        var extra = g.Source(Constant(0.5f, 1000));
        extra.Play();
        Assert.False(extra.IsPlaying);
    }

    [Fact]
    public void Destroying_a_source_frees_its_voices()
    {
        using var f = new AudioFixture();
        var s = f.Source(Ramp(100));
        // A looping clip cannot run out during the step below, so its voice is freed by the
        // destruction alone.
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Ramp(100));
        EngineObject.Destroy(s.SceneObject);
        // Destroy takes effect at the end of the frame, so a step must run before the voices are
        // counted.
        f.Host.Step();
        Assert.Equal(0, f.Audio.ActiveVoiceCount);
    }

    [Fact]
    public void Without_an_active_listener_sounds_are_heard_from_where_the_last_one_was()
    {
        using var f = new AudioFixture();
        var s = f.Source(Constant(1f, 10000), new Vector3(1, 0, 0), 1f);
        s.Play();
        f.Listener.Transform.Position = new Vector3(2, 0, 0);
        // The listener at x 2 has the source at x 1 one unit to its left, so the right ear is the
        // far one at 0.2. The last frame of each block is read, when any change of gain has
        // settled.
        Assert.Equal(0.2f, Right(f.Mix(16), 15), 4);   // now on the left
        f.Listener.Enabled = false;
        Assert.Null(f.Audio.ActiveListener);
        Assert.Equal(0.2f, Right(f.Mix(16), 15), 4);
        var second = new SceneObject("Other ears").AddComponent<AudioListener>();
        Assert.Same(second, f.Audio.ActiveListener);
        Assert.Equal(0.2f, Left(f.Mix(16), 15), 4);    // heard from the origin again: on the right
    }
}
