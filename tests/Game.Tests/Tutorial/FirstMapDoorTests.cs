/*
 * Drives the front door through its whole transition: fade to black, subtitle lines, scene load,
 * then the house booting. The constructor loads the first map and lets it settle, so tests start
 * with a door ready to use. They trigger it by message or direct call and step the host until a
 * state is reached, with a timeout on each wait. Besides the normal path they cover a subtitle
 * that hangs, a load that is refused and a trigger that doesn't fit the door's mode.
 */
using HollowHours.Content;
using Lantern;

namespace HollowHours.Tests;

/// <summary>The first map's front door into the house, on the real "FirstMap" scene.</summary>
public sealed class FirstMapDoorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no host or settings carry over from one to the
    /// next.
    /// </summary>
    private readonly TestHost _t = TestHost.WithGameScenes(frameTime: 1f / 20f);

    public FirstMapDoorTests()
    {
        _t.Load(GameScenes.FirstMap);
        _t.Run(0.5f);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looked up again at each use, so it finds nothing once the first map has been left unless the
    /// new scene has one.
    /// </summary>
    private DoorSceneTransition Door => _t.Find<DoorSceneTransition>()!;
    private Vantor.Player Player => _t.Find<Vantor.Player>()!;

    [Fact]
    public void The_door_fades_plays_its_lines_and_carries_the_player_into_the_house_once_it_has_booted()
    {
        // Kept in a local because the door can no longer be looked up after the scene change.
        var subtitles = Door.subtitleDisplay!;
        var lines = new List<string>();
        subtitles.onSegmentStart.AddListener(lines.Add);
        // Same message the player's use of the door sends; the transition flag is set within this
        // call, before a frame has passed.
        Door.SceneObject.SendMessage("Interaction");
        Assert.True(Door.IsTransitioning);
        Assert.False(Player.Controls.ControlsEnabled);   // held through the first map's manager
        Door.TriggerTransition();                         // a second use is ignored, silently
        Assert.True(_t.RunUntil(() => Door.fadeCanvasGroup!.Alpha >= 1f, 2f));
        Assert.True(_t.RunUntil(() => subtitles.IsPlaying, 2f));
        Assert.True(_t.RunUntil(() => _t.Host.Scenes.ActiveSceneName == GameScenes.Gameplay, 20f));
        Assert.Equal(new[] { "The door was never locked. Not once.", "Whatever waits inside has been waiting for me." }, lines);
        // Accepts a later phase too, since boot may move on between two checks.
        Assert.True(_t.RunUntil(() => _t.Find<BootOrchestrator>() is { } b && b.CurrentPhase >= BootOrchestrator.BootPhase.Phase2_Gameplay, 6f));
        // Also shows that the ignored second trigger above left no warning.
        Assert.DoesNotContain(_t.Lines(LogLevel.Warning), m => m.StartsWith("[DoorSceneTransition]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_subtitle_that_never_ends_holds_the_door_only_until_its_last_line_and_ten_seconds_more()
    {
        var subtitles = Door.subtitleDisplay!;
        var voice = subtitles.SceneObject.AddComponent<AudioSource>();
        // One second of silent mono sound: 44100 samples at 44100 a second.
        voice.Clip = AudioClip.Create("Voice", new float[44100], 1, 44100);
        voice.Enabled = false;   // it never plays, so the lines wait for it for ever
        subtitles.syncedAudioSource = voice;
        // The cap is the end of the last line, 7 s, plus 10 s of grace.
        Assert.Equal(17f, DoorSceneTransition.SubtitleWaitCap(subtitles));
        Door.TriggerTransition();
        Assert.True(_t.RunUntil(() => subtitles.IsPlaying, 3f));
        float start = _t.Time.RealtimeSinceStartup;
        Assert.True(_t.RunUntil(() => !subtitles.IsPlaying, 30f));
        // Precision 0 rounds to whole seconds, which leaves room for the frames spent noticing the
        // start and the end.
        Assert.Equal(17f, _t.Time.RealtimeSinceStartup - start, 0);
        Assert.True(_t.RunUntil(() => _t.Host.Scenes.ActiveSceneName == GameScenes.Gameplay, 20f));
    }

    [Fact]
    public void A_load_that_cannot_start_gives_back_the_screen_the_subtitle_and_the_controls()
    {
        // With no scene name the load is refused after the screen has gone dark, so the door must
        // undo its own steps.
        Door.sceneToLoad = "";
        Door.delayBeforeSubtitle = 0f;
        Door.delayAfterSubtitle = 0f;
        // One half-second line and no delays bring the refused load well inside the 5 s wait
        // below.
        Door.subtitleDisplay!.subtitleSegments = new[] { new SubtitleDisplay.SubtitleSegment("Subtitle/Door_01", 0f, 0.5f) };
        Door.TriggerTransition();
        Assert.True(_t.RunUntil(() => !Door.IsTransitioning, 5f));
        Assert.Equal(0f, Door.fadeCanvasGroup!.Alpha);
        Assert.False(Door.fadeCanvasGroup.BlocksRaycasts);
        Assert.False(Door.subtitleDisplay.IsPlaying);
        Assert.True(Player.Controls.ControlsEnabled);
        Assert.True(_t.LoggedStartingWith(LogLevel.Warning, "[DoorSceneTransition] Scene load ignored for ''"));
        Assert.Equal(GameScenes.FirstMap, _t.Host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(TransitionTriggerMode.OnInteraction, "Interaction", true)]
    [InlineData(TransitionTriggerMode.OnVolumeEnter, "Interaction", false)]
    public void The_door_starts_only_in_its_own_mode(TransitionTriggerMode mode, string message, bool starts)
    {
        // The same message is sent in both modes; a door waiting for its volume must ignore it. No
        // step is needed, as the flag changes within the call.
        Door.triggerMode = mode;
        Door.SceneObject.SendMessage(message);
        Assert.Equal(starts, Door.IsTransitioning);
    }
}
