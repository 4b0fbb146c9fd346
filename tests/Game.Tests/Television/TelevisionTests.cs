/*
 * Specifies the television controller through TelevisionFixture: its render texture, its playback
 * states, its clip selection and its broken state. Tests usually set scene values in the configure
 * callback, drive the set by message or direct call, then compare what the screen shows, the glow,
 * the crosshair and the recorded events. Those outputs are meant to move together with playback,
 * which is why they are often asserted side by side. The last tests connect the set to the repair
 * task and check that its texture is released.
 */
using Lantern;

namespace HollowHours.Tests;

public sealed class TelevisionTests
{
    /// <summary>
    /// A size of 0 falls back to 1280 x 720, a size that is too small, such as 8, is raised to 16,
    /// and a usable one is kept unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720)]
    [InlineData(8, 8, 16, 16)]
    [InlineData(320, 180, 320, 180)]
    public void The_set_makes_its_own_texture_of_the_asked_size_and_at_least_16_pixels(int w, int h, int width, int height)
    {
        using var f = new TelevisionFixture(tv => { tv.textureWidth = w; tv.textureHeight = h; });
        var rt = f.Tv.renderTexture!;
        Assert.Equal((width, height), (rt.Width, rt.Height));
        Assert.Equal(TVVideoController.RuntimeRenderTexturePrefix + "Television", rt.Name);
        Assert.Equal(0, rt.Depth);
        Assert.True(f.Tv.ownsRenderTexture);
        Assert.Same(rt, f.Tv.videoPlayer!.TargetTexture);
        // The material carries the instance suffix, so the set draws on its own copy and a
        // material shared with other objects is not altered.
        Assert.EndsWith("(Instance)", f.Screen.SharedMaterial!.Name);
    }

