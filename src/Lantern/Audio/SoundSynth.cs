namespace Lantern;

/// <summary>
/// Small building blocks for sounds made in code: mono buffers at <see cref="SampleRate"/>, made by the
/// generators and shaped in place by the filters and envelopes (each returns its buffer, so calls chain).
/// Everything is deterministic: the same arguments and seed give the same samples on every run.
/// </summary>
public static class SoundSynth
{
    /// <summary>Sample rate of every buffer made here.</summary>
    public const int SampleRate = 44100;

    private static int Frames(float seconds) => float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Round(seconds * SampleRate) : 0;

    // ---- generators ----

    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    /// <summary>White noise, uniform in -amplitude..amplitude.</summary>
    public static float[] Noise(float seconds, int seed, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        var rng = new Rng(seed);
        for (int i = 0; i < s.Length; i++) s[i] = rng.NextSigned() * amplitude;
        return s;
    }

    /// <summary>Noise kept between <paramref name="lowHz"/> and <paramref name="highHz"/> (0 leaves that side open).</summary>
    public static float[] FilteredNoise(float seconds, int seed, float lowHz, float highHz, float amplitude = 1f)
        => BandPass(Noise(seconds, seed, amplitude), lowHz, highHz);

    /// <summary>A burst of band-limited noise: a linear rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float[] NoiseBurst(float seconds, int seed, float attack, float decay, float lowHz = 0f, float highHz = 0f, float amplitude = 1f)
        => Envelope(FilteredNoise(seconds, seed, lowHz, highHz, amplitude), attack, decay);

    /// <summary>
    /// Sparse random clicks: about <paramref name="perSecond"/> single-sample impulses of random sign and size
    /// (gravel, rattles, the grain of a creak). Filter or resonate the result to give the clicks a body.
    /// </summary>
    public static float[] Crackle(float seconds, int seed, float perSecond, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        var rng = new Rng(seed);
        float chance = Math.Clamp(perSecond / SampleRate, 0f, 1f);
        for (int i = 0; i < s.Length; i++)
            if (rng.Next01() < chance) s[i] = rng.NextSigned() * amplitude;
        return s;
    }

