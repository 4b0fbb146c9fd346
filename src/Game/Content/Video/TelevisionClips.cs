using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>
/// The television's programmes, each drawn frame by frame at whatever size the screen has and carrying a
/// sound of its own length: colour bars with a 1 kHz tone, bouncing shapes with a melody, and a broadcast
/// card with a murmur of voices. Deterministic, so screenshots stay stable.
/// </summary>
public static class TelevisionClips
{
    private const double FrameRate = 15;
    private static VideoClip? _bars, _shapes, _card;
    private static Texture2D? _static;
    private static AudioClip? _click;

    /// <summary>Colour bars and a steady 1 kHz tone, 8 s.</summary>
    public static VideoClip ColourBars => _bars ??= VideoClip.Create("Colour Bars", 8, FrameRate, DrawBars, ToClip("Colour Bars Tone", BarsTone(8f)));
    /// <summary>Shapes bouncing round the screen to a little melody, 12 s.</summary>
    public static VideoClip BouncingShapes => _shapes ??= VideoClip.Create("Bouncing Shapes", 12, FrameRate, DrawShapes, ToClip("Bouncing Shapes Melody", Melody(12f)));
    /// <summary>A station's card with a sweeping bar and a murmur of voices, 10 s.</summary>
    public static VideoClip BroadcastCard => _card ??= VideoClip.Create("Broadcast Card", 10, FrameRate, DrawCard, ToClip("Broadcast Murmur", Murmur(10f)));

    public static VideoClip[] All => new[] { ColourBars, BouncingShapes, BroadcastCard };

    /// <summary>The remote's button.</summary>
    public static AudioClip RemoteClick => _click ??= ToClip("Remote Click", Normalize(NoiseBurst(0.03f, 4711, 0.001f, 0.02f, 2000f, 7000f), 0.4f));

    /// <summary>Grey snow for a set that is off.</summary>
    public static Texture2D Static => _static ??= MakeStatic(160, 120, 4242);

    [ResetStatics]
    private static void ResetStatics() { _bars = _shapes = _card = null; _static = null; _click = null; }

    // ---- colour bars ----

    private static readonly uint[] Bars =
    {
        VideoFrame.Pack(191, 191, 191), VideoFrame.Pack(191, 191, 0), VideoFrame.Pack(0, 191, 191), VideoFrame.Pack(0, 191, 0),
        VideoFrame.Pack(191, 0, 191), VideoFrame.Pack(191, 0, 0), VideoFrame.Pack(0, 0, 191),
    };
    private static readonly uint Black = VideoFrame.Pack(8, 8, 10), White = VideoFrame.Pack(235, 235, 235);

    private static void DrawBars(VideoFrame f)
    {
        int w = f.Width, h = f.Height;
        int top = h / 4;
        for (int i = 0; i < Bars.Length; i++)
        {
            int x0 = i * w / Bars.Length, x1 = (i + 1) * w / Bars.Length;
            f.FillRect(x0, top, x1 - x0, h - top, Bars[i]);
        }
        f.FillRect(0, 0, w, top, Black);
        // A counter block walks along the bottom strip, one step a frame: the picture is live.
        int step = Math.Max(1, w / 40);
        int x = (int)(f.Index % 40) * step;
        f.FillRect(x, top / 3, step, top / 3, White);
    }

    private static float[] BarsTone(float seconds) => Fade(Tone(Waveform.Sine, seconds, 1000f, 1000f, 0.25f), 0.02f, 0.02f);

    // ---- bouncing shapes ----

    private static readonly uint Navy = VideoFrame.Pack(10, 16, 60);
    private static readonly uint[] ShapeColours =
    {
        VideoFrame.Pack(240, 90, 60), VideoFrame.Pack(250, 210, 60), VideoFrame.Pack(90, 210, 120), VideoFrame.Pack(120, 170, 250),
    };

    private static void DrawShapes(VideoFrame f)
    {
        int w = f.Width, h = f.Height;
        f.Clear(Navy);
        float t = (float)f.Time;
        float size = MathF.Min(w, h) * 0.12f;
        for (int i = 0; i < ShapeColours.Length; i++)
        {
            float x = Bounce(0.17f * (i + 1) + t * (0.21f + 0.05f * i), w - 2 * size) + size;
            float y = Bounce(0.31f * (i + 2) + t * (0.17f + 0.04f * (3 - i)), h - 2 * size) + size;
            if (i % 2 == 0) f.FillCircle(x, y, size, ShapeColours[i]);
            else f.FillRect((int)(x - size), (int)(y - size), (int)(2 * size), (int)(2 * size), ShapeColours[i]);
        }
    }

