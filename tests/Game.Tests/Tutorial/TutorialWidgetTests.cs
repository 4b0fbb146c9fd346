/*
 * Runs the tutorial widgets (completion ring, popup, typewriter text, circling dot) in a small
 * test scene and reads back what they show. Make builds the scene, keeps the needed parts in a
 * Widgets object and loads it; the tests then step the host and compare volumes, scales, texts and
 * elapsed time. Expected durations follow from the values set in Make and from the widgets' own
 * defaults, so changing a fixture value can break a test further down.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class TutorialWidgetTests
{
    /// <summary>
    /// Seconds per step; the loops below count steps and multiply by this to get a duration.
    /// </summary>
    private const float Frame = 0.01f;

    private sealed class Widgets
    {
        public CompletionOverlay Overlay = null!;
        public Image Fill = null!;
        public AudioSource Drone = null!;
        public PopupAnimator Popup = null!;
        public TypewriterPopup Typewriter = null!;
        public Text TypedLabel = null!;
        public UICircularMotion Circle = null!;
        public SceneObject Sparkle = null!;
    }

    /// <summary>
    /// The caller must dispose the returned host. The optional callback runs after the defaults are
    /// assigned and before the ring is switched on, so it can replace a value for one test.
    /// </summary>
    private static (TestHost t, Widgets w) Make(Action<Widgets>? configure = null)
    {
        var w = new Widgets();
        var t = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Tutorial", 5);
            var ring = Ui.CreateRect("Ring", canvas.Transform).SceneObject;
            // Kept inactive while the overlay is wired up and switched on last, so the overlay
            // first becomes active with its references in place.
            ring.SetActive(false);
            ring.AddComponent<CanvasGroup>();
            w.Fill = Ui.CreateImage("Fill", ring.Transform, new Color(0.2f, 0.8f, 1f));
            w.Drone = ring.AddComponent<AudioSource>();
            w.Overlay = ring.AddComponent<CompletionOverlay>();
            w.Overlay.filledImage = w.Fill;
            w.Overlay.handIcon = new SceneObject("Hand", ring.Transform);
            w.Overlay.fillDroneSource = w.Drone;
            w.Overlay.fillDroneClip = AudioClip.Create("Drone", new float[44100], 1, 44100);
            w.Sparkle = new SceneObject("Sparkle");
            var sparks = w.Sparkle.AddComponent<ParticleSystem>();
            sparks.Bursts = new[] { new ParticleBurst(0f, 12) };
            sparks.MaxParticles = 16;
            // The completion test stops scaled time, which would otherwise freeze the burst.
            sparks.UseUnscaledTime = true;
            w.Sparkle.AddComponent<RectTransform>();
            w.Sparkle.AddComponent<UiParticles>();
            w.Sparkle.SetActive(false);
            w.Overlay.sparkleParticlePrototype = w.Sparkle;

            var popup = Ui.CreateRect("Popup", canvas.Transform).SceneObject;
            popup.AddComponent<CanvasGroup>();
            w.Popup = popup.AddComponent<PopupAnimator>();

            var typed = Ui.CreateRect("Typed", canvas.Transform).SceneObject;
            w.TypedLabel = Ui.CreateText("Label", typed.Transform, "", 30f, TextAnchor.MiddleCenter, Color.White);
            w.Typewriter = typed.AddComponent<TypewriterPopup>();
            w.Typewriter.displayText = w.TypedLabel;
            w.Typewriter.initialTerm = "Tip/First";
            w.Typewriter.subsequentTerms = new[] { "Tip/Second", "Tip/Third" };
            // One duration for two terms: it is the pause after the second phrase, and the last
            // phrase has none.
            w.Typewriter.subsequentPhraseDurations = new[] { 0.5f };

            var dot = Ui.CreateRect("Dot", canvas.Transform);
            dot.AnchoredPosition = new Vector2(10f, 20f);
            w.Circle = dot.SceneObject.AddComponent<UICircularMotion>();
            // Radians a second, so a quarter turn takes one second.
            w.Circle.speed = MathF.PI / 2f;
            configure?.Invoke(w);
            ring.SetActive(true);
        }, Frame);
        var loc = Localization.Current!;
        // Set before Load so the terms can be resolved once the scene runs. The typed phrases have
        // 10 and 20 characters, which keeps their typing times easy to work out.
        loc.SetTable("Testish", new Dictionary<string, string> { ["Tip/First"] = "Well done.", ["Tip/Second"] = "Ten chars!", ["Tip/Third"] = "Twenty characters!!!" });
        loc.CurrentLanguage = "Testish";
        t.Load();
        return (t, w);
    }

    [Fact]
    public void The_fill_is_clamped_and_the_drone_pitch_follows_it()
    {
        var (t, w) = Make();
        using var _ = t;
        // Pitch is 0.8 plus the clamped fill: 0.5 gives 1.3, 1.5 counts as 1 and gives 1.8, -1
        // counts as 0 and gives 0.8.
        w.Overlay.SetFill(0.5f);
        Assert.True(w.Overlay.IsDroneActive);
        Assert.Equal(1.3f, w.Drone.Pitch, 3);
        w.Overlay.SetFill(1.5f);
        Assert.Equal(1f, w.Fill.FillAmount);
        Assert.Equal(1.8f, w.Drone.Pitch, 3);
        w.Overlay.SetFill(-1f);
        Assert.Equal(0f, w.Fill.FillAmount);
        Assert.Equal(0.8f, w.Drone.Pitch, 3);
    }

    [Fact]
    public void A_fill_that_stops_moving_keeps_the_drone_for_its_hold_time_then_fades_it_out_and_stops()
    {
        var (t, w) = Make();
        using var _ = t;
        t.Step();
        w.Overlay.SetFill(0.4f);
        int frames = 0;
        // Sending the same fill again must not count as movement, or the hold would be renewed and
        // the drone would not fade.
        while (w.Overlay.DroneVolume < 0.6f) { t.Step(); w.Overlay.SetFill(0.4f); frames++; }
        Assert.True(frames * Frame < 0.15f);          // reaches full volume within the hold
        int held = 0;
        while (true) { t.Step(); w.Overlay.SetFill(0.4f); if (w.Overlay.DroneVolume < 0.6f) break; held++; }
        // Adds the rise, the frames at full volume and the frame that broke the loop, which held
        // leaves out: about 0.15 s in all.
        Assert.InRange((held + frames + 1) * Frame, 0.13f, 0.17f);
        // The first drop was already seen in the loop above, so about seven frames of the 0.075 s
        // fade remain.
        int fading = 0;
        while (w.Overlay.IsDroneActive) { t.Step(); w.Overlay.SetFill(0.4f); fading++; }
        Assert.InRange(fading * Frame, 0.06f, 0.09f);   // 0.6 at 8 a second
        Assert.Equal(0f, w.Overlay.DroneVolume);
    }

    [Fact]
    public void The_completion_runs_on_real_time_and_leaves_the_ring_hidden_empty_and_in_its_colour()
    {
        var (t, w) = Make();
        using var _ = t;
        var colour = w.Fill.Color;
        w.Overlay.SetFill(0.7f);
        // With scaled time stopped, the animation can finish only if it runs on unscaled time.
        t.Time.TimeScale = 0f;
        float start = t.Time.UnscaledTime;
        var done = w.Overlay.PlayCompletion();
        Assert.Equal(Color.White, w.Fill.Color);   // the flash
        Assert.False(w.Overlay.handIcon!.ActiveSelf);
        Assert.True(t.RunUntil(() => done.IsDone, 2f));
        Assert.InRange(t.Time.UnscaledTime - start, 0.34f, 0.38f);
        Assert.False(w.Overlay.SceneObject.ActiveSelf);
        Assert.Equal(0f, w.Fill.FillAmount);
        Assert.Equal(colour, w.Fill.Color);
        Assert.Equal(Vector3.One, w.Overlay.Transform.LocalScale);

        // The copy is a sibling of the ring, since a child would vanish when the ring is
        // deactivated. Single also fails if a second copy was made.
        var sparkle = w.Overlay.Transform.Parent!.Children.Select(c => c.SceneObject).Single(o => o.Name.StartsWith("Sparkle", StringComparison.Ordinal));
        Assert.True(sparkle.ActiveInHierarchy);   // it outlives the hidden ring
        Assert.True(sparkle.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal(12, sparkle.GetComponentsInChildren<Image>().Count(i => i.SceneObject.ActiveInHierarchy));   // drawn as images
        t.Time.TimeScale = 1f;
        t.Run(3.1f);
        Assert.False(sparkle.IsAlive);
    }

    [Fact]
    public void A_popup_overshoots_settles_and_shrinks_out_ready_to_show_again()
    {
        var (t, w) = Make();
        using var _ = t;
        var group = w.Popup.SceneObject.GetComponent<CanvasGroup>()!;
        w.Popup.HideImmediate();
        Assert.False(w.Popup.SceneObject.ActiveSelf);
        var appear = w.Popup.AnimateIn();
        Assert.True(w.Popup.SceneObject.ActiveSelf);
        float peak = 0f;
        // Sampled every frame, because the final scale of one says nothing about the overshoot on
        // the way.
        while (!appear.IsDone) { t.Step(); peak = Math.Max(peak, w.Popup.Transform.LocalScale.X); }
        Assert.True(peak > 1.15f);
        Assert.Equal(Vector3.One, w.Popup.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
        var gone = w.Popup.AnimateOut();
        Assert.True(t.RunUntil(() => gone.IsDone, 1f));
        // The hidden popup is back at full scale and alpha, so a later show does not inherit the
        // shrunken state.
        Assert.False(w.Popup.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, w.Popup.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_typewriter_sequence_shows_types_pauses_and_completes_without_a_pause_after_its_last_phrase()
    {
        var (t, w) = Make();
        using var _ = t;
        int completed = 0;
        w.Typewriter.OnSequenceComplete.AddListener(() => completed++);
        float start = t.Time.Time;
        w.Typewriter.ShowSequence();
        Assert.Equal("Well done.", w.TypedLabel.Text);
        Assert.True(t.RunUntil(() => w.TypedLabel.Text == "Ten chars!", 3f));
        // The first phrase appears whole and stays for 1.5 s; ten characters then take 0.25 s,
        // which is 40 a second.
        Assert.Equal(1.5f + 0.25f, t.Time.Time - start, 2);
        Assert.True(t.RunUntil(() => w.Typewriter.IsSequenceFinished, 3f));
        // Adds the 0.5 s pause and 20 characters at 40 a second, 2.75 s in all. A pause after the
        // last phrase would make it longer.
        Assert.Equal(1.5f + 0.25f + 0.5f + 0.5f, t.Time.Time - start, 2);
        Assert.Equal(1, completed);
        Assert.Equal("Twenty characters!!!", w.TypedLabel.Text);

        // This object carries no PopupAnimator: the call returns null with the object already
        // inactive, and completion is not raised again.
        var hidden = w.Typewriter.HidePopup();
        Assert.Null(hidden);
        Assert.False(w.Typewriter.SceneObject.ActiveSelf);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_typewriter_speed_of_zero_is_instant_and_a_missing_term_shows_itself()
    {
        var (t, w) = Make(x => { x.Typewriter.typewriterSpeed = 0f; x.Typewriter.subsequentTerms = new[] { "Tip/Nope" }; });
        using var _ = t;
        w.Typewriter.ShowSequence();
        // Leaves room for the 1.5 s first phrase but not for the 0.5 s pause, which must not
        // follow the one remaining term.
        Assert.True(t.RunUntil(() => w.Typewriter.IsSequenceFinished, 1.6f));
        Assert.Equal("[Missing: Tip/Nope]", w.TypedLabel.Text);
        Assert.Contains(t.Lines(LogLevel.Warning), m => m.Contains("Tip/Nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// The index counts characters shown so far. In "abc defg" with every second one, 2 is b, 4 is
    /// the skipped blank, 6 is e and 8 is g.
    /// </summary>
    [Theory]
    [InlineData("abc defg", 2, new[] { 2, 6, 8 })]    // the 4th character is a blank
    [InlineData("abc", 1, new[] { 1, 2, 3 })]
    [InlineData("abcdef", 0, new int[0])]           // 0 never ticks (and never divides)
    [InlineData("abcdef", -3, new int[0])]
    public void Ticks_fall_on_every_nth_character_that_is_not_white_space(string text, int everyN, int[] ticks)
    {
        // Includes both ends: 0 means nothing is shown yet and must not tick, although it is a
        // multiple of any n.
        var at = Enumerable.Range(0, text.Length + 1).Where(i => TypewriterPopup.TicksAt(text, i, everyN)).ToArray();
        Assert.Equal(ticks, at);
    }

    [Fact]
    public void The_circular_motion_goes_round_its_start_on_real_time()
    {
        var (t, w) = Make();
        using var _ = t;
        t.Time.TimeScale = 0f;
        var rect = w.Circle.SceneObject.GetComponent<RectTransform>()!;
        t.Run(1f);   // a quarter turn clockwise
        // The circle has its centre at the start point (10, 20) and a radius of 50, so the dot
        // should be at (-40, 20), compared in whole units.
        Assert.Equal(10f - 50f, rect.AnchoredPosition.X, 0);
        Assert.Equal(20f, rect.AnchoredPosition.Y, 0);
    }
}
