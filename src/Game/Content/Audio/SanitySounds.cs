using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>The sanity module's own sound beside the shared panting and heartbeat: the collapse.</summary>
public static class SanitySounds
{
    private static AudioClip? _collapse;

    /// <summary>A gasp, a ringing swell in the ears and the thud of a body on the floor.</summary>
    public static AudioClip Collapse => _collapse ??= ToClip("Collapse", MakeCollapse());

    private static float[] MakeCollapse()
    {
        const float length = 2.2f;
        var s = Silence(length);
        Add(s, Fade(FilteredNoise(0.35f, 81, 900, 4000), 0.05f, 0.25f), 0.4f);
        // The ring rises while the knees give, then drops away under the impact.
        var ring = Tone(Waveform.Sine, 1.4f, 2200f, 2600f, 1f, 6f, 20f);
        Add(s, Envelope(ring, 0.9f, 0.4f), 0.12f, 0.1f);
        Add(s, Envelope(LowPass(Tone(Waveform.Saw, 1.3f, 60f, 42f), 400), 0.8f, 0.4f), 0.35f, 0.1f);
        Add(s, Thump(0.7f, 80, 36, 0.12f), 1f, 1.35f);
        Add(s, NoiseBurst(0.4f, 82, 0.001f, 0.06f, 80, 2500), 0.6f, 1.35f);
        Add(s, Thump(0.4f, 110, 55, 0.05f), 0.4f, 1.5f);
        LowPass(s, 7000);
        Fade(s, 0.01f, 0.3f);
        return Normalize(s, 0.9f);
    }
}