    // A position that runs to the edge and back: a triangle wave over 0..span.
    private static float Bounce(float phase, float span)
    {
        float p = phase - MathF.Floor(phase);
        return (p < 0.5f ? p * 2f : 2f - p * 2f) * span;
    }

    private static float[] Melody(float seconds)
    {
        var s = Silence(seconds);
        float[] notes = { 523.25f, 659.25f, 783.99f, 659.25f, 587.33f, 698.46f, 880f, 698.46f };
        float beat = 0.375f;
        for (int i = 0; i * beat < seconds - beat; i++)
        {
            float hz = notes[i % notes.Length];
            Add(s, Envelope(Tone(Waveform.Square, beat, hz, hz, 0.12f), 0.005f, beat * 0.8f), 1f, i * beat);
            if (i % 2 == 0) Add(s, Envelope(Tone(Waveform.Sine, beat * 2, hz / 2, hz / 2, 0.2f), 0.01f, beat * 1.5f), 1f, i * beat);
        }
        return Fade(LowPass(s, 4000f), 0.02f, 0.05f);
    }

    // ---- broadcast card ----

    private static readonly uint CardGrey = VideoFrame.Pack(110, 110, 118), Grid = VideoFrame.Pack(150, 150, 158),
        Disc = VideoFrame.Pack(40, 44, 70), Ring = VideoFrame.Pack(200, 200, 210), Sweep = VideoFrame.Pack(230, 60, 40);

    private static void DrawCard(VideoFrame f)
    {
        int w = f.Width, h = f.Height;
        f.Clear(CardGrey);
        int cell = Math.Max(4, h / 8);
        for (int x = cell / 2; x < w; x += cell) f.FillRect(x, 0, Math.Max(1, cell / 12), h, Grid);
        for (int y = cell / 2; y < h; y += cell) f.FillRect(0, y, w, Math.Max(1, cell / 12), Grid);
        float r = h * 0.38f;
        f.FillCircle(w * 0.5f, h * 0.5f, r, Ring);
        f.FillCircle(w * 0.5f, h * 0.5f, r * 0.92f, Disc);
        // The station's mark: three blocks in the middle, and a bar that sweeps across once a second or so.
        f.FillRect((int)(w * 0.5f - r * 0.6f), (int)(h * 0.45f), (int)(r * 0.35f), (int)(h * 0.1f), Bars[1]);
        f.FillRect((int)(w * 0.5f - r * 0.17f), (int)(h * 0.45f), (int)(r * 0.35f), (int)(h * 0.1f), Bars[2]);
        f.FillRect((int)(w * 0.5f + r * 0.26f), (int)(h * 0.45f), (int)(r * 0.35f), (int)(h * 0.1f), Bars[5]);
        float sweep = (float)(f.Time * 0.8 % 1.0);
        f.FillRect((int)(sweep * w), (int)(h * 0.12f), Math.Max(2, w / 60), (int)(h * 0.06f), Sweep);
    }

    private static float[] Murmur(float seconds)
    {
        var s = Silence(seconds);
        // Voices: bursts of band-limited noise with a formant, in a loose talking rhythm.
        for (int i = 0; i * 0.22f < seconds - 0.3f; i++)
        {
            float len = 0.15f + 0.2f * Random01(91, i);
            float formant = 450f + 700f * Random01(92, i);
            var syllable = Resonate(NoiseBurst(len, 930 + i, 0.03f, len * 0.7f, 150f, 2500f, 0.6f), formant, 3f);
            if (Random01(93, i) > 0.2f) Add(s, syllable, 0.8f, i * 0.22f);
        }
        Add(s, FilteredNoise(seconds, 94, 80f, 400f, 0.05f));
        return Fade(Normalize(s, 0.45f), 0.05f, 0.1f);
    }

    // ---- static ----

    private static Texture2D MakeStatic(int width, int height, int seed)
    {
        var t = new Texture2D(width, height) { Name = "TV Static", FilterMode = FilterMode.Point };
        var px = t.RawPixels;
        for (int i = 0; i < width * height; i++)
        {
            byte v = (byte)(40 + 180 * Random01(seed, i));
            px[i * 4] = v; px[i * 4 + 1] = v; px[i * 4 + 2] = (byte)Math.Min(255, v + 10); px[i * 4 + 3] = 255;
        }
        t.Apply();
        return t;
    }
}
