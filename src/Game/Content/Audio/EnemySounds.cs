using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>
/// The enemies' voices and steps, synthesised on first use and kept. Voices are a buzzing source shaped by a
/// pitch contour and passed through the resonances of a throat (formants), so a scream, a giggle and a sob
/// differ by their contour, their vowel and how much breath is in them.
/// </summary>
public static class EnemySounds
{
    private static AudioClip[]? _invaderSteps, _friendSteps, _shadowSteps, _jesterSteps, _jesterCries, _jesterBangs;
    private static AudioClip? _dissolve;
    private static AudioClip? _invaderBreath, _invaderScream, _invaderSting, _friendBreath, _friendScream, _friendGiggle, _friendSpotted, _friendHum;
    private static AudioClip? _shadowBreath, _shadowScream, _shadowWhisper, _jesterBreath, _jesterScream, _jesterLaugh;

    [ResetStatics]
    private static void ResetStatics()
    {
        _invaderSteps = _friendSteps = _shadowSteps = _jesterSteps = _jesterCries = _jesterBangs = null;
        _dissolve = null;
        _invaderBreath = _invaderScream = _invaderSting = _friendBreath = _friendScream = _friendGiggle = _friendSpotted = _friendHum = null;
        _shadowBreath = _shadowScream = _shadowWhisper = _jesterBreath = _jesterScream = _jesterLaugh = null;
    }

    /// <summary>Heavy bare steps, heel dragged.</summary>
    public static IReadOnlyList<AudioClip> InvaderFootsteps => _invaderSteps ??= Variants("Invader Step", 5100, InvaderStep);
    /// <summary>A slow wet rasp in and a growl out; loops.</summary>
    public static AudioClip InvaderBreath => _invaderBreath ??= ToClip("Invader Breath", MakeGrowlBreath(5200, 62f, 0.8f));
    /// <summary>A hoarse roar that tears into a shriek.</summary>
    public static AudioClip InvaderScream => _invaderScream ??= ToClip("Invader Scream", MakeScream(5300, 150f, 520f, Vowel.Ah, 2.4f, 0.35f));
    /// <summary>A low hit and a rising bowed dissonance: it has seen you.</summary>
    public static AudioClip InvaderSting => _invaderSting ??= ToClip("Invader Sting", MakeSting(5400));

    /// <summary>Little hard heels: porcelain on wood.</summary>
    public static IReadOnlyList<AudioClip> FriendFootsteps => _friendSteps ??= Variants("Friend Step", 6100, FriendStep);
    /// <summary>A child's shallow breathing, too even; loops.</summary>
    public static AudioClip FriendBreath => _friendBreath ??= ToClip("Friend Breath", MakeChildBreath(6200));
    /// <summary>A child's shriek, high and thin.</summary>
    public static AudioClip FriendScream => _friendScream ??= ToClip("Friend Scream", MakeScream(6300, 620f, 1250f, Vowel.Ee, 2.2f, 0.15f));
    /// <summary>A small giggle from somewhere near.</summary>
    public static AudioClip FriendGiggle => _friendGiggle ??= ToClip("Friend Giggle", MakeGiggle(6400, 520f, 5));
    /// <summary>A delighted gasp and a quick laugh: found you.</summary>
    public static AudioClip FriendSpotted => _friendSpotted ??= ToClip("Friend Spotted", MakeSpotted(6500));
    /// <summary>A tuneless hum of three notes, searching.</summary>
    public static AudioClip FriendHum => _friendHum ??= ToClip("Friend Hum", MakeHum(6600));

    /// <summary>Barely a step: cloth dragged over boards.</summary>
    public static IReadOnlyList<AudioClip> ShadowFootsteps => _shadowSteps ??= Variants("Shadow Step", 7100, ShadowStep);
    /// <summary>A low drone under a breath that is not quite a breath; loops.</summary>
    public static AudioClip ShadowBreath => _shadowBreath ??= ToClip("Shadow Breath", MakeDrone(7200));
    /// <summary>A rushing roar of many voices, pitched down.</summary>
    public static AudioClip ShadowScream => _shadowScream ??= ToClip("Shadow Scream", MakeShadowScream(7300));
    /// <summary>Whispered syllables with no words in them; loops.</summary>
    public static AudioClip ShadowWhisper => _shadowWhisper ??= ToClip("Shadow Whisper", MakeWhisper(7400, 3.2f));

