using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>
/// The game's own sounds, synthesised on first use and kept: the same samples on every run.
/// Footsteps come in <see cref="FootstepVariants"/> takes per surface so that a walk does not repeat.
/// </summary>
public static class GameSounds
{
    /// <summary>Takes per footstep surface.</summary>
    public const int FootstepVariants = 4;

    private static AudioClip[]? _wood, _tile, _carpet, _ground, _grass;
    private static AudioClip? _jump, _land, _nightStart, _clockTick, _heartbeat, _panting, _click;

    /// <summary>Steps on floorboards: a dull knock with a woody ring, heel then toe.</summary>
    public static IReadOnlyList<AudioClip> FootstepsWood => _wood ??= Variants("Footstep Wood", 100, WoodStep);

    /// <summary>Steps on tiles: a hard click that rings briefly.</summary>
    public static IReadOnlyList<AudioClip> FootstepsTile => _tile ??= Variants("Footstep Tile", 200, TileStep);

    /// <summary>Steps on carpet: a soft, muffled pad.</summary>
    public static IReadOnlyList<AudioClip> FootstepsCarpet => _carpet ??= Variants("Footstep Carpet", 300, CarpetStep);

    /// <summary>Steps on earth and gravel outdoors: grit over a low thud.</summary>
    public static IReadOnlyList<AudioClip> FootstepsGround => _ground ??= Variants("Footstep Ground", 400, GroundStep);

    /// <summary>Steps in grass: blades brushing the shoe over a soft, damp thud.</summary>
    public static IReadOnlyList<AudioClip> FootstepsGrass => _grass ??= Variants("Footstep Grass", 500, GrassStep);

    /// <summary>The push-off and the rustle of clothes.</summary>
    public static AudioClip Jump => _jump ??= ToClip("Jump", MakeJump());

    /// <summary>A heavy landing.</summary>
    public static AudioClip Land => _land ??= ToClip("Land", MakeLand());

    /// <summary>The sting at the start of a night: a low hit under a dissonant swell.</summary>
    public static AudioClip NightStartSting => _nightStart ??= ToClip("Night Start Sting", MakeNightStartSting());

    /// <summary>One tick of a wall clock.</summary>
    public static AudioClip ClockTick => _clockTick ??= ToClip("Clock Tick", MakeClockTick());

    /// <summary>One heartbeat (lub-dub) at 75 a minute; loops without a seam.</summary>
    public static AudioClip Heartbeat => _heartbeat ??= ToClip("Heartbeat", MakeHeartbeat());

    /// <summary>Four ragged breaths.</summary>
    public static AudioClip Panting => _panting ??= ToClip("Panting", MakePanting());

    /// <summary>A switch click (flashlight, buttons).</summary>
    public static AudioClip Click => _click ??= ToClip("Click", MakeClick());

    private static AudioClip[] Variants(string name, int seedBase, Func<int, float[]> make)
    {
        var clips = new AudioClip[FootstepVariants];
        for (int i = 0; i < clips.Length; i++) clips[i] = ToClip($"{name} {i + 1}", make(seedBase + i));
        return clips;
    }

    // ---- footsteps ----