    /// <summary>
    /// ARGB32 is used unless something speaks against it. The Mali row gets the default format by
    /// its device name alone, as that device does not list ARGB32 as unsupported.
    /// </summary>
    [Theory]
    [InlineData("Desktop GPU", false, RenderTextureFormat.ARGB32)]
    [InlineData("ARM Mali-G78", false, RenderTextureFormat.Default)]
    [InlineData("Desktop GPU", true, RenderTextureFormat.Default)]   // the device lacks ARGB
    public void The_texture_format_follows_the_device(string device, bool noArgb, RenderTextureFormat format)
    {
        using var f = new TelevisionFixture(device: t =>
        {
            var d = t.Host.Engine.Service<GraphicsDevice>();
            d.Name = device;
            if (noArgb) d.UnsupportedFormats.Add(RenderTextureFormat.ARGB32);
        });
        Assert.Equal(format, f.Tv.renderTexture!.Format);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_assigned_texture_is_kept_except_on_android_where_an_owned_one_replaces_it(bool android)
    {
        var assigned = new RenderTexture(100, 50) { Name = "Scene Texture" };
        using var f = new TelevisionFixture(tv => { tv.renderTexture = assigned; tv.textureWidth = 0; tv.textureHeight = 0; },
            device: t => t.Host.Engine.Service<GraphicsDevice>().IsAndroid = android);
        var rt = f.Tv.renderTexture!;
        // Passing the flag as the expected value makes one assertion cover both rows: replaced on
        // Android, the same object elsewhere.
        Assert.Equal(android, !ReferenceEquals(rt, assigned));
        Assert.Equal(android, f.Tv.ownsRenderTexture);
        Assert.Equal(android, f.T.LoggedStartingWith(LogLevel.Warning, "TVVideoController: Replacing the assigned RenderTexture"));
        if (android)
        {
            Assert.Equal(RenderTextureFormat.Default, rt.Format);
            // The asked size is 0 x 0, yet the result is not 1280 x 720: a replacement takes its
            // size from the texture it replaces.
            Assert.Equal((100, 50), (rt.Width, rt.Height));
            Assert.StartsWith(TVVideoController.RuntimeRenderTexturePrefix, rt.Name);
        }
        Assert.True(rt.IsCreated);
    }

    [Fact]
    public void Off_it_shows_the_static_playing_it_shows_its_texture_lights_up_and_the_crosshair_says_active()
    {
        using var f = new TelevisionFixture();
        Assert.Same(f.Static, f.Shown);
        Assert.False(f.LightOn);
        Assert.False(f.Cursor.isActive);

        f.Tv.SendMessage("Interaction");
        f.T.Run(0.5f);
        Assert.True(f.Tv.IsPlaying);
        Assert.Same(f.Tv.renderTexture, f.Shown);
        Assert.True(f.LightOn);
        Assert.Equal("Active", f.Cursor.GetCursorTypeName());
        // The lower bound allows playback to start a little after the press, so the position may
        // trail the 0.5 s that were run.
        Assert.InRange(f.Tv.CurrentTime, 0.35, 0.5);

        f.Tv.SendMessage("Interaction");
        Assert.False(f.Tv.IsPlaying);   // paused: a clip is set, yet it does not play
        Assert.True(f.Tv.IsPaused);
        Assert.Same(f.Tv.renderTexture, f.Shown);   // the last frame stays
        Assert.Equal("Inactive", f.Cursor.GetCursorTypeName());
        // Compares the whole list, so a doubled or stray event fails the test as surely as a
        // missing one.
        Assert.Equal(new[] { "Started", "Paused" }, f.Events);
    }

    [Fact]
    public void The_crosshair_follows_playback_wherever_it_changes()
    {
        using var f = new TelevisionFixture(tv => tv.loop = false);
        f.Tv.Play();
        Assert.True(f.Cursor.isActive);
        f.Tv.Stop();
        Assert.False(f.Cursor.isActive);
        Assert.Same(f.Static, f.Shown);

        f.Tv.Play();
        f.Tv.SetBroken(true);
        Assert.False(f.Cursor.isActive);
        // The set must be mended before the next play call, since a broken one refuses to start.
        f.Tv.SetBroken(false);

        f.Tv.PlayVideoAtIndex(0, true);   // a 1 s clip that does not loop
        Assert.True(f.Cursor.isActive);
        // Runs past the end of the 1 s clip, so playback stops with no call from outside. The
        // crosshair, glow and static picture must follow that natural end just as they follow
        // Stop.
        f.T.Run(1.5f);
        Assert.False(f.Tv.IsPlaying);
        Assert.False(f.Cursor.isActive);
        Assert.False(f.LightOn);
        Assert.Same(f.Static, f.Shown);
        Assert.Contains("Ended", f.Events);
    }

    [Fact]
    public void A_looping_clip_reaches_its_end_without_a_word_and_keeps_playing()
    {
        using var f = new TelevisionFixture();
        f.Tv.PlayVideoAtIndex(0, true);
        // In 2.5 s the 1 s clip passes its end twice, so a single restart would not be enough to
        // keep it playing.
        f.T.Run(2.5f);
        Assert.True(f.Tv.IsPlaying);
        Assert.DoesNotContain("Ended", f.Events);
    }

    /// <summary>
    /// With three clips the choice wraps around: previous from 0 gives 2, and next from 2 gives 0.
    /// The -1 marks the random row, where the test asks only for a clip other than the starting
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, TVButtonAction.PlayPrevious, 2)]
    [InlineData(2, TVButtonAction.PlayNext, 0)]
    [InlineData(1, TVButtonAction.PlayAtIndex, 2)]
    [InlineData(1, TVButtonAction.PlayRandom, -1)]
    public void The_remote_buttons_pick_the_clip_and_play_it(int from, TVButtonAction action, int to)
    {
        using var f = new TelevisionFixture(tv => tv.currentVideoIndex = from);
        var button = new SceneObject("Button").AddComponent<TVButton>();
        button.tvController = f.Tv;
        button.buttonAction = action;
        button.videoIndex = 2;
        button.buttonPressSound = AudioClip.Create("Click", new float[441], 1, 44100);
        button.SendMessage("Interaction");
        if (to >= 0) Assert.Equal(to, f.Tv.CurrentVideoIndex);
        else Assert.NotEqual(from, f.Tv.CurrentVideoIndex);
        Assert.True(f.Tv.IsPlaying);
        Assert.Same(f.Tv.CurrentVideoClip, f.Tv.videoPlayer!.Clip);
    }

    [Fact]
    public void Toggle_and_stop_buttons_drive_playback_and_a_button_without_a_set_warns()
    {
        using var f = new TelevisionFixture();
        var toggle = new SceneObject("Toggle").AddComponent<TVButton>();
        toggle.tvController = f.Tv;
        toggle.buttonAction = TVButtonAction.TogglePlayPause;
        var stop = new SceneObject("Stop").AddComponent<TVButton>();
        stop.tvController = f.Tv;
        stop.buttonAction = TVButtonAction.Stop;
        toggle.Interaction();
        Assert.True(f.Tv.IsPlaying);
        stop.Interaction();
        // Neither playing nor paused tells a stop apart from a pause, which would leave IsPaused
        // true.
        Assert.False(f.Tv.IsPlaying || f.Tv.IsPaused);
        new SceneObject("Loose").AddComponent<TVButton>().Interaction();
        Assert.True(f.T.Logged("TVButton: No TV Controller assigned!"));
    }

    [Fact]
    public void Random_play_with_two_clips_always_switches_to_the_other()
    {
        using var f = new TelevisionFixture(clips: 2);
        // Repeated because a pick that could return the same clip would pass a single round half
        // of the time; ten rounds cut that luck to about 1 in 1000.
        for (int i = 0; i < 10; i++)
        {
            int before = f.Tv.CurrentVideoIndex;
            f.Tv.PlayRandomVideo(false);
            Assert.Equal(1 - before, f.Tv.CurrentVideoIndex);
        }
    }

    [Fact]
    public void Breaking_a_playing_set_stops_it_shows_the_static_and_tells_once_and_a_broken_set_refuses_to_play()
    {
        using var f = new TelevisionFixture();
        f.Tv.Play();
        f.T.Step();
        f.Tv.SetBroken(true);
        // The repeated call changes nothing, so it must raise no second event; the Single check
        // below depends on that.
        f.Tv.SetBroken(true);
        Assert.False(f.Tv.IsPlaying);
        Assert.False(f.LightOn);
        Assert.Same(f.Static, f.Shown);
        Assert.Single(f.Events, "Broken(True)");

        f.Tv.SendMessage("Interaction");
        Assert.False(f.Tv.IsPlaying);
        Assert.True(f.T.Logged("TVVideoController: TV is broken and cannot play."));
        f.Tv.PlayNextVideo(true);
        Assert.Equal(1, f.Tv.CurrentVideoIndex);   // the index moves, playback does not start
        Assert.False(f.Tv.IsPlaying);

        f.Tv.SetBroken(false);
        Assert.False(f.Tv.IsPlaying);   // repairing never restarts it by itself
        Assert.Equal("Broken(False)", f.Events[^1]);
    }

    [Fact]
    public void Breaking_a_paused_set_stops_it_so_the_static_replaces_the_frozen_picture()
    {
        using var f = new TelevisionFixture();
        f.Tv.Play();
        f.T.Run(0.3f);
        f.Tv.Pause();
        f.Tv.SetBroken(true);
        Assert.False(f.Tv.IsPaused);
        // A paused clip would still stand near 0.3 s. Zero shows that breaking the set performed a
        // real stop and did not merely swap the picture.
        Assert.Equal(0, f.Tv.CurrentTime);
        Assert.Same(f.Static, f.Shown);
    }

    /// <summary>
    /// Three clips give valid indices 0 to 2, so 7 becomes 2 and -4 becomes 0. Left unclamped, the
    /// index would point at no clip and Play could not start.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-4, 0)]
    public void An_out_of_range_scene_index_is_clamped_so_the_set_plays_at_once(int index, int clamped)
    {
        using var f = new TelevisionFixture(tv => tv.currentVideoIndex = index);
        Assert.Equal(clamped, f.Tv.CurrentVideoIndex);
        f.Tv.Play();
        Assert.True(f.Tv.IsPlaying);
    }

    [Fact]
    public void Seeking_and_volume_are_passed_on_and_missing_clips_are_reported()
    {
        using var f = new TelevisionFixture(tv => tv.currentVideoIndex = 2);   // a 3 s clip
        f.Tv.Play();
        // Half of the 3 s clip is 1.5 s, and Progress reports the same position back as a
        // fraction.
        f.Tv.SeekToNormalized(0.5f);
        Assert.Equal(1.5, f.Tv.CurrentTime, 3);
        Assert.Equal(0.5f, f.Tv.Progress, 3);
        f.Tv.SeekTo(2.25f);
        Assert.Equal(2.25, f.Tv.CurrentTime, 3);
        // A volume above the range is limited to 1.
        f.Tv.SetVolume(3f);
        Assert.Equal(1f, f.Tv.audioSource!.Volume);
        f.Tv.SetMute(true);
        Assert.True(f.Tv.audioSource.Mute);
        Assert.Equal(1f, f.Tv.audioSource.SpatialBlend);

        using var empty = new TelevisionFixture(clips: 0);
        empty.Tv.Play();
        empty.Tv.PlayVideoAtIndex(1, true);
        Assert.True(empty.T.Logged("TVVideoController: No video clip assigned or invalid index!"));
        Assert.True(empty.T.Logged("TVVideoController: No video clips assigned!"));
        // Giving a clip to a set that has none must create an entry for it, so the count becomes 1
        // and playback can begin.
        empty.Tv.SetVideoClip(VideoClip.Create("Late", 1, 10, _ => { }), true);
        Assert.True(empty.Tv.IsPlaying);
        Assert.Equal(1, empty.Tv.VideoCount);
    }

    [Fact]
    public void The_repair_task_breaks_and_mends_the_real_set()
    {
        using var f = new TelevisionFixture();
        var fix = new SceneObject("Back Panel").AddComponent<FixTelevisionTask>();
        fix.tvController = f.Tv;
        fix.autoPlayAfterRepair = true;
        f.T.Step();
        f.Tv.Play();
        // The task drives the set through its activation: switching on breaks it and so stops the
        // playback begun just before, and switching off mends it even though no repair was carried
        // out here.
        fix.OnTaskEntryActivationChanged(true);
        Assert.True(f.Tv.IsBroken);
        Assert.False(f.Tv.IsPlaying);
        fix.OnTaskEntryActivationChanged(false);
        Assert.False(f.Tv.IsBroken);
    }

    [Fact]
    public void Without_a_screen_the_set_warns_and_still_plays_and_destroying_it_frees_its_texture()
    {
        using var f = new TelevisionFixture(tv => tv.screenRenderer = null);
        Assert.True(f.T.Logged("TVVideoController: No screen renderer assigned!"));
        f.Tv.Play();
        Assert.True(f.Tv.IsPlaying);
        // The texture is fetched while the set still exists, so the test can look at it after the
        // set is gone. The step after Destroy gives the cleanup time to happen.
        var rt = f.Tv.renderTexture!;
        EngineObject.Destroy(f.Tv.SceneObject);
        f.T.Step();
        Assert.True(rt.IsDestroyed);
    }
}