    /// <summary>Soft shoes and a bell that shakes with every step.</summary>
    public static IReadOnlyList<AudioClip> JesterFootsteps => _jesterSteps ??= Variants("Jester Step", 8100, JesterStep);
    /// <summary>A wet, giggling breath; loops.</summary>
    public static AudioClip JesterBreath => _jesterBreath ??= ToClip("Jester Breath", MakeGrowlBreath(8200, 95f, 0.55f));
    /// <summary>A cackle that climbs into a scream, bells shaken hard.</summary>
    public static AudioClip JesterScream => _jesterScream ??= ToClip("Jester Scream", MakeJesterScream(8300));
    /// <summary>Two sobbing cries, like a baby's and a grown man's imitation of one; each loops.</summary>
    public static IReadOnlyList<AudioClip> JesterCries => _jesterCries ??= new[]
    {
        ToClip("Jester Cry 1", MakeCry(8400, 430f, 4.2f)),
        ToClip("Jester Cry 2", MakeCry(8410, 300f, 5.0f)),
    };
    /// <summary>Fists pounding on a door, three takes of a flurry of blows.</summary>
    public static IReadOnlyList<AudioClip> JesterBangs => _jesterBangs ??= Variants("Jester Bang", 8600, MakeBang);
    /// <summary>A figure coming apart into nothing: a breath drawn backward and a hiss that thins away.</summary>
    public static AudioClip Dissolve => _dissolve ??= ToClip("Enemy Dissolve", MakeDissolve(9100));
    /// <summary>A long descending laugh.</summary>
    public static AudioClip JesterLaugh => _jesterLaugh ??= ToClip("Jester Laugh", MakeLaugh(8500));

    private static AudioClip[] Variants(string name, int seedBase, Func<int, float[]> make)
    {
        var clips = new AudioClip[GameSounds.FootstepVariants];
        for (int i = 0; i < clips.Length; i++) clips[i] = ToClip($"{name} {i + 1}", make(seedBase + i));
        return clips;
    }

    // ---- the voice ----

    /// <summary>Formant frequencies and widths (q) of a vowel.</summary>
    private readonly record struct Vowel(float F1, float F2, float F3)
    {
        public static readonly Vowel Ah = new(800f, 1250f, 2600f);
        public static readonly Vowel Ee = new(320f, 2500f, 3200f);
        public static readonly Vowel Oo = new(330f, 850f, 2400f);
        public static readonly Vowel Uh = new(600f, 1100f, 2500f);
        public static readonly Vowel Eh = new(550f, 1800f, 2600f);
    }

