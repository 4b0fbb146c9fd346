using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>The small props' sounds: a paper's rustle, the phone's ring and the voice on the line, and the bump of a returned prop.</summary>
public static class SmallPropSounds
{
    private static AudioClip? _rustle, _ring, _voice, _bump;

    public static AudioClip PaperRustle => _rustle ??= ToClip("Paper Rustle", MakeRustle());
    public static AudioClip PhoneRing => _ring ??= ToClip("Phone Ring", MakeRing());
    public static AudioClip PhoneVoice => _voice ??= ToClip("Phone Voice", MakeVoice());
    public static AudioClip PropReturned => _bump ??= ToClip("Prop Returned", Normalize(Thump(0.3f, 140f, 70f, 0.06f), 0.6f));

    [ResetStatics]
    private static void ResetStatics() => _rustle = _ring = _voice = _bump = null;

    private static float[] MakeRustle()
    {
        var s = Silence(0.5f);
        for (int k = 0; k < 5; k++)
            Add(s, NoiseBurst(0.12f, 601 + k, 0.005f, 0.05f, 1500, 9000), 0.5f + 0.5f * Random01(602, k), 0.02f + k * 0.08f);
        return Normalize(s, 0.7f);
    }

    // Two short bursts of a warbling bell pair, then a pause: one ring cycle, to loop.
    private static float[] MakeRing()
    {
        var s = Silence(3f);
        for (int burst = 0; burst < 2; burst++)
        {
            var bell = Tone(Waveform.Square, 0.4f, 440f, 440f, 0.25f, 20f, 60f);
            Add(bell, Tone(Waveform.Square, 0.4f, 480f, 480f, 0.25f, 20f, 60f));
            Add(s, Fade(LowPass(bell, 3000), 0.01f, 0.03f), 1f, burst * 0.6f);
        }
        return Normalize(s, 0.6f);
    }

    // A muffled voice through the earpiece: formant-filtered buzz whose pitch and loudness wander like speech.
    private static float[] MakeVoice()
    {
        const float length = 4f;
        var s = Silence(length);
        float at = 0.2f;
        for (int k = 0; at < length - 0.4f; k++)
        {
            float dur = 0.12f + 0.2f * Random01(611, k);
            float hz = 110f + 40f * Random01(612, k);
            var syllable = Tone(Waveform.Saw, dur, hz, hz * (0.85f + 0.3f * Random01(613, k)));
            syllable = Resonate(syllable, 500f + 700f * Random01(614, k), 3f);
            Add(s, Envelope(syllable, 0.02f, dur * 0.4f), 1f, at);
            at += dur + (Random01(615, k) < 0.2f ? 0.3f : 0.04f);
        }
        return Normalize(BandPass(s, 300, 3000), 0.7f);
    }
}
