/*
 * Covers the insanity pass's animation, the image trail's strength and fade, and the passes queued
 * for each camera. The animation lives in static fields shared by the whole process, so tests that
 * call Advance directly create a fresh TestHost, call Zero and count frames themselves. Tests of
 * queued passes use Make, which builds a scene with two cameras, a controller and a local volume,
 * and then ask the pipeline for each camera's passes.
 */
using Lantern;

namespace HollowHours.Tests;

public sealed class InsanityEffectTests
{
    /// <summary>
    /// Turns seconds into a whole number of Advance calls, so 0.5 s at 1/60 is 30 calls. The
    /// counter is raised before each call and passed by reference, because Advance ignores a frame
    /// number it has just handled.
    /// </summary>
    private static void Run(float seconds, float dt, float level, bool losing, ref long frame)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) InsanityRenderPass.Advance(++frame, dt, level, 1f, 0.15f, losing);
    }

    /// <summary>
    /// Clears the animated values only. The frame number last handled is not among them, so a test
    /// goes on counting upwards after calling this.
    /// </summary>
    private static void Zero()
    {
        InsanityRenderPass.s_time = InsanityRenderPass.s_ampAnimCount = InsanityRenderPass.s_currentWaveAlpha = 0f;
        InsanityRenderPass.s_currentZoomAlpha = InsanityRenderPass.s_drainVolume = 0f;
    }

    [Fact]
    public void The_animation_moves_once_per_frame_whatever_the_cameras_and_stands_still_while_time_is_held()
    {
        using var t = new TestHost();   // a fresh process-wide state
        Zero();
        InsanityRenderPass.Advance(1, 0.1f, 1f, 1f, 0.15f, true);
        float time = InsanityRenderPass.s_time, wave = InsanityRenderPass.s_currentWaveAlpha;
        InsanityRenderPass.Advance(1, 0.1f, 1f, 1f, 0.15f, true);   // a second camera, same frame
        Assert.Equal(time, InsanityRenderPass.s_time);
        // The wave closes on its target at one unit a second, so 0.1 s gives 0.1.
        Assert.Equal(0.1f, wave, 4);
        // The frame number is new here, so it is the zero time step that holds the values and not
        // the once-per-frame rule.
        InsanityRenderPass.Advance(2, 0f, 1f, 1f, 0.15f, true);     // paused
        Assert.Equal(time, InsanityRenderPass.s_time);
        Assert.Equal(wave, InsanityRenderPass.s_currentWaveAlpha);
    }

    [Fact]
    public void The_wave_takes_a_second_to_follow_a_jump_and_the_zoom_pulse_builds_over_ten_seconds_and_dies_in_two()
    {
        using var t = new TestHost();
        Zero();
        long frame = 100;
        Run(0.5f, 1f / 60f, 1f, false, ref frame);
        Assert.Equal(0.5f, InsanityRenderPass.s_currentWaveAlpha, 2);
        // Brings the total to 1.1 s. The result is exactly 1, so the approach stops at its target
        // and does not overshoot.
        Run(0.6f, 1f / 60f, 1f, false, ref frame);
        Assert.Equal(1f, InsanityRenderPass.s_currentWaveAlpha);

        Zero();
        // The drain volume gains 0.1 a second while sanity is being lost: 0.5 after five seconds,
        // and held at 1 after 10.5.
        Run(5f, 1f / 60f, 0.25f, true, ref frame);
        Assert.Equal(0.5f, InsanityRenderPass.s_drainVolume, 2);
        Run(5.5f, 1f / 60f, 0.25f, true, ref frame);
        Assert.Equal(1f, InsanityRenderPass.s_drainVolume);
        // Starts with low and high swapped so the first sample replaces them. The ten seconds
        // sampled at full volume then give the limits of the pulse.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 600; i++)
        {
            InsanityRenderPass.Advance(++frame, 1f / 60f, 0.25f, 1f, 0.15f, true);
            lo = MathF.Min(lo, InsanityRenderPass.s_currentZoomAlpha);
            hi = MathF.Max(hi, InsanityRenderPass.s_currentZoomAlpha);
        }
        Assert.InRange(lo, 0.58f, 0.75f);
        Assert.InRange(hi, 0.85f, 1.001f);
        // Falling is five times faster than rising: at 0.5 a second, a full volume reaches exactly
        // 0 within 2.05 s.
        Run(2.05f, 1f / 60f, 0.25f, false, ref frame);
        Assert.Equal(0f, InsanityRenderPass.s_drainVolume);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void The_amplitude_cycle_stays_within_one_turn_at_any_frame_time(float speed)
    {
        using var t = new TestHost();
        Zero();
        long frame = 1000;
        for (int i = 0; i < 50; i++)
        {
            InsanityRenderPass.Advance(++frame, 0.5f, 1f, 3f, speed, false);
            // The count has to wrap within the same call, and 1 itself is excluded because it is
            // the same point in the cycle as 0.
            Assert.True(InsanityRenderPass.s_ampAnimCount is >= 0f and < 1f, InsanityRenderPass.s_ampAnimCount.ToString());
        }
    }

    /// <summary>
    /// Halfway from start to max gives half the full amount: (0.925 - 0.85) / 0.15 = 0.5, times 0.4
    /// is 0.2. Where start equals max the trail is 0, even above that level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.85f, 1f, 0.4f, 0f)]
    [InlineData(0.85f, 0.85f, 1f, 0.4f, 0f)]
    [InlineData(0.925f, 0.85f, 1f, 0.4f, 0.2f)]
    [InlineData(1f, 0.85f, 1f, 0.4f, 0.4f)]
    [InlineData(0.5f, 0.9f, 0.9f, 1f, 0f)]
    [InlineData(0.95f, 0.9f, 0.9f, 1f, 0f)]
    public void The_trail_rises_from_its_start_to_its_full_amount(float level, float start, float max, float full, float expected)
        => Assert.Equal(expected, ImageTrailVolumeComponent.TrailRule(level, start, max, full), 4);

    [Fact]
    public void The_trail_fades_the_same_in_a_second_at_any_frame_rate_and_holds_while_paused()
    {
        // Multiplies up what is left of an old image after one second of frames. A fixed weight
        // per frame would leave far less at 144 frames a second than at 30, so the weight must
        // depend on the frame time.
        static float Remaining(int fps)
        {
            float old = 1f;
            for (int i = 0; i < fps; i++) old *= 1f - ImageTrailRenderPass.Weight(0.4f, 1f / fps);
            return old;
        }
        Assert.Equal(Remaining(30), Remaining(144), 4);
        Assert.Equal(0f, ImageTrailRenderPass.Weight(0.4f, 0f));
        // A larger first argument gives a smaller weight, so the old image lasts longer.
        Assert.True(ImageTrailRenderPass.Weight(1.6f, 1f / 60f) < ImageTrailRenderPass.Weight(0.4f, 1f / 60f));
    }

    private sealed class Scene
    {
        public InsanityController Controller = null!;
        public Camera Main = null!, Other = null!;
        public Volume Local = null!;
    }

    /// <summary>
    /// Gives the controller a local volume as its target on purpose, so a test can see whether it
    /// is kept or replaced. The caller must dispose the returned host.
    /// </summary>
    private static (TestHost, Scene) Make(bool detector)
    {
        var s = new Scene();
        var t = TestHost.WithFixture(_ =>
        {
            s.Main = new SceneObject("Main Camera").AddComponent<Camera>();
            s.Other = new SceneObject("Second Camera").AddComponent<Camera>();
            s.Local = new SceneObject("Local Volume").AddComponent<Volume>();
            s.Local.IsGlobal = false;
            var obj = new SceneObject("Insanity");
            // Kept inactive while its fields are set, so that the controller starts with the local
            // volume and the trail setting already in place.
            obj.SetActive(false);
            s.Controller = obj.AddComponent<InsanityController>();
            s.Controller.targetVolume = s.Local;
            s.Controller.enableImageTrail = true;
            obj.SetActive(true);
            if (detector) new SceneObject("Player") { Tag = "Player" }.AddComponent<PlayerDarknessDetector>();
        });
        t.Load();
        t.Step();
        return (t, s);
    }

    [Fact]
    public void The_controller_takes_only_a_global_volume_and_the_detector_finds_it()
    {
        var (t, s) = Make(detector: true);
        using var _ = t;
        Assert.NotNull(s.Controller.targetVolume);
        Assert.NotSame(s.Local, s.Controller.targetVolume);
        Assert.True(s.Controller.targetVolume!.IsGlobal);
        Assert.False(t.Logged("[DarknessDetector] No InsanityController found in scene!"));
    }

    [Fact]
    public void Passes_are_queued_only_while_insane_and_each_camera_keeps_its_own_trail()
    {
        var (t, s) = Make(detector: false);
        using var _ = t;
        var pipeline = t.Host.Engine.Service<RenderPipeline>();
        var volumes = t.Host.Engine.Service<RenderWorld>().Volumes;
        t.Step();
        Assert.Equal(0, pipeline.PreparePasses(s.Main, volumes).Count);

        s.Controller.insanityLevel = 1f;
        t.Step();
        var queue = pipeline.PreparePasses(s.Main, volumes);
        // The insanity pass comes first and the trail second. The lookups at index 1 below depend
        // on that order.
        Assert.Equal(2, queue.Count);
        Assert.IsType<InsanityRenderPass>(queue[0]);
        var mainTrail = queue[1];
        var otherTrail = pipeline.PreparePasses(s.Other, volumes)[1];
        Assert.NotSame(mainTrail, otherTrail);

        var trail = pipeline.GetFeature<ImageTrailRendererFeature>()!;
        var pass = trail.PassOf(s.Main)!;
        pass.Setup(new RenderingContext { Camera = s.Main, Width = 64, Height = 36 });
        var first = pass.Accumulation;
        Assert.Equal(RenderTextureFormat.ARGBHalf, first!.Format);
        pass.Execute(new CommandBuffer(), new RenderingContext { Camera = s.Main, Width = 64, Height = 36 });
        Assert.Equal(1f, pass.LastAlpha);   // a new accumulation is replaced outright
        pass.Execute(new CommandBuffer(), new RenderingContext { Camera = s.Main, Width = 64, Height = 36 });
        Assert.True(pass.LastAlpha < 1f);
        // A new size needs a new accumulation texture. The alpha then returns to 1, because there
        // is no earlier image of that size to blend with.
        pass.Setup(new RenderingContext { Camera = s.Main, Width = 128, Height = 72 });
        Assert.NotSame(first, pass.Accumulation);
        pass.Execute(new CommandBuffer(), new RenderingContext { Camera = s.Main, Width = 128, Height = 72 });
        Assert.Equal(1f, pass.LastAlpha);
    }

    [Fact]
    public void The_trail_falls_back_to_bytes_where_the_device_cannot_draw_half_floats()
    {
        var (t, s) = Make(detector: false);
        using var _ = t;
        // Marked before the first Setup, because the format is chosen when the accumulation
        // texture is made.
        t.Host.Engine.Service<GraphicsDevice>().UnsupportedFormats.Add(RenderTextureFormat.ARGBHalf);
        s.Controller.insanityLevel = 1f;
        t.Step();
        var pipeline = t.Host.Engine.Service<RenderPipeline>();
        // Called for its effect, not its result: the camera's own trail pass is looked up just
        // after it.
        pipeline.PreparePasses(s.Main, t.Host.Engine.Service<RenderWorld>().Volumes);
        var pass = pipeline.GetFeature<ImageTrailRendererFeature>()!.PassOf(s.Main)!;
        pass.Setup(new RenderingContext { Camera = s.Main, Width = 64, Height = 36 });
        Assert.Equal(RenderTextureFormat.ARGB32, pass.Accumulation!.Format);
    }
}