    /// <summary>
    /// A tone gliding exponentially from <paramref name="startHz"/> to <paramref name="endHz"/>, with an optional
    /// vibrato of <paramref name="vibratoCents"/> at <paramref name="vibratoHz"/>. Saw and square are band-limited.
    /// </summary>
    public static float[] Tone(Waveform wave, float seconds, float startHz, float endHz, float amplitude = 1f, float vibratoHz = 0f, float vibratoCents = 0f)
    {
        var s = new float[Frames(seconds)];
        if (s.Length == 0 || !(startHz > 0) || !(endHz > 0)) return s;
        double phase = 0, ratio = endHz / (double)startHz;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double hz = startHz * Math.Pow(ratio, (double)i / s.Length);
            if (vibratoHz > 0 && vibratoCents != 0)
                hz *= Math.Pow(2, vibratoCents / 1200.0 * Math.Sin(2 * Math.PI * vibratoHz * t));
            double inc = Math.Min(hz / SampleRate, 0.5);
            s[i] = amplitude * (float)Oscillator(wave, phase, inc);
            phase += inc;
            if (phase >= 1) phase -= 1;
        }
        return s;
    }

    /// <summary>
    /// A low impact: a sine falling from <paramref name="startHz"/> towards <paramref name="endHz"/>, dying away with
    /// time constant <paramref name="decay"/> (footfalls, knocks, heartbeats, the body of a crash).
    /// </summary>
    public static float[] Thump(float seconds, float startHz, float endHz, float decay, float amplitude = 1f)
    {
        var s = new float[Frames(seconds)];
        if (!(decay > 0)) return s;
        double phase = 0;
        const double attack = 0.002;   // a softened front, so the thump is not also a click
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double hz = endHz + (startHz - endHz) * Math.Exp(-t / (decay * 0.5));
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            s[i] = amplitude * (float)(env * Math.Sin(2 * Math.PI * phase));
            phase += hz / SampleRate;
            if (phase >= 1) phase -= 1;
        }
        return s;
    }

    // ---- shaping (in place) ----

    /// <summary>Multiplies by a linear rise over <paramref name="attack"/> seconds, then e^(-t/decay) (no fall when decay is 0 or less).</summary>
    public static float[] Envelope(float[] s, float attack, float decay)
    {
        int a = Frames(attack);
        for (int i = 0; i < s.Length; i++)
        {
            float env = i < a ? (float)i / a : 1f;
            if (decay > 0 && i >= a) env *= MathF.Exp(-(float)(i - a) / SampleRate / decay);
            s[i] *= env;
        }
        return s;
    }

    /// <summary>Linear ramps from silence over <paramref name="fadeIn"/> and to silence over <paramref name="fadeOut"/> seconds.</summary>
    public static float[] Fade(float[] s, float fadeIn, float fadeOut)
    {
        int a = Math.Min(Frames(fadeIn), s.Length), b = Math.Min(Frames(fadeOut), s.Length);
        for (int i = 0; i < a; i++) s[i] *= (float)i / a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= (float)i / b;
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i]));
        return max > 1e-9f ? Gain(s, peak / max) : s;
    }

    /// <summary>Two-pole low-pass: keeps what lies below <paramref name="hz"/>.</summary>
    public static float[] LowPass(float[] s, float hz) => hz > 0 ? Biquad(s, Filter.LowPass, hz, 0.7071f) : s;

    /// <summary>Two-pole high-pass: keeps what lies above <paramref name="hz"/>.</summary>
    public static float[] HighPass(float[] s, float hz) => hz > 0 ? Biquad(s, Filter.HighPass, hz, 0.7071f) : s;

    /// <summary>Keeps the band between the two frequencies; 0 leaves that side open.</summary>
    public static float[] BandPass(float[] s, float lowHz, float highHz) => LowPass(HighPass(s, lowHz), highHz);

    /// <summary>A resonant band around <paramref name="hz"/>: the higher <paramref name="q"/>, the narrower and the longer it rings.</summary>
    public static float[] Resonate(float[] s, float hz, float q) => hz > 0 && q > 0 ? Biquad(s, Filter.BandPass, hz, q) : s;

    // ---- combining ----

    /// <summary>Adds <paramref name="s"/> times <paramref name="gain"/> into <paramref name="into"/>, starting <paramref name="atSeconds"/> in; what overhangs is dropped.</summary>
    public static float[] Add(float[] into, float[] s, float gain = 1f, float atSeconds = 0f)
    {
        int start = Frames(atSeconds);
        for (int i = 0; i < s.Length && start + i < into.Length; i++) into[start + i] += s[i] * gain;
        return into;
    }

    /// <summary>The parts one after another, in a new buffer.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>
    /// A buffer that loops without a seam: the last <paramref name="crossfadeSeconds"/> are faded into the start
    /// (equal-power, for noise-like material); the result is that much shorter.
    /// </summary>
    public static float[] SeamlessLoop(float[] s, float crossfadeSeconds)
    {
        int x = Math.Min(Frames(crossfadeSeconds), s.Length / 2);
        var loop = new float[s.Length - x];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < x; i++)
        {
            float k = (float)i / x * MathF.PI / 2;
            loop[i] = s[i] * MathF.Sin(k) + s[s.Length - x + i] * MathF.Cos(k);
        }
        return loop;
    }

    /// <summary>A mono clip of the buffer.</summary>
    public static AudioClip ToClip(string name, float[] samples) => AudioClip.Create(name, samples, 1, SampleRate);

    /// <summary>A deterministic number in 0..1 for a seed and an index, for varying the variants of a sound.</summary>
    public static float Random01(int seed, int index)
    {
        var rng = new Rng(seed * 7919 + index);
        return rng.Next01();
    }

    // ---- internals ----

    private static double Oscillator(Waveform wave, double phase, double inc)
    {
        switch (wave)
        {
            case Waveform.Saw:
                return 2 * phase - 1 - PolyBlep(phase, inc);
            case Waveform.Square:
                double sq = phase < 0.5 ? 1 : -1;
                double half = phase + 0.5;
                if (half >= 1) half -= 1;
                return sq + PolyBlep(phase, inc) - PolyBlep(half, inc);
            default:
                return Math.Sin(2 * Math.PI * phase);
        }
    }

    // Rounds the steps of saw and square over one sample each side, so high partials do not fold back.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private enum Filter { LowPass, HighPass, BandPass }

    private static float[] Biquad(float[] s, Filter kind, float hz, float q)
    {
        double w = 2 * Math.PI * Math.Min(hz, SampleRate * 0.45) / SampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case Filter.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case Filter.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            s[i] = (float)y;
        }
        return s;
    }

    /// <summary>SplitMix64: small, fast and the same on every platform.</summary>
    private struct Rng(int seed)
    {
        private ulong _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

        private ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public float Next01() => (Next() >> 40) / (float)(1UL << 24);
        public float NextSigned() => Next01() * 2f - 1f;
    }
}
