using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>The sounds of the household tasks, synthesised on first use and kept.</summary>
public static class TaskSounds
{
    private static AudioClip? _scrub, _done, _repair, _winding, _song, _songBackwards, _hum, _brushing;

    // Notes of the music box's tune, in Hz, one every 0.3 s.
    private static readonly float[] Tune = { 784f, 659f, 523f, 659f, 784f, 1047f, 988f, 784f, 880f, 784f, 659f, 587f, 523f, 0f, 523f, 0f };
    private const float NoteSeconds = 0.3f;

    /// <summary>A brush scrubbing back and forth; loops without a seam.</summary>
    public static AudioClip ScrubLoop => _scrub ??= ToClip("Scrub Loop", MakeScrub());

    /// <summary>A small bright chime for a finished chore.</summary>
    public static AudioClip ChoreDone => _done ??= ToClip("Chore Done", MakeDone());

    /// <summary>A screwdriver's ratchet and a buzz of wires; loops without a seam.</summary>
    public static AudioClip RepairLoop => _repair ??= ToClip("Repair Loop", MakeRepair());

    /// <summary>The music box's key being wound; loops without a seam.</summary>
    public static AudioClip WindingLoop => _winding ??= ToClip("Winding Loop", MakeWinding());

    /// <summary>The music box's tune; loops.</summary>
    public static AudioClip MusicBoxSong => _song ??= ToClip("Music Box Song", MakeSong());

    /// <summary>The same tune played backwards and a little flat.</summary>
    public static AudioClip MusicBoxSongBackwards => _songBackwards ??= ToClip("Music Box Song Backwards", MakeSongBackwards());

    /// <summary>A low uneasy hum for a prop that waits to be dealt with; loops.</summary>
    public static AudioClip UneasyHum => _hum ??= ToClip("Uneasy Hum", MakeHum());

    /// <summary>Nine seconds of a toothbrush going back and forth, with a rinse at the end.</summary>
    public static AudioClip Brushing => _brushing ??= ToClip("Brushing", MakeBrushing());

    private static float[] MakeBrushing()
    {
        var s = Silence(9f);
        for (int i = 0; i < 34; i++)
            Add(s, NoiseBurst(0.14f, 1200 + i, 0.02f, 0.1f, 3000f, 9000f, 0.3f), 0.8f + 0.2f * Random01(12, i), 0.2f + i * 0.23f);
        Add(s, FilteredNoise(0.9f, 1300, 300f, 2500f, 0.25f), 1f, 8.0f);
        return Fade(Normalize(s, 0.45f), 0.02f, 0.2f);
    }

    private static float[] MakeScrub()
    {
        var s = Silence(1.2f);
        for (int i = 0; i < 4; i++)
            Add(s, NoiseBurst(0.26f, 700 + i, 0.04f, 0.2f, 1800f, 6000f, 0.35f), 1f, i * 0.3f);
        return SeamlessLoop(Normalize(s, 0.5f), 0.05f);
    }

    private static float[] MakeDone()
    {
        var s = Silence(1.2f);
        Add(s, Envelope(Tone(Waveform.Sine, 1.2f, 1319f, 1319f), 0.005f, 0.6f), 0.3f);
        Add(s, Envelope(Tone(Waveform.Sine, 1.0f, 1976f, 1976f), 0.005f, 0.5f), 0.2f, 0.12f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeRepair()
    {
        var s = Silence(1f);
        for (int i = 0; i < 8; i++) Add(s, NoiseBurst(0.04f, 800 + i, 0.002f, 0.03f, 2500f, 8000f, 0.5f), 1f, i * 0.125f);
        Add(s, LowPass(Tone(Waveform.Square, 1f, 100f, 100f, 0.08f), 900f));
        return SeamlessLoop(Normalize(s, 0.5f), 0.03f);
    }

    private static float[] MakeWinding()
    {
        var s = Silence(0.8f);
        for (int i = 0; i < 8; i++) Add(s, Resonate(NoiseBurst(0.03f, 900 + i, 0.001f, 0.02f, 0f, 0f, 0.8f), 3200f, 6f), 1f, i * 0.1f);
        return SeamlessLoop(Normalize(s, 0.5f), 0.02f);
    }

    private static float[] Pluck(float hz, float seconds)
    {
        var note = Silence(seconds);
        if (hz <= 0f) return note;
        Add(note, Tone(Waveform.Sine, seconds, hz, hz), 0.6f);
        Add(note, Tone(Waveform.Sine, seconds, hz * 2.01f, hz * 2.01f), 0.25f);
        Add(note, Tone(Waveform.Sine, seconds, hz * 3.98f, hz * 3.98f), 0.1f);
        return Envelope(note, 0.003f, seconds * 0.9f);
    }

    private static float[] MakeSong()
    {
        var s = Silence(Tune.Length * NoteSeconds);
        for (int i = 0; i < Tune.Length; i++) Add(s, Pluck(Tune[i], NoteSeconds * 2f), 1f, i * NoteSeconds);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeSongBackwards()
    {
        var s = Silence(Tune.Length * NoteSeconds * 1.15f);
        for (int i = 0; i < Tune.Length; i++)
        {
            var note = Pluck(Tune[Tune.Length - 1 - i] * 0.97f, NoteSeconds * 2f);
            Array.Reverse(note);
            Add(s, note, 1f, i * NoteSeconds * 1.15f);
        }
        return Normalize(s, 0.5f);
    }

    private static float[] MakeHum()
    {
        var s = Silence(2f);
        Add(s, Tone(Waveform.Saw, 2f, 61f, 61f, 0.4f, 0.5f, 20f));
        Add(s, Tone(Waveform.Saw, 2f, 87f, 87f, 0.3f));
        return SeamlessLoop(Normalize(LowPass(s, 400f), 0.4f), 0.2f);
    }
}
