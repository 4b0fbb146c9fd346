using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>The tutorial's small sounds: the ring's fill drone, its completion chime, the popups' pop and the typewriter's tick.</summary>
public static class TutorialSounds
{
    private static AudioClip? _drone, _chime, _pop, _tick;

    [ResetStatics]
    private static void ResetStatics() => _drone = _chime = _pop = _tick = null;

    /// <summary>A soft two-voice hum that loops without a seam; its pitch is raised as the ring fills.</summary>
    public static AudioClip FillDrone => _drone ??= ToClip("Tutorial Fill Drone", SeamlessLoop(Normalize(
        Add(Tone(Waveform.Sine, 2f, 220f, 220f, 0.6f, vibratoHz: 5f, vibratoCents: 8f), LowPass(Tone(Waveform.Saw, 2f, 330f, 330f, 0.2f), 900f)), 0.35f), 0.2f));

    public static AudioClip Chime => _chime ??= ToClip("Tutorial Chime", Normalize(
        Add(Envelope(Tone(Waveform.Sine, 0.9f, 880f, 880f), 0.005f, 0.6f), Envelope(Tone(Waveform.Sine, 0.9f, 1320f, 1320f, 0.5f), 0.005f, 0.45f), 1f, 0.06f), 0.6f));

    public static AudioClip Pop => _pop ??= ToClip("Tutorial Pop", Normalize(Thump(0.12f, 600f, 240f, 0.05f), 0.5f));

    public static AudioClip Tick => _tick ??= ToClip("Tutorial Tick", Normalize(NoiseBurst(0.03f, 11, 0.001f, 0.012f, 2000f, 6000f), 0.4f));
}
