/*
 * Builds a one-display scene for subtitle tests and records what the display does. The constructor
 * registers the scene, installs the test translations and then loads, so the display wakes with
 * its settings, listeners and texts in place. Tests adjust the display through the configure
 * callback, then use SequenceTimeWhen to step until something shows on the label or in Events.
 */
using Lantern;

namespace HollowHours.Tests;

/// <summary>A subtitle display on a label with a canvas group, its terms in a test table, stepped in small frames.</summary>
internal sealed class SubtitleFixture : IDisposable
{
    public readonly TestHost T;
    public SubtitleDisplay Subtitles = null!;
    public Text Label = null!;
    /// <summary>
    /// Stays null unless the constructor is given a voice length above 0.
    /// </summary>
    public AudioSource? Voice;
    public readonly List<string> Events = new();
    /// <summary>
    /// Seconds per step; tests size their tolerance on it.
    /// </summary>
    public const float Frame = 0.01f;

    public SubtitleFixture(Action<SubtitleDisplay> configure, float voiceSeconds = 0f)
    {
        T = TestHost.WithFixture(_ =>
        {
            var canvas = Ui.CreateCanvas("Subtitles", 10);
            var root = new SceneObject("Subtitle Display");
            // Kept inactive while fields and listeners are set, so the display can't start half
            // configured.
            root.SetActive(false);
            Label = Ui.CreateText("Line", canvas.Transform, "", 32f, TextAnchor.MiddleCenter, Color.White);
            Subtitles = root.AddComponent<SubtitleDisplay>();
            Subtitles.subtitleText = Label;
            // Nothing plays by itself by default. configure runs later and may choose another
            // mode.
            Subtitles.triggerMode = SubtitleTriggerMode.OnInteraction;
            if (voiceSeconds > 0f)
            {
                Voice = root.AddComponent<AudioSource>();
                // Silent mono sound, one sample per 1/44100 s: 2 s gives 88200 samples.
                Voice.Clip = AudioClip.Create("Voice", new float[(int)(voiceSeconds * 44100)], 1, 44100);
                Subtitles.syncedAudioSource = Voice;
            }
            configure(Subtitles);
            Subtitles.onSubtitlesStart.AddListener(() => Events.Add("start"));
            Subtitles.onSubtitlesEnd.AddListener(() => Events.Add("end"));
            // The event passes the shown text, not the key, so entries read "segment The door is
            // open."
            Subtitles.onSegmentStart.AddListener(s => Events.Add("segment " + s));
            root.SetActive(true);
        }, Frame);
        var loc = Localization.Current!;
        loc.SetTable("Testish", new Dictionary<string, string>
        {
            ["Line/One"] = "The door is open.",
            ["Line/Two"] = "Twenty characters!!!",
            ["Line/Three"] = "Someone is home.",
        });
        loc.CurrentLanguage = "Testish";
        T.Load();
    }

    /// <summary>
    /// The fixture adds no canvas group itself, so this can be read just after the load, once the
    /// label has one.
    /// </summary>
    public float Alpha => Label.SceneObject.GetComponent<CanvasGroup>()!.Alpha;
    public bool Shown => Label.SceneObject.ActiveSelf;

    /// <summary>Steps until the condition holds and returns the sequence time then (or NaN after the timeout).</summary>
    public float SequenceTimeWhen(Func<bool> condition, float timeout = 20f)
        => T.RunUntil(condition, timeout) ? Subtitles.SequenceTime : float.NaN;

    public void Dispose() => T.Dispose();
}
