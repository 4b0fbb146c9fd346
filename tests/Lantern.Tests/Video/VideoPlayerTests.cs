/*
 * Checks a video player by stepping a headless host and reading back its clock, its events and the
 * pixels it drew. xUnit builds a new instance for each test and each theory row, so host, player,
 * target and counters start fresh. A test assigns a generated clip, calls Play or sets Time, then
 * lets Step or Run move the host on by fixed updates. The clip's painter raises _draws and sets
 * _lastDrawn, which lets a test tell a new draw from a picture left in the target.
 */
using Lantern;

namespace Lantern.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// One update is 0.05 s, so a frame of a 10-a-second clip spans two updates and Run(0.5f) makes
    /// ten.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { FrameTime = 0.05f });
    private readonly VideoPlayer _player;
    private readonly RenderTexture _target = new(8, 4, depth: 0);
    private int _draws;
    /// <summary>
    /// Starts at -1, which is no frame's index, so a test that expects frame 0 cannot pass before
    /// the painter has run.
    /// </summary>
    private long _lastDrawn = -1;

    public VideoPlayerTests()
    {
        _host.Scenes.Register("Video", _ => { });
        _host.Scenes.Load("Video");
        var o = new SceneObject("Screen");
        _player = o.AddComponent<VideoPlayer>();
        // Both switches go off before the first Step: playback starts only when a test calls Play,
        // and the clock moves from the first update. The test of the first frame turns
        // WaitForFirstFrame back on.
        _player.PlayOnAwake = false;
        _player.WaitForFirstFrame = false;
        _player.TargetTexture = _target;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // A 2 s clip at 10 frames a second whose frames paint their number into the first pixel.
    private VideoClip Clip(double length = 2, AudioClip? audio = null) => VideoClip.Create("Counter", length, 10, f =>
    {
        // Red carries the low byte of the index, so PixelData[0] names the frame on the target.
        // The cast keeps indexes up to 255 apart, and a 2 s clip only reaches 19.
        _draws++;
        _lastDrawn = f.Index;
        f.Clear(VideoFrame.Pack((byte)f.Index, 0, 0));
    }, audio);

    /// <summary>
    /// One channel of silence, 88200 samples for 2 s; the tests look at the sound's position and
    /// state, not at what is heard.
    /// </summary>
    private static AudioClip Tone(double seconds) => AudioClip.Create("Tone", new float[(int)(seconds * 44100)], 1, 44100);

    [Fact]
    public void The_clock_runs_on_real_time_holds_on_pause_and_goes_back_to_the_start_on_stop()
    {
        _player.Clip = Clip();
        _player.Play();
        _host.Time.TimeScale = 0f;   // a paused game does not hold the television
        _host.Run(0.5f);
        Assert.Equal(0.5, _player.Time, 2);
        Assert.True(_player.IsPlaying);

        _player.Pause();
        _host.Run(0.5f);
        Assert.Equal(0.5, _player.Time, 2);
        Assert.True(_player.IsPaused);
        Assert.False(_player.IsPlaying);

        _player.Play();
        _host.Run(0.25f);
        Assert.Equal(0.75, _player.Time, 2);

        // At 0.75 s the target holds frame 7. Drawing frame 0 again on Stop would turn this byte
        // to 0 and fail the last check.
        byte shown = _target.PixelData[0];
        _player.Stop();
        _host.Step();
        Assert.Equal(0, _player.Time);
        Assert.False(_player.IsPlaying || _player.IsPaused);
        Assert.Equal(shown, _target.PixelData[0]);   // the last frame stays on the screen
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_once_and_plays_again_from_its_start()
    {
        int ends = 0, starts = 0;
        _player.LoopPointReached += _ => ends++;
        _player.PlaybackStarted += _ => starts++;
        _player.Clip = Clip();
        _player.Play();
        // Runs a second past the end, so an end reported on every later update would be counted
        // too.
        _host.Run(3f);
        Assert.Equal(1, ends);
        Assert.False(_player.IsPlaying);
        Assert.Equal(2, _player.Time, 3);
        // Twenty frames are numbered 0 to 19, so the last one drawn is 19 although the clock rests
        // at 2 s.
        Assert.Equal(19, _lastDrawn);

        _player.Play();
        // No Step comes between, so Play itself has to rewind a finished clip.
        Assert.Equal(0, _player.Time);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void A_looping_clip_reports_each_round_and_keeps_playing()
    {
        int ends = 0;
        _player.LoopPointReached += _ => ends++;
        _player.IsLooping = true;
        _player.Clip = Clip();
        _player.Play();
        // The rounds end at 2 s and 4 s, which leaves the clock near 0.5 s; the range allows two
        // updates either way.
        _host.Run(4.5f);
        Assert.Equal(2, ends);
        Assert.True(_player.IsPlaying);
        Assert.InRange(_player.Time, 0.4, 0.6);
    }

    /// <summary>
    /// Frame is time times 10, rounded down: 1.25 s gives 12. The end, 2.0 s, would give 20 and is
    /// held to 19.
    /// </summary>
    [Theory]
    [InlineData(1.25, 1.25, 12)]
    [InlineData(-3.0, 0.0, 0)]
    [InlineData(9.0, 2.0, 19)]
    public void Seeking_clamps_to_the_clip_and_draws_the_frame_at_once(double seek, double time, long frame)
    {
        _player.Clip = Clip();
        // Play is not called here: setting Time and one Step must be enough to draw.
        _player.Time = seek;
        _host.Step();
        Assert.Equal(time, _player.Time, 3);
        Assert.Equal(frame, _player.Frame);
        Assert.Equal(frame, _lastDrawn);
        Assert.Equal((byte)frame, _target.PixelData[0]);
    }

    [Fact]
    public void The_sound_drives_the_clock_while_it_plays_on_its_source()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // With this off, the source can only be playing later because the player started it.
        source.PlayOnAwake = false;
        _player.SetTargetAudioSource(0, source);
        _player.Clip = Clip(audio: Tone(2));
        _player.Play();
        _host.Run(0.5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(_player.Time, 0.35, 0.55);   // a frame or two behind the sound, never ahead

        // Only the source is moved. A player adding up its own time would be near 0.55 s after the
        // Step, well outside the range.
        source.Time = 1.5f;   // the sound jumps: the picture follows it
        _host.Step();
        Assert.InRange(_player.Time, 1.45, 1.6);

        // The source is checked right after each call, without a Step, so Pause, Play and Stop
        // must reach it at once.
        _player.Pause();
        Assert.False(source.IsPlaying);
        _player.Play();
        Assert.True(source.IsPlaying);
        _player.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_end_of_the_sound_ends_a_clip_that_does_not_loop()
    {
        int ends = 0;
        _player.LoopPointReached += _ => ends++;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _player.SetTargetAudioSource(0, source);
        _player.Clip = Clip(audio: Tone(2));
        _player.Play();
        // Sound and picture both end at 2 s, yet only one end may be reported, and the clock must
        // settle on the full length.
        _host.Run(2.5f);
        Assert.Equal(1, ends);
        Assert.False(_player.IsPlaying);
        Assert.Equal(2, _player.Time, 3);
    }

    [Fact]
    public void A_frame_is_drawn_only_when_its_number_changes_and_waiting_for_the_first_frame_holds_the_clock_once()
    {
        _player.WaitForFirstFrame = true;
        _player.Clip = Clip();
        _player.Play();
        _host.Step();
        Assert.Equal(0, _player.Time);   // the first frame is shown before the clock moves
        Assert.Equal(1, _draws);
        _host.Run(1f);                   // 20 updates at 10 frames a second
        // Frame 0 was drawn during the hold; the next second reaches frames 1 to 10, which makes
        // 11 draws for 21 updates.
        Assert.Equal(11, _draws);
    }

    [Fact]
    public void A_different_clip_stops_and_rewinds_and_the_same_clip_changes_nothing()
    {
        var clip = Clip();
        _player.Clip = clip;
        _player.Play();
        _host.Run(0.5f);
        _player.Clip = clip;
        Assert.True(_player.IsPlaying);
        // A new clip object takes effect in the setter: state, time and length are read before
        // another update.
        _player.Clip = Clip(3);
        Assert.False(_player.IsPlaying);
        Assert.Equal(0, _player.Time);
        Assert.Equal(3, _player.Length);
    }

    [Fact]
    public void Playing_without_a_clip_reports_an_error()
    {
        string? error = null;
        _player.ErrorReceived += (_, m) => error = m;
        _player.Play();
        Assert.False(_player.IsPlaying);
        Assert.NotNull(error);
    }

    [Fact]
    public void A_playing_video_with_its_sound_allocates_nothing_per_frame()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _player.SetTargetAudioSource(0, source);
        _player.IsLooping = true;
        _player.Clip = Clip(audio: Tone(2));
        _player.Play();
        // A first second outside the measurement takes the one-time costs, such as JIT
        // compilation. The measured three seconds pass the clip's end, so starting a new round
        // must not allocate either.
        _host.Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Run(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a player that allocates nothing because it draws nothing; four seconds
        // give about 40 frames.
        Assert.True(_draws > 30, $"{_draws} frames drawn");
    }
}