    private static float[] WoodStep(int seed)
    {
        float k = Random01(seed, 0), toe = 0.06f + 0.02f * Random01(seed, 1);
        var s = Silence(0.32f);
        Add(s, Thump(0.2f, 150 + 30 * k, 75, 0.035f), 0.7f);
        Add(s, Resonate(NoiseBurst(0.2f, seed, 0.001f, 0.025f, 80, 3000), 320 + 80 * k, 3f), 1.2f);
        Add(s, Thump(0.15f, 180, 90, 0.02f), 0.35f, toe);
        Add(s, NoiseBurst(0.15f, seed + 50, 0.002f, 0.02f, 200, 2500), 0.25f, toe);
        LowPass(s, 4000);
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.8f);
    }

    private static float[] TileStep(int seed)
    {
        float k = Random01(seed, 0), toe = 0.05f + 0.02f * Random01(seed, 1);
        var s = Silence(0.25f);
        Add(s, NoiseBurst(0.1f, seed, 0.0003f, 0.006f, 1500, 12000), 0.8f);
        Add(s, Resonate(NoiseBurst(0.2f, seed + 50, 0.0003f, 0.01f), 2400 + 600 * k, 12f), 1.5f);
        Add(s, Thump(0.1f, 220, 120, 0.012f), 0.4f);
        Add(s, NoiseBurst(0.1f, seed + 60, 0.0003f, 0.004f, 2000, 12000), 0.35f, toe);
        Fade(s, 0, 0.04f);
        return Normalize(s, 0.8f);
    }

    private static float[] CarpetStep(int seed)
    {
        float toe = 0.07f + 0.03f * Random01(seed, 1);
        var s = Silence(0.3f);
        Add(s, NoiseBurst(0.25f, seed, 0.008f, 0.045f, 60, 900), 1f);
        Add(s, Thump(0.2f, 100, 55, 0.03f), 0.5f);
        Add(s, NoiseBurst(0.2f, seed + 50, 0.01f, 0.04f, 100, 1200), 0.5f, toe);
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.5f);
    }

    private static float[] GroundStep(int seed)
    {
        float toe = 0.07f + 0.02f * Random01(seed, 1);
        var s = Silence(0.35f);
        Add(s, Envelope(BandPass(Crackle(0.3f, seed, 2500), 1200, 7000), 0.004f, 0.05f), 3f);
        Add(s, NoiseBurst(0.3f, seed + 50, 0.004f, 0.05f, 300, 3000), 0.6f);
        Add(s, Thump(0.2f, 110, 60, 0.03f), 0.5f);
        Add(s, Envelope(BandPass(Crackle(0.2f, seed + 60, 2000), 1500, 8000), 0.003f, 0.04f), 1.5f, toe);
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.7f);
    }

    private static float[] GrassStep(int seed)
    {
        float toe = 0.08f + 0.03f * Random01(seed, 1);
        var s = Silence(0.4f);
        Add(s, NoiseBurst(0.3f, seed, 0.02f, 0.09f, 1800, 7000), 1f);
        Add(s, Thump(0.2f, 90, 50, 0.035f), 0.45f);
        Add(s, NoiseBurst(0.25f, seed + 50, 0.025f, 0.07f, 2500, 8000), 0.6f, toe);
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.55f);
    }

    private static float[] MakeJump()
    {
        var s = Silence(0.3f);
        Add(s, NoiseBurst(0.3f, 11, 0.03f, 0.06f, 500, 5000), 0.5f);
        Add(s, NoiseBurst(0.15f, 12, 0.002f, 0.02f, 200, 3000), 0.8f);
        Add(s, Thump(0.15f, 120, 70, 0.02f), 0.4f);
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeLand()
    {
        var s = Silence(0.5f);
        Add(s, Thump(0.45f, 95, 42, 0.09f), 1f);
        Add(s, NoiseBurst(0.3f, 21, 0.001f, 0.04f, 100, 3000), 0.7f);
        Add(s, Thump(0.3f, 120, 60, 0.04f), 0.4f, 0.05f);
        Add(s, NoiseBurst(0.3f, 22, 0.01f, 0.08f, 800, 5000), 0.2f, 0.02f);
        LowPass(s, 6000);
        Fade(s, 0, 0.08f);
        return Normalize(s, 0.9f);
    }

    // ---- cues ----

    private static float[] MakeNightStartSting()
    {
        const float length = 3.5f;
        var s = Silence(length);
        // A low cluster a tritone wide, bending down a little as it fades.
        var cluster = Silence(length);
        Add(cluster, Tone(Waveform.Saw, length, 55f, 52f), 0.3f);
        Add(cluster, Tone(Waveform.Saw, length, 55.4f, 52.3f), 0.3f);
        Add(cluster, Tone(Waveform.Saw, length, 77.8f, 73.4f), 0.3f);
        Add(s, Envelope(LowPass(cluster, 700), 0.04f, 1.4f));
        Add(s, Thump(1.5f, 90, 32, 0.4f), 0.9f);
        // A cold shimmer of inharmonic partials above it.
        var shimmer = Silence(length);
        Add(shimmer, Tone(Waveform.Sine, length, 1244f, 1230f), 0.08f);
        Add(shimmer, Tone(Waveform.Sine, length, 1777f, 1760f, 1f, 5f, 15f), 0.06f);
        Add(shimmer, Tone(Waveform.Sine, length, 2637f, 2600f), 0.04f);
        Add(s, Envelope(shimmer, 0.005f, 0.8f));
        Add(s, NoiseBurst(length, 31, 0.02f, 0.7f, 100, 2500), 0.25f);
        Fade(s, 0, 0.6f);
        return Normalize(s, 0.9f);
    }

    private static float[] MakeClockTick()
    {
        var s = Silence(0.07f);
        Add(s, NoiseBurst(0.05f, 41, 0.0002f, 0.002f, 3000, 0), 0.6f);
        Add(s, Resonate(NoiseBurst(0.07f, 42, 0.0002f, 0.004f), 3300, 15f), 2f);
        Add(s, Thump(0.05f, 1800, 1500, 0.006f), 0.3f);
        Fade(s, 0, 0.01f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeHeartbeat()
    {
        const float beat = 0.8f, dub = 0.26f;
        var s = Silence(beat);
        Add(s, Thump(0.3f, 75, 38, 0.055f), 1f);
        Add(s, NoiseBurst(0.2f, 51, 0.003f, 0.03f, 40, 350), 0.4f);
        Add(s, Thump(0.3f, 90, 45, 0.045f), 0.7f, dub);
        Add(s, NoiseBurst(0.2f, 52, 0.003f, 0.025f, 40, 350), 0.3f, dub);
        LowPass(s, 400);
        // Both beats have died away before the end, so the loop point sits in silence.
        Fade(s, 0, 0.05f);
        return Normalize(s, 0.9f);
    }

    private static float[] MakePanting()
    {
        const float period = 0.65f;
        var s = Silence(4 * period);
        for (int i = 0; i < 4; i++)
        {
            float t = i * period + 0.03f * Random01(61, i);
            var inhale = Fade(FilteredNoise(0.25f, 62 + i, 900, 3500), 0.12f, 0.13f);
            Add(s, inhale, 0.35f, t);
            var breath = FilteredNoise(0.35f, 70 + i, 400, 2500);
            var exhale = (float[])breath.Clone();
            Add(exhale, Resonate(breath, 800, 3f), 1.5f);   // the open "ha" of a mouth
            Add(s, Envelope(exhale, 0.03f, 0.12f), 0.8f, t + 0.27f);
        }
        Fade(s, 0.01f, 0.1f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeClick()
    {
        var s = Silence(0.05f);
        Add(s, NoiseBurst(0.02f, 71, 0.0001f, 0.0015f, 2000, 0), 0.7f);
        Add(s, Thump(0.05f, 2600, 2200, 0.004f), 0.5f);
        Add(s, Thump(0.05f, 500, 350, 0.008f), 0.3f);
        Fade(s, 0, 0.005f);
        return Normalize(s, 0.7f);
    }
}