    /// <summary>
    /// A voiced sound: a saw whose pitch follows <paramref name="pitch"/> (Hz over 0..1 of the length) with a random
    /// wobble, mixed with breath noise, then through the vowel's three formants (scaled by <paramref name="throat"/>,
    /// above 1 a smaller throat).
    /// </summary>
    private static float[] Voice(float seconds, int seed, Func<float, float> pitch, Vowel vowel, float breathiness = 0.2f, float wobble = 0.02f, float throat = 1f)
    {
        var src = Silence(seconds);
        int n = src.Length;
        double phase = 0;
        float drift = 0f;
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            if (i % 441 == 0) drift = drift * 0.7f + (float)(rng.NextDouble() * 2 - 1) * wobble;
            double hz = pitch(i / (float)n) * (1f + drift);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            // A saw softened at its edge: a throat, not a synthesiser.
            src[i] = (float)(2 * phase - 1) * 0.7f + (float)Math.Sin(2 * Math.PI * phase) * 0.3f;
        }
        Add(src, Noise(seconds, seed + 1), breathiness * 1.5f);
        var outp = Silence(seconds);
        Add(outp, Resonate((float[])src.Clone(), vowel.F1 * throat, 5f), 1f);
        Add(outp, Resonate((float[])src.Clone(), vowel.F2 * throat, 8f), 0.6f);
        Add(outp, Resonate(src, vowel.F3 * throat, 10f), 0.3f);
        return outp;
    }

    /// <summary>Soft clipping: a voice pushed until it breaks.</summary>
    private static float[] Drive(float[] s, float drive)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return s;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] / max * drive);
        return s;
    }

    /// <summary>Multiplies by a shape of the position 0..1 through the buffer.</summary>
    private static float[] Shape(float[] s, Func<float, float> env)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= env(i / (float)s.Length);
        return s;
    }

    private static float Ramp(float x, float a, float b) => Math.Clamp((x - a) / (b - a), 0f, 1f);

    // ---- screams ----

    private static float[] MakeScream(int seed, float lowHz, float highHz, Vowel vowel, float seconds, float roughness)
    {
        var s = Silence(seconds);
        // A roar that climbs in a quarter second, cracks upward, then holds shaking and falls as the breath runs out.
        float Pitch(float x) => x < 0.12f ? lowHz + (highHz - lowHz) * 0.7f * Ramp(x, 0f, 0.12f)
            : highHz * (1f + 0.04f * MathF.Sin(x * 90f)) * (1f - 0.25f * Ramp(x, 0.6f, 1f));
        var voice = Voice(seconds, seed, Pitch, vowel, 0.35f, 0.04f);
        Drive(voice, 2.5f);
        Add(s, Shape(voice, x => Ramp(x, 0f, 0.03f) * (1f - Ramp(x, 0.75f, 1f))), 1f);
        // A second throat a fifth off, so it is not one clean voice.
        var second = Voice(seconds, seed + 7, x => Pitch(x) * 1.49f, vowel, 0.5f, 0.05f);
        Add(s, Shape(Drive(second, 2f), x => Ramp(x, 0.05f, 0.15f) * (1f - Ramp(x, 0.6f, 0.95f))), 0.35f);
        // Grit in the roar and a hit at its front.
        Add(s, Envelope(FilteredNoise(seconds, seed + 3, 300, 5000), 0.01f, seconds * 0.4f), roughness);
        Add(s, Thump(0.5f, 110, 40, 0.12f), 0.8f);
        Add(s, NoiseBurst(0.4f, seed + 4, 0.001f, 0.05f, 100, 6000), 0.6f);
        LowPass(s, 9000);
        Fade(s, 0.003f, 0.3f);
        return Normalize(s, 0.95f);
    }

    private static float[] MakeShadowScream(int seed)
    {
        const float seconds = 2.4f;
        var s = Silence(seconds);
        // Many voices a little apart, all dropped low, with a wind under them.
        for (int v = 0; v < 5; v++)
        {
            float baseHz = 90f + 35f * v + 10f * Random01(seed, v);
            var voice = Voice(seconds, seed + v * 11, x => baseHz * (1.6f - 0.6f * x) * (1f + 0.03f * MathF.Sin(x * (40f + v * 7f))), v % 2 == 0 ? Vowel.Oo : Vowel.Ah, 0.6f, 0.05f, 0.8f);
            Add(s, Shape(voice, x => Ramp(x, 0f, 0.08f + 0.02f * v) * (1f - Ramp(x, 0.7f, 1f))), 0.5f);
        }
        Add(s, Shape(FilteredNoise(seconds, seed + 90, 80, 1800), x => Ramp(x, 0f, 0.05f) * (1f - Ramp(x, 0.5f, 1f))), 0.8f);
        Add(s, Thump(0.9f, 70, 28, 0.3f), 1.2f);
        Drive(s, 1.8f);
        LowPass(s, 5000);
        Fade(s, 0.005f, 0.4f);
        return Normalize(s, 0.95f);
    }

    private static float[] MakeJesterScream(int seed)
    {
        const float seconds = 2.5f;
        var s = Silence(seconds);
        // A run of cackles, faster and higher, breaking into a scream.
        float at = 0f;
        for (int i = 0; i < 6; i++)
        {
            float len = 0.11f - i * 0.008f;
            float hz = 260f + i * 60f;
            var ha = Voice(len, seed + i, x => hz * (1.1f - 0.2f * x), Vowel.Ah, 0.4f, 0.03f);
            Add(s, Envelope(ha, 0.008f, len * 0.4f), 0.8f, at);
            at += len + 0.025f;
        }
        var scream = MakeScream(seed + 50, 520f, 880f, Vowel.Eh, seconds - at, 0.2f);
        Add(s, scream, 0.9f, at);
        Add(s, Bells(seconds, seed + 60, 14f), 0.25f);
        Fade(s, 0.003f, 0.3f);
        return Normalize(s, 0.95f);
    }

    // ---- breath ----

    private static float[] MakeGrowlBreath(int seed, float growlHz, float rasp)
    {
        const float seconds = 4.4f;
        var s = Silence(seconds + 0.3f);
        // In: a wet rasp through the teeth; out: a long growl in the chest.
        var inhale = Resonate(FilteredNoise(1.4f, seed, 600, 4000), 1800f, 2f);
        Add(s, Shape(inhale, x => MathF.Sin(x * MathF.PI)), 0.5f * rasp, 0.1f);
        Add(s, Shape(Resonate(Crackle(1.4f, seed + 1, 60f), 900f, 3f), x => MathF.Sin(x * MathF.PI)), 0.8f * rasp, 0.1f);
        var growl = Voice(2.4f, seed + 2, x => growlHz * (1f - 0.15f * x), Vowel.Uh, 0.6f, 0.06f, 0.85f);
        // Roughness: the growl's loudness flutters like a throat full of phlegm.
        Shape(growl, x => (0.6f + 0.4f * MathF.Sin(x * 2.4f * 28f * MathF.Tau)) * MathF.Sin(MathF.Min(1f, x * 3f) * MathF.PI / 2f) * (1f - Ramp(x, 0.6f, 1f)));
        Add(s, LowPass(growl, 1800), 1f, 1.7f);
        Add(s, Shape(FilteredNoise(2.4f, seed + 3, 150, 1500), x => MathF.Sin(x * MathF.PI)), 0.3f, 1.7f);
        return Normalize(SeamlessLoop(s, 0.3f), 0.55f);
    }

    private static float[] MakeChildBreath(int seed)
    {
        const float period = 1.6f;
        var s = Silence(period * 3f + 0.2f);
        for (int i = 0; i < 3; i++)
        {
            float t = i * period;
            Add(s, Shape(FilteredNoise(0.5f, seed + i, 1200, 6000), x => MathF.Sin(x * MathF.PI)), 0.35f, t);
            Add(s, Shape(Resonate(FilteredNoise(0.6f, seed + 10 + i, 500, 5000), 1500f, 3f), x => MathF.Sin(x * MathF.PI)), 0.7f, t + 0.65f);
        }
        return Normalize(SeamlessLoop(s, 0.2f), 0.3f);
    }

    private static float[] MakeDrone(int seed)
    {
        const float seconds = 6.2f;
        var s = Silence(seconds);
        // Two low saws beating against each other, breathing slowly in loudness, a hiss riding on top.
        var a = Tone(Waveform.Saw, seconds, 55f, 55f, 1f, 0.13f, 12f);
        var b = Tone(Waveform.Saw, seconds, 58.3f, 58.3f, 1f, 0.17f, 15f);
        Add(s, LowPass(a, 400), 0.6f);
        Add(s, LowPass(b, 350), 0.5f);
        Add(s, Resonate(FilteredNoise(seconds, seed, 200, 3000), 700f, 2f), 0.5f);
        Shape(s, x => 0.7f + 0.3f * MathF.Sin(x * MathF.Tau * 2f));
        return Normalize(SeamlessLoop(s, 0.6f), 0.5f);
    }

    private static float[] MakeWhisper(int seed, float seconds)
    {
        var s = Silence(seconds + 0.3f);
        // Syllables of shaped breath: a consonant hiss, then a vowel made of noise through the formants.
        var vowels = new[] { Vowel.Ee, Vowel.Ah, Vowel.Oo, Vowel.Eh, Vowel.Uh };
        float at = 0.05f;
        int k = 0;
        while (at < seconds - 0.3f)
        {
            float len = 0.12f + 0.14f * Random01(seed, k);
            var v = vowels[(int)(Random01(seed, k + 100) * vowels.Length) % vowels.Length];
            Add(s, Envelope(FilteredNoise(0.06f, seed + k, 3500, 9000), 0.005f, 0.02f), 0.5f * Random01(seed, k + 200), at);
            var breath = Noise(len, seed + 300 + k);
            var voiced = Silence(len);
            Add(voiced, Resonate((float[])breath.Clone(), v.F1, 6f), 1f);
            Add(voiced, Resonate(breath, v.F2, 9f), 0.8f);
            Add(s, Shape(voiced, x => MathF.Sin(x * MathF.PI)), 1f, at + 0.04f);
            at += len + 0.05f + (k % 4 == 3 ? 0.35f : 0.02f);
            k++;
        }
        HighPass(s, 250);
        return Normalize(SeamlessLoop(s, 0.3f), 0.45f);
    }

    // ---- the friend ----

    private static float[] MakeGiggle(int seed, float hz, int notes)
    {
        var s = Silence(0.15f * notes + 0.4f);
        for (int i = 0; i < notes; i++)
        {
            float len = 0.085f + 0.02f * Random01(seed, i);
            float f = hz * (1.15f - 0.06f * i) * (1f + 0.05f * Random01(seed, i + 10));
            var hee = Voice(len, seed + i, x => f * (1f + 0.15f * MathF.Sin(x * MathF.PI)), Vowel.Ee, 0.35f, 0.02f, 1.25f);
            Add(s, Shape(hee, x => MathF.Sin(x * MathF.PI)), 1f, 0.02f + i * 0.13f);
            Add(s, Envelope(FilteredNoise(0.05f, seed + 20 + i, 2000, 8000), 0.002f, 0.02f), 0.2f, 0.02f + i * 0.13f - 0.02f);
        }
        return Normalize(Fade(s, 0.002f, 0.1f), 0.6f);
    }

    private static float[] MakeSpotted(int seed)
    {
        var s = Silence(1.2f);
        // A sharp intake of breath, then a giggle pitched up with glee.
        Add(s, Shape(FilteredNoise(0.22f, seed, 1500, 7000), x => Ramp(x, 0f, 0.7f) * (1f - Ramp(x, 0.85f, 1f))), 0.5f);
        Add(s, MakeGiggle(seed + 1, 640f, 4), 0.9f, 0.28f);
        return Normalize(s, 0.7f);
    }

    private static float[] MakeHum(int seed)
    {
        var notes = new[] { 392f, 349f, 440f, 330f };
        var s = Silence(notes.Length * 0.55f + 0.3f);
        for (int i = 0; i < notes.Length; i++)
        {
            float f = notes[i];
            var mm = Voice(0.5f, seed + i, x => f * (1f + 0.01f * MathF.Sin(x * 30f)), Vowel.Oo, 0.1f, 0.008f, 1.2f);
            Add(s, Shape(LowPass(mm, 1500), x => MathF.Sin(x * MathF.PI)), 1f, i * 0.55f);
        }
        return Normalize(Fade(s, 0.01f, 0.2f), 0.45f);
    }

    // ---- the jester ----

    private static float[] MakeCry(int seed, float hz, float seconds)
    {
        var s = Silence(seconds + 0.4f);
        // Wails that rise and break, each ended by a hitching breath.
        float at = 0f;
        int k = 0;
        while (at < seconds)
        {
            float len = 0.7f + 0.5f * Random01(seed, k);
            float f = hz * (0.92f + 0.16f * Random01(seed, k + 10));
            var wail = Voice(len, seed + k, x => f * (1f + 0.25f * MathF.Sin(MathF.Min(1f, x * 1.3f) * MathF.PI)) * (1f + 0.03f * MathF.Sin(x * 45f)), VowelOf(k), 0.3f, 0.03f, 1.1f);
            Add(s, Shape(Drive(wail, 1.5f), x => Ramp(x, 0f, 0.15f) * (1f - Ramp(x, 0.7f, 1f))), 0.8f, at);
            at += len;
            for (int h = 0; h < 2; h++)
                Add(s, Shape(FilteredNoise(0.09f, seed + 40 + k * 3 + h, 800, 5000), x => MathF.Sin(x * MathF.PI)), 0.35f, at + h * 0.12f);
            at += 0.3f;
            k++;
        }
        return Normalize(SeamlessLoop(s, 0.35f), 0.6f);

        static Vowel VowelOf(int k) => k % 2 == 0 ? Vowel.Ah : Vowel.Eh;
    }

    private static float[] MakeLaugh(int seed)
    {
        var s = Silence(2.6f);
        float at = 0.02f;
        for (int i = 0; i < 11; i++)
        {
            float len = 0.1f + 0.03f * Random01(seed, i);
            float hz = 380f * MathF.Pow(0.94f, i);
            var ha = Voice(len, seed + i, x => hz * (1.08f - 0.15f * x), Vowel.Ah, 0.45f, 0.03f);
            Add(s, Shape(ha, x => MathF.Sin(MathF.Min(1f, x * 1.5f) * MathF.PI)), 1f - i * 0.04f, at);
            // The breath between syllables, caught in the throat.
            Add(s, Envelope(FilteredNoise(0.05f, seed + 30 + i, 600, 3000), 0.005f, 0.02f), 0.15f, at + len);
            at += len + 0.06f + i * 0.008f;
        }
        Add(s, Bells(2.0f, seed + 80, 6f), 0.15f);
        return Normalize(Fade(s, 0.002f, 0.2f), 0.75f);
    }

    /// <summary>Little brass bells jingling about <paramref name="perSecond"/> times a second.</summary>
    private static float[] Bells(float seconds, int seed, float perSecond)
    {
        var s = Silence(seconds);
        int n = (int)(seconds * perSecond);
        for (int i = 0; i < n; i++)
        {
            float at = (i + Random01(seed, i)) / perSecond;
            float f = 2900f + 1300f * Random01(seed, i + 500);
            var ring = Tone(Waveform.Sine, 0.35f, f, f * 0.995f);
            Add(ring, Tone(Waveform.Sine, 0.35f, f * 2.76f, f * 2.75f), 0.3f);
            Add(s, Envelope(ring, 0.0005f, 0.08f), 0.4f + 0.3f * Random01(seed, i + 900), at);
        }
        return s;
    }

    // ---- footsteps ----

    private static float[] InvaderStep(int seed)
    {
        float k = Random01(seed, 0);
        var s = Silence(0.55f);
        Add(s, Thump(0.3f, 95 + 15 * k, 45, 0.05f), 1f);
        Add(s, Resonate(NoiseBurst(0.25f, seed, 0.001f, 0.03f, 60, 2500), 260 + 60 * k, 2.5f), 1f);
        // The heel dragged after the foot.
        Add(s, Shape(FilteredNoise(0.3f, seed + 50, 300, 3000), x => MathF.Sin(x * MathF.PI)), 0.15f, 0.12f);
        Add(s, Resonate(Crackle(0.3f, seed + 60, 90f), 800f, 3f), 0.5f, 0.12f);
        LowPass(s, 3500);
        Fade(s, 0, 0.08f);
        return Normalize(s, 0.85f);
    }

    private static float[] FriendStep(int seed)
    {
        float k = Random01(seed, 0);
        var s = Silence(0.22f);
        // A small hard heel: a click with a glassy ring, a lighter toe after it.
        Add(s, NoiseBurst(0.05f, seed, 0.0003f, 0.004f, 1500, 10000), 0.6f);
        Add(s, Resonate(NoiseBurst(0.15f, seed + 50, 0.0003f, 0.006f), 1900 + 500 * k, 14f), 1.2f);
        Add(s, Thump(0.08f, 260, 160, 0.01f), 0.4f);
        Add(s, Resonate(NoiseBurst(0.12f, seed + 60, 0.0003f, 0.004f), 2600 + 400 * k, 14f), 0.5f, 0.045f);
        Fade(s, 0, 0.04f);
        return Normalize(s, 0.55f);
    }

    private static float[] ShadowStep(int seed)
    {
        var s = Silence(0.5f);
        Add(s, Shape(FilteredNoise(0.45f, seed, 150, 1800), x => MathF.Sin(x * MathF.PI) * (0.6f + 0.4f * Random01(seed, (int)(x * 8)))), 1f);
        Add(s, Thump(0.2f, 70, 40, 0.04f), 0.3f, 0.05f);
        Fade(s, 0.02f, 0.08f);
        return Normalize(s, 0.25f);
    }

    private static float[] JesterStep(int seed)
    {
        float k = Random01(seed, 0);
        var s = Silence(0.45f);
        Add(s, NoiseBurst(0.2f, seed, 0.004f, 0.035f, 80, 1400), 0.8f);
        Add(s, Thump(0.15f, 120 + 20 * k, 70, 0.025f), 0.6f);
        Add(s, Bells(0.4f, seed + 70, 8f), 0.5f, 0.02f);
        Fade(s, 0, 0.06f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeBang(int seed)
    {
        var s = Silence(1.4f);
        int blows = 3 + (int)(Random01(seed, 0) * 3f);
        float at = 0.01f;
        for (int i = 0; i < blows && at < 1.05f; i++)
        {
            float k = Random01(seed, i + 1);
            Add(s, Thump(0.4f, 130 + 30 * k, 60, 0.07f), 1f - 0.1f * i, at);
            Add(s, Resonate(NoiseBurst(0.3f, seed + i, 0.0008f, 0.035f, 60, 3000), 190 + 40 * k, 2.5f), 1.2f, at);
            // The door rattles in its frame after each blow.
            Add(s, Resonate(Crackle(0.12f, seed + 20 + i, 300f), 1800f, 6f), 0.4f, at + 0.02f);
            at += 0.16f + 0.1f * Random01(seed, i + 10);
        }
        return Normalize(Fade(LowPass(s, 5000), 0f, 0.1f), 0.9f);
    }

    private static float[] MakeDissolve(int seed)
    {
        const float seconds = 1.8f;
        var s = Silence(seconds);
        // A swell of breath toward the end, under a hiss that climbs and thins.
        Add(s, Shape(FilteredNoise(seconds, seed, 300, 2500), x => x * x * (1f - Ramp(x, 0.85f, 1f))), 0.8f);
        Add(s, Shape(Resonate(FilteredNoise(seconds, seed + 1, 2000, 9000), 5000f, 2f), x => MathF.Sin(x * MathF.PI) * (1f - x * 0.5f)), 0.5f);
        Add(s, Shape(MakeWhisper(seed + 2, seconds - 0.3f), x => 1f - x), 0.3f);
        Fade(s, 0.05f, 0.15f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeSting(int seed)
    {
        const float seconds = 2.2f;
        var s = Silence(seconds);
        Add(s, Thump(1.0f, 80, 32, 0.25f), 1.2f);
        Add(s, NoiseBurst(0.6f, seed, 0.001f, 0.1f, 60, 3000), 0.5f);
        // Bowed strings a semitone apart, swelling up in pitch.
        foreach (var hz in new[] { 220f, 233f, 330f, 349f })
            Add(s, Shape(LowPass(Tone(Waveform.Saw, seconds, hz, hz * 1.12f, 1f, 5.5f, 18f), 2500), x => Ramp(x, 0f, 0.25f) * (1f - Ramp(x, 0.6f, 1f))), 0.25f);
        Fade(s, 0.002f, 0.3f);
        return Normalize(s, 0.85f);
    }
}
