/*
 * Drives SceneLoadingService on a headless host and checks views, callbacks, logs and the active
 * scene. Start builds the host and loads a Menu scene whose builder fills a Views object; Request
 * turns those views into a load request that a test may adjust. The test then calls TryLoadScene
 * and steps frames until IsLoading falls. Where a test must control the load itself, it sets
 * SceneLoads.Override before the request, so that a fake supplies the progress and the completion.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class SceneLoadingServiceTests
{
    /// <summary>The menu's views: a panel with a slider and a percent text, in a scene of its own.</summary>
    private sealed class Views
    {
        /// <summary>
        /// The Menu builder assigns the three views when that scene is loaded, so they are null
        /// before then.
        /// </summary>
        public SceneObject Panel = null!;
        public Slider Bar = null!;
        public TextLabel Percent = null!;
    }

    /// <summary>
    /// Returns with Menu loaded and its views filled. The caller owns the host and has to dispose
    /// it; extra scenes are registered after Menu and Target.
    /// </summary>
    private static (HeadlessHost Host, Views V) Start(params (string, Action<Scene>)[] extra)
    {
        // Created ahead of the scene list because the Menu builder captures this instance and
        // fills it later.
        var v = new Views();
        var scenes = new List<(string, Action<Scene>)>
        {
            ("Menu", _ =>
            {
                var canvas = Ui.CreateCanvas("Canvas");
                v.Panel = Ui.CreateRect("LoadingPanel", canvas.Transform).SceneObject;
                v.Bar = Ui.CreateRect("Bar", v.Panel.Transform).SceneObject.AddComponent<Slider>();
                v.Percent = Ui.CreateRect("Percent", v.Panel.Transform).SceneObject.AddComponent<TextLabel>();
                // The panel starts hidden, so finding it active proves that the service showed it,
                // and finding it inactive after a refusal proves that it was left alone.
                v.Panel.SetActive(false);
            }),
            ("Target", _ => new SceneObject("TargetRoot")),
        };
        scenes.AddRange(extra);
        var host = ShellHost.Create(scenes: scenes.ToArray());
        // Request reads the views right after Start returns, with no frame between, so the Menu
        // builder has to run within this call.
        host.Scenes.Load("Menu");
        return (host, v);
    }

    /// <summary>
    /// Equal minimum and maximum durations pin the fake loading time at one second, whatever the
    /// random draw gives.
    /// </summary>
    private static SceneLoadingService.LoadRequest Request(Views v, string scene = "Target") => new()
    {
        SceneName = scene,
        ExternalLoadingScreenPanel = v.Panel,
        ExternalLoadingProgressBar = v.Bar,
        ExternalLoadingPercentageText = v.Percent,
        MinLoadingDuration = 1f,
        MaxLoadingDuration = 1f,
    };

    [Fact]
    public void A_load_shows_the_views_climbs_to_one_hundred_percent_and_activates_the_scene()
    {
        var (host, v) = Start();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host at the end of the test.
        using var _ = host;
        var svc = SceneLoadingService.Instance!;
        Assert.True(svc.TryLoadScene(Request(v)));
        Assert.True(svc.IsLoading);
        Assert.True(v.Panel.ActiveSelf);
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        Assert.Equal("Target", host.Scenes.ActiveSceneName);
        Assert.True(svc.SceneObject.IsPersistent);
        // Asking for the base type counts behaviours of whatever kind, so a helper left on the
        // service's object by the load would make this two.
        Assert.Single(svc.SceneObject.GetComponents<Behaviour>());
    }

    [Fact]
    public void A_second_request_while_loading_is_refused_and_the_first_goes_on()
    {
        var (host, v) = Start();
        using var _ = host;
        var svc = SceneLoadingService.Instance!;
        Assert.True(svc.TryLoadScene(Request(v)));
        // The refused request names another scene than the first, so the scene active at the end
        // tells which of the two was carried out.
        Assert.False(svc.TryLoadScene(Request(v, "Menu")));
        Assert.Equal(1, host.Count(LogLevel.Warning, "[SceneLoadingService] Scene load ignored because another load is already in progress."));
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        Assert.Equal("Target", host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Empty, white-space and null names take the same path as a null request: false is returned,
    /// one error is logged and no callback runs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_scene_name_is_refused_and_starts_nothing(string? name)
    {
        var (host, v) = Start();
        using var _ = host;
        var request = Request(v);
        request.SceneName = name;
        int started = 0;
        request.OnLoadStarted = () => started++;
        Assert.False(SceneLoadingService.Instance!.TryLoadScene(request));
        Assert.False(SceneLoadingService.Instance.TryLoadScene(null));
        // One error comes from the blank name and one from the null request.
        Assert.Equal(2, host.Count(LogLevel.Error, "[SceneLoadingService] Invalid scene load request."));
        Assert.Equal(0, started);
        Assert.False(v.Panel.ActiveSelf);
    }

    /// <summary>
    /// With 2 and 4 a draw of 0.5 gives 3, halfway. A maximum below the minimum is overruled by the
    /// minimum, so 5 and 1 give 5 for both draws. With both bounds zero the result falls from 0.1
    /// at draw 0 to about 0.01 at draw 0.999, and NaN bounds still give a finite time.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0f, 5f)]
    [InlineData(5f, 1f, 0.99f, 5f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(0f, 0f, 0f, 0.1f)]
    [InlineData(0f, 0f, 0.999f, 0.01f)]
    [InlineData(-5f, -1f, 0.5f, 0.01f)]
    [InlineData(float.NaN, float.NaN, 0.5f, 0.05f)]
    public void The_fake_loading_time_lies_between_its_bounds_and_never_reaches_zero(float min, float max, float r, float expected)
    {
        float fake = SceneLoadingService.FakeLoadingSeconds(min, max, r);
        Assert.True(float.IsFinite(fake));
        // This check holds the lower bound: the tolerance of 0.01 in the next one would accept 0
        // where 0.01 is expected.
        Assert.InRange(fake, SceneLoadingService.MinFakeLoadingSeconds, 5f);
        Assert.Equal(expected, fake, 0.01f);
    }

    /// <summary>
    /// 0.125 is 12.5 percent and goes down to the even 12, where rounding away from zero would give
    /// 13; 0.135 is 13.5 and goes up to 14. Progress outside 0 to 1 is clamped, and NaN reads as
    /// 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-1f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_percent_text_rounds_halves_to_even(float progress, string text)
        => Assert.Equal(text, SceneLoadingService.PercentText(progress));

    [Fact]
    public void The_shown_progress_never_runs_ahead_of_the_real_load_and_ends_at_exactly_one()
    {
        var (host, v) = Start();
        using var _ = host;
        // The real progress starts at zero and moves by the loop below alone, so the test knows at
        // every frame how far the bar may go.
        var fake = new FakeSceneLoad("Target", 0f);
        SceneLoads.Override = _ => fake;
        var request = Request(v);
        request.JumpChance = 50f;            // jumps nearly every frame
        request.MaxJumpAmount = 0.5f;
        request.StutterChance = 0;
        // The fake time is over after 0.2 s, about 12 frames, while the fake load needs some 300.
        // From then on the real progress is what holds the bar back.
        request.MinLoadingDuration = request.MaxLoadingDuration = 0.2f;
        var svc = SceneLoadingService.Instance!;
        Assert.True(svc.TryLoadScene(request));
        var shown = new List<float>();
        // At 0.003 a frame the load reaches 0.9 after about 300 frames; the limit of 600 ends the
        // loop if the service hangs.
        for (int frame = 0; frame < 600 && svc.IsLoading; frame++)
        {
            // Progress stops at 0.9, as for a loaded scene that waits for permission to activate.
            fake.Progress = MathF.Min(0.9f, fake.Progress + 0.003f);
            // Completion follows the service's permission, so a service that did not set
            // AllowActivation would still be loading when the loop ends.
            if (fake.AllowActivation) fake.IsDone = true;
            host.Step();
            shown.Add(v.Bar.Value);
            // Compared below 0.9 alone, since the service eases the bar from there to 1 while the
            // fake's progress stays at 0.9. The small margin absorbs float rounding.
            if (v.Bar.Value < 0.9f) Assert.True(v.Bar.Value <= fake.Progress + 1e-5f, $"{v.Bar.Value} shown ahead of {fake.Progress}");
        }
        Assert.False(svc.IsLoading);
        // No tolerance here: the bar must hit 1 itself, not a value just short of it.
        Assert.Equal(1f, shown.Max());
        Assert.Equal("100%", v.Percent.Text);
        Assert.False(v.Panel.ActiveSelf);
        // The finishing ease from 0.9 to 1 takes about 0.05 s of frames.
        int finishingFrames = shown.Count(x => x > 0.9f && x < 1f);
        // At 60 frames a second 0.05 s is three frames, so one to four leaves room for where the
        // frames fall, yet fails on an ease that is skipped or drawn out.
        Assert.InRange(finishingFrames, 1, 4);
    }

    [Fact]
    public void A_jump_never_lifts_the_shown_progress_above_0_85()
    {
        var (host, v) = Start();
        using var _ = host;
        // The real load is at 0.9 from the start, so it does not hold the bar below the 0.85 under
        // test.
        var fake = new FakeSceneLoad("Target", 0.9f);
        SceneLoads.Override = _ => fake;
        var request = Request(v);
        request.JumpChance = 1000f;
        request.MaxJumpAmount = 1f;
        request.StutterChance = 0;
        request.MinLoadingDuration = request.MaxLoadingDuration = 100f;   // the time fraction holds the target low
        SceneLoadingService.Instance!.TryLoadScene(request);
        // 120 frames are two seconds, or 0.02 of the 100 s fake time, so time alone would barely
        // move the bar.
        for (int i = 0; i < 120; i++) { host.Step(); Assert.True(v.Bar.Value <= 0.85f + 1e-5f, v.Bar.Value.ToString()); }
        // Guards against an empty pass: a bar that did not jump would also stay below 0.85.
        Assert.True(v.Bar.Value > 0.7f);
    }

    [Fact]
    public void A_load_that_stalls_ends_as_failed_before_activation_and_frees_the_service()
    {
        var (host, v) = Start();
        using var _ = host;
        // Progress stays at 0.4, so the stall clock runs from early in the load.
        SceneLoads.Override = _ => new FakeSceneLoad("Target", 0.4f);
        var request = Request(v);
        request.StallTimeoutSeconds = 3f;
        int failures = 0;
        request.OnLoadFailedBeforeActivation = () => failures++;
        var svc = SceneLoadingService.Instance!;
        Assert.True(svc.TryLoadScene(request));
        // 2.5 s is inside the 3 s timeout and the further second goes past it, which brackets the
        // moment of failure.
        host.Run(2.5f);
        Assert.True(svc.IsLoading);
        host.Run(1f);
        Assert.False(svc.IsLoading);
        Assert.Equal(1, failures);
        Assert.False(v.Panel.ActiveSelf);
        Assert.Equal(1, host.Count(LogLevel.Error, "made no progress"));
        // With the real loader back, an accepted request shows that the failed load left no busy
        // state behind.
        SceneLoads.Override = null;
        Assert.True(svc.TryLoadScene(Request(v)));
    }

    [Fact]
    public void A_scene_that_never_activates_ends_as_failed_after_the_timeout()
    {
        var (host, v) = Start();
        using var _ = host;
        // At 0.9 the load counts as ready for activation, but nothing sets IsDone. That leads to
        // the activation timeout with its own message, and still to the before-activation
        // callback.
        SceneLoads.Override = _ => new FakeSceneLoad("Target", 0.9f);
        var request = Request(v);
        request.StallTimeoutSeconds = 2f;
        int failures = 0;
        request.OnLoadFailedBeforeActivation = () => failures++;
        var svc = SceneLoadingService.Instance!;
        svc.TryLoadScene(request);
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        Assert.Equal(1, failures);
        Assert.Equal(1, host.Count(LogLevel.Error, "did not activate within"));
    }

    [Fact]
    public void A_load_that_cannot_start_returns_false_reports_once_and_hides_the_views()
    {
        var (host, v) = Start();
        using var _ = host;
        var request = Request(v, "Nowhere");
        int failures = 0;
        request.OnLoadFailedBeforeActivation = () => failures++;
        var svc = SceneLoadingService.Instance!;
        // No frame is stepped in this test: callback, reset and hiding must all have happened by
        // the time TryLoadScene returns false.
        Assert.False(svc.TryLoadScene(request));
        Assert.Equal(1, failures);
        Assert.False(svc.IsLoading);
        Assert.False(v.Panel.ActiveSelf);
        // The second way to fail is a loader that throws at once. The exception must not reach the
        // caller, and its text goes into the log line.
        SceneLoads.Override = _ => throw new InvalidOperationException("no loader");
        Assert.False(svc.TryLoadScene(request));
        Assert.Equal(2, failures);
        Assert.Equal(1, host.Count(LogLevel.Error, "[SceneLoadingService] Failed to start async load of 'Nowhere': no loader"));
    }

    private sealed class ThrowingLoad : IAsyncSceneLoad
    {
        public int Reads;
        public string SceneName => "Target";
        /// <summary>
        /// Counts reads, not frames: the first 20 return 0.1 and the 21st throws. The load can
        /// therefore start normally and breaks in a later step.
        /// </summary>
        public float Progress => ++Reads > 20 ? throw new IOException("read error") : 0.1f;
        /// <summary>
        /// The load cannot complete, so the exception is what ends it in the test below.
        /// </summary>
        public bool IsDone => false;
        public bool AllowActivation { get; set; }
    }

    [Fact]
    public void An_exception_in_a_later_step_is_logged_and_reported_as_a_failure_before_activation()
    {
        var (host, v) = Start();
        using var _ = host;
        SceneLoads.Override = _ => new ThrowingLoad();
        var request = Request(v);
        int failures = 0;
        request.OnLoadFailedBeforeActivation = () => failures++;
        var svc = SceneLoadingService.Instance!;
        Assert.True(svc.TryLoadScene(request));
        Assert.True(host.RunUntil(() => !svc.IsLoading, 5f));
        Assert.Equal(1, failures);
        Assert.Equal(1, host.Count(LogLevel.Error, "[SceneLoadingService] Scene load routine failed for 'Target': read error"));
        Assert.False(v.Panel.ActiveSelf);
    }

    [Fact]
    public void A_paused_game_does_not_hold_a_load()
    {
        var (host, v) = Start();
        using var _ = host;
        // Set before the request, so the whole load runs at time scale zero and would hang if its
        // waits used scaled time.
        host.Time.TimeScale = 0;
        var svc = SceneLoadingService.Instance!;
        svc.TryLoadScene(Request(v));
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        Assert.Equal("Target", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Waiting_for_a_boot_that_never_comes_times_out_after_five_seconds_and_completes()
    {
        var (host, v) = Start();
        using var _ = host;
        var request = Request(v);
        request.WaitForBootOrchestrator = true;
        var svc = SceneLoadingService.Instance!;
        svc.TryLoadScene(request);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Target", 10f));
        // The wait for the boot begins after the scene change, so the clock starts here and leaves
        // out the second of fake loading.
        float activatedAt = host.Time.RealtimeSinceStartup;
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        // The 0.3 s above the five seconds leaves room for the frames that finish the load.
        Assert.InRange(host.Time.RealtimeSinceStartup - activatedAt, 5f, 5.3f);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[SceneLoadingService] Timed out waiting for BootOrchestrator while loading 'Target'."));
    }

    [Fact]
    public void Waiting_for_a_boot_ends_once_it_reaches_the_gameplay_phase()
    {
        // This scene brings its own BootOrchestrator, unlike Target, so the wait has something to
        // find.
        var (host, v) = Start(("Booting", _ => new SceneObject("Boot").AddComponent<BootOrchestrator>().debugLogging = false));
        using var _ = host;
        var request = Request(v, "Booting");
        request.WaitForBootOrchestrator = true;
        var svc = SceneLoadingService.Instance!;
        svc.TryLoadScene(request);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Booting", 10f));
        // One second is well below the five-second timeout, so the wait must have ended through
        // the boot phase.
        Assert.True(host.RunUntil(() => !svc.IsLoading, 1f));
        Assert.Equal(0, host.Count(LogLevel.Warning, "Timed out waiting"));
        // Compared with at least, because the boot may have moved past that phase by now.
        Assert.True(host.Scenes.FindFirst<BootOrchestrator>()!.CurrentPhase >= BootOrchestrator.BootPhase.Phase2_Gameplay);
    }

    [Fact]
    public void The_generated_overlay_has_its_fixed_layout_and_survives_the_scene_change()
    {
        var (host, v) = Start();
        using var _ = host;
        var request = Request(v);
        request.UsePersistentOverlay = true;
        var svc = SceneLoadingService.Instance!;
        svc.TryLoadScene(request);
        // Read without stepping a frame: the overlay is built inside TryLoadScene.
        var root = svc.PersistentOverlayRoot!;
        Assert.Equal(SceneLoadingService.GeneratedOverlayName, root.Name);
        Assert.True(root.ActiveSelf);
        Assert.True(root.IsPersistent);
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(32767, canvas.SortingOrder);
        Assert.NotNull(root.GetComponent<UiRaycaster>());
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), root.GetComponent<CanvasScaler>()!.ReferenceResolution);
        var frame = root.Transform.Find("ProgressFrame")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(0.15f, 0.12f), frame.AnchorMin);
        // The frame spans 0.7 of the width and 0.04 of the height.
        Assert.Equal(new System.Numerics.Vector2(0.85f, 0.16f), frame.AnchorMax);
        var fill = root.Transform.Find("ProgressFrame/ProgressFill")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, fill.Type);
        var images = root.GetComponentsInChildren<Image>(true);
        Assert.Equal(3, images.Length);
        // The three images share one sprite instance, so a sprite made for each of them would fail
        // here.
        Assert.All(images, i => Assert.Same(images[0].Sprite, i.Sprite));
        Assert.Equal("Loading", root.Transform.Find("LoadingLabel")!.SceneObject.GetComponent<Text>()!.Text);
        var percent = root.Transform.Find("LoadingPercent")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(44f, percent.FontSize);
        Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
        // A finished load hides the overlay but does not destroy it, and its last values, 100% and
        // a full bar, stay readable.
        Assert.True(root.IsAlive);
        Assert.False(root.ActiveSelf);
        Assert.Equal("100%", percent.Text);
        Assert.Equal(1f, fill.FillAmount);
    }

    /// <summary>
    /// Builds an inactive overlay to clone. Without a canvas of its own it has just a
    /// RectTransform, and the service has to put the clone under a host object.
    /// </summary>
    private static SceneObject Prototype(bool withCanvas)
    {
        SceneObject proto;
        if (withCanvas) proto = Ui.CreateCanvas("OverlayProto").SceneObject;
        else
        {
            proto = new SceneObject("OverlayProto");
            proto.AddComponent<RectTransform>();
        }
        var bar = Ui.CreateRect("Bar", proto.Transform).SceneObject.AddComponent<Slider>();
        // A range of 0 to 10 shows that progress is scaled to the slider: a full bar must read 10,
        // not 1.
        bar.MinValue = 0; bar.MaxValue = 10;
        Ui.CreateRect("Pct", proto.Transform).SceneObject.AddComponent<TextLabel>();
        // No field of the bindings is set here, yet the test expects both Bar and Pct to be fed.
        proto.AddComponent<SceneLoadingOverlayBindings>();
        // The prototype is switched off, so a visible clone proves that the service activated it.
        proto.SetActive(false);
        return proto;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prototype_is_cloned_once_fed_and_replaced_by_the_generated_overlay_when_none_is_named(bool withCanvas)
    {
        var (host, v) = Start();
        using var _ = host;
        var proto = Prototype(withCanvas);
        proto.KeepAcrossScenes();   // the same prototype for both loads
        var svc = SceneLoadingService.Instance!;
        SceneObject? firstRoot = null;
        // The second pass must find the root of the first, which shows that the clone is reused
        // and not made again.
        for (int i = 0; i < 2; i++)
        {
            var request = Request(v);
            request.UsePersistentOverlay = true;
            request.PersistentOverlayPrototype = proto;
            Assert.True(svc.TryLoadScene(request));
            var root = svc.PersistentOverlayRoot!;
            var visible = svc.PersistentOverlayVisibleRoot!;
            if (firstRoot is null) firstRoot = root; else Assert.Same(firstRoot, root);
            Assert.Equal(withCanvas ? "OverlayProto" : SceneLoadingService.OverlayHostName, root.Name);
            Assert.Equal("OverlayProto", visible.Name);
            // With a canvas the clone itself is the root. Without one the root is the host object,
            // and the clone is the part that is shown and hidden.
            Assert.Equal(withCanvas, ReferenceEquals(root, visible));
            Assert.True(visible.ActiveInHierarchy);
            Assert.True(host.RunUntil(() => !svc.IsLoading, 10f));
            Assert.False(visible.ActiveSelf);
            Assert.Equal(10f, visible.Transform.Find("Bar")!.SceneObject.GetComponent<Slider>()!.Value);
            Assert.Equal("100%", visible.Transform.Find("Pct")!.SceneObject.GetComponent<TextLabel>()!.Text);
        }
        var plain = Request(v);
        plain.UsePersistentOverlay = true;
        svc.TryLoadScene(plain);
        // Checked with no frame between: the old root is gone as soon as the request without a
        // prototype has been accepted.
        Assert.False(firstRoot!.IsAlive);
        Assert.True(svc.PersistentOverlayIsGenerated);
    }
}
