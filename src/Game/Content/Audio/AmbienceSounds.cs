using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>
/// The loops behind everything: three for the house (so a slot past the end still finds one), the
/// nightmare's drone, the dark pad of the death screen and the bathroom's dripping tap. Each loops without a seam.
/// </summary>
public static class AmbienceSounds
{
    private const float LoopSeconds = 9f, Seam = 1f;
    private static AudioClip? _wind, _rain, _creaks, _nightmare, _death, _drip;

    public static AudioClip HouseWind => _wind ??= Loop("House Wind And Hum", MakeWind());
    public static AudioClip HouseRain => _rain ??= Loop("House Rain", MakeRain());
    public static AudioClip HouseCreaks => _creaks ??= Loop("House Creaks", MakeCreaks());
    public static AudioClip NightmareDrone => _nightmare ??= Loop("Nightmare Drone", MakeNightmare());
    public static AudioClip DeathPad => _death ??= Loop("Death Pad", MakeDeathPad());
    public static AudioClip BathroomDrip => _drip ??= Loop("Bathroom Drip", MakeDrip());

    [ResetStatics]
    private static void ResetStatics() => _wind = _rain = _creaks = _nightmare = _death = _drip = null;

    private static AudioClip Loop(string name, float[] s) => ToClip(name, SeamlessLoop(Normalize(s, 0.5f), Seam));

    private static float Length => LoopSeconds + Seam;

    // Wind that swells and sinks through a low band, over the fridge's mains hum.
    private static float[] MakeWind()
    {
        var s = FilteredNoise(Length, 501, 60, 700);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] *= 0.55f + 0.45f * MathF.Sin(t * 0.7f) * MathF.Sin(t * 0.31f + 1f);
        }
        Add(s, Tone(Waveform.Sine, Length, 60f, 60f), 0.05f);
        Add(s, Tone(Waveform.Sine, Length, 120f, 120f), 0.02f);
        return s;
    }

    private static float[] MakeRain()
    {
        var s = FilteredNoise(Length, 502, 1200, 7000, 0.5f);
        Add(s, HighPass(Crackle(Length, 503, 900f, 0.8f), 2000), 0.4f);
        return s;
    }

    private static float[] MakeCreaks()
    {
        var s = FilteredNoise(Length, 504, 40, 300, 0.3f);
        for (int k = 0; k < 4; k++)
        {
            float at = 0.8f + k * 2.1f + Random01(505, k) * 0.6f;
            var creak = Envelope(Resonate(Noise(0.7f, 506 + k), 300f + 200f * Random01(507, k), 12f), 0.15f, 0.4f);
            Add(s, creak, 0.8f, at);
        }
        return s;
    }

    // Two saws a little out of tune beating against each other, a fifth above, and a slow heart under it.
    private static float[] MakeNightmare()
    {
        var s = LowPass(Tone(Waveform.Saw, Length, 55f, 55f, 0.5f, 0.2f, 15f), 500);
        Add(s, LowPass(Tone(Waveform.Saw, Length, 55.9f, 55.9f, 0.5f), 500));
        Add(s, LowPass(Tone(Waveform.Saw, Length, 82.2f, 82.2f, 0.3f, 0.13f, 25f), 700));
        for (float at = 0.2f; at < Length - 0.5f; at += 1.25f)
        {
            Add(s, Thump(0.35f, 70f, 40f, 0.08f), 0.9f, at);
            Add(s, Thump(0.3f, 60f, 38f, 0.07f), 0.6f, at + 0.28f);
        }
        return s;
    }

    private static float[] MakeDeathPad()
    {
        var s = Silence(Length);
        float[] chord = { 73.4f, 87.3f, 110f, 146.8f };
        foreach (var hz in chord) Add(s, Tone(Waveform.Sine, Length, hz, hz, 0.3f, 0.15f, 12f));
        return LowPass(s, 900);
    }

    // A tap dripping into a half-full basin: a falling plink with a short ring, irregularly spaced.
    private static float[] MakeDrip()
    {
        var s = FilteredNoise(Length, 508, 200, 1500, 0.03f);
        float at = 0.3f;
        for (int k = 0; at < Length - 0.5f; k++)
        {
            var plink = Envelope(Tone(Waveform.Sine, 0.25f, 1500f + 500f * Random01(509, k), 700f), 0.002f, 0.08f);
            Add(s, plink, 0.7f, at);
            Add(s, Envelope(Resonate(Noise(0.2f, 510 + k), 2400f, 8f), 0.001f, 0.05f), 0.3f, at);
            at += 0.6f + 0.5f * Random01(511, k);
        }
        return s;
    }
}
