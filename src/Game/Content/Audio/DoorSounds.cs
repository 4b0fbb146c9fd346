using Lantern;
using static Lantern.SoundSynth;

namespace HollowHours.Content;

/// <summary>The sounds of doors, the handle box, the handle sockets and the fridge, synthesised on first use and kept.</summary>
public static class DoorSounds
{
    private static AudioClip? _open, _close, _locked, _break, _slideOpen, _slideClose, _fridgeOpen, _fridgeClose;
    private static AudioClip? _grab, _empty, _repair, _lock, _error;

    [ResetStatics]
    private static void ResetStatics()
        => _open = _close = _locked = _break = _slideOpen = _slideClose = _fridgeOpen = _fridgeClose = _grab = _empty = _repair = _lock = _error = null;

    /// <summary>The latch letting go, then a slow hinge creak.</summary>
    public static AudioClip Open => _open ??= ToClip("Door Open", MakeOpen());
    /// <summary>A short creak, the leaf meeting the frame and the latch clicking home.</summary>
    public static AudioClip Close => _close ??= ToClip("Door Close", MakeClose());
    /// <summary>A handle tried hard against its lock: rattles and knocks.</summary>
    public static AudioClip Locked => _locked ??= ToClip("Door Locked", MakeLocked());
    /// <summary>A heavy blow, splintering wood and the lock's parts falling.</summary>
    public static AudioClip Break => _break ??= ToClip("Door Break", MakeBreak());
    /// <summary>A glass door rumbling along its track.</summary>
    public static AudioClip SlideOpen => _slideOpen ??= ToClip("Slide Open", MakeSlide(900, false));
    /// <summary>The same, ending against the frame.</summary>
    public static AudioClip SlideClose => _slideClose ??= ToClip("Slide Close", MakeSlide(910, true));
    /// <summary>The seal of a fridge door parting.</summary>
    public static AudioClip FridgeOpen => _fridgeOpen ??= ToClip("Fridge Open", MakeFridgeOpen());
    /// <summary>A soft padded thump and the bottles clinking.</summary>
    public static AudioClip FridgeClose => _fridgeClose ??= ToClip("Fridge Close", MakeFridgeClose());
    /// <summary>Handles clinking as one is taken out of the box.</summary>
    public static AudioClip HandleGrab => _grab ??= ToClip("Handle Grab", MakeGrab());
    /// <summary>A hand knocking about an empty box.</summary>
    public static AudioClip BoxEmpty => _empty ??= ToClip("Box Empty", MakeEmpty());
    /// <summary>A handle pushed onto its spindle and its screw turned.</summary>
    public static AudioClip SocketRepair => _repair ??= ToClip("Socket Repair", MakeRepair());
    /// <summary>A bolt shot home.</summary>
    public static AudioClip SocketLock => _lock ??= ToClip("Socket Lock", MakeLock());
    /// <summary>A dull refusal: the wrong thing pressed against the lock.</summary>
    public static AudioClip SocketError => _error ??= ToClip("Socket Error", MakeError());

    // A hinge creak: a rough tone gliding slowly, given grain by clicks ringing in the wood.
    private static float[] Creak(float seconds, int seed, float fromHz, float toHz)
    {
        var s = Silence(seconds);
        var tone = Tone(Waveform.Saw, seconds, fromHz, toHz, 0.25f, 7f, 40f);
        Add(s, Envelope(Resonate(tone, fromHz * 3f, 4f), seconds * 0.3f, seconds * 0.5f), 0.8f);
        Add(s, Resonate(Crackle(seconds, seed, 120f, 0.8f), 700f, 3f), 0.7f);
        return Fade(s, 0.02f, 0.15f);
    }

    private static float[] MakeOpen()
    {
        var s = Silence(1.6f);
        Add(s, NoiseBurst(0.08f, 1001, 0.001f, 0.01f, 1500, 8000), 0.5f);
        Add(s, Creak(1.4f, 1002, 180f, 260f), 0.8f, 0.12f);
        return Normalize(LowPass(s, 6000), 0.6f);
    }

    private static float[] MakeClose()
    {
        var s = Silence(1.0f);
        Add(s, Creak(0.5f, 1011, 240f, 190f), 0.5f);
        Add(s, Thump(0.35f, 110, 55, 0.06f), 1f, 0.5f);
        Add(s, Resonate(NoiseBurst(0.3f, 1012, 0.001f, 0.04f, 60, 2500), 180f, 2f), 0.9f, 0.5f);
        Add(s, NoiseBurst(0.05f, 1013, 0.0005f, 0.006f, 2500, 10000), 0.5f, 0.58f);
        return Normalize(s, 0.7f);
    }

    private static float[] MakeLocked()
    {
        var s = Silence(0.6f);
        for (int i = 0; i < 5; i++)
        {
            float at = i * 0.1f + 0.02f * Random01(1021, i);
            Add(s, Resonate(NoiseBurst(0.08f, 1022 + i, 0.0005f, 0.012f, 800, 9000), 2100f + 300f * Random01(1021, i + 10), 8f), 0.8f, at);
            Add(s, Thump(0.12f, 140, 90, 0.025f), 0.35f, at);
        }
        return Normalize(s, 0.6f);
    }

    private static float[] MakeBreak()
    {
        var s = Silence(1.5f);
        Add(s, Thump(0.6f, 90, 35, 0.12f), 1.2f);
        Add(s, NoiseBurst(0.8f, 1031, 0.002f, 0.18f, 80, 5000), 0.9f);
        Add(s, Resonate(Crackle(1.0f, 1032, 400f), 900f, 2f), 1.4f, 0.03f);
        for (int i = 0; i < 3; i++)
            Add(s, Resonate(NoiseBurst(0.2f, 1033 + i, 0.0005f, 0.03f, 1500, 9000), 3000f + 700f * i, 10f), 0.5f, 0.35f + 0.22f * i);
        return Normalize(LowPass(s, 7000), 0.9f);
    }

    private static float[] MakeSlide(int seed, bool endStop)
    {
        var s = Silence(1.4f);
        Add(s, Envelope(FilteredNoise(1.2f, seed, 60, 700, 0.6f), 0.15f, 0.6f), 1f);
        Add(s, Resonate(Crackle(1.2f, seed + 1, 60f, 0.6f), 400f, 3f), 0.5f);
        if (endStop) Add(s, Thump(0.25f, 140, 70, 0.04f), 0.8f, 1.05f);
        return Normalize(Fade(s, 0.05f, 0.1f), 0.5f);
    }

    private static float[] MakeFridgeOpen()
    {
        var s = Silence(0.5f);
        Add(s, NoiseBurst(0.3f, 1041, 0.01f, 0.06f, 200, 3000), 0.7f);
        Add(s, Thump(0.15f, 200, 120, 0.02f), 0.4f);
        return Normalize(s, 0.45f);
    }

    private static float[] MakeFridgeClose()
    {
        var s = Silence(0.6f);
        Add(s, Thump(0.3f, 90, 50, 0.05f), 1f);
        Add(s, NoiseBurst(0.2f, 1051, 0.002f, 0.03f, 80, 1500), 0.5f);
        Add(s, Envelope(Tone(Waveform.Sine, 0.3f, 2600f, 2600f), 0.001f, 0.05f), 0.15f, 0.06f);
        Add(s, Envelope(Tone(Waveform.Sine, 0.3f, 3100f, 3100f), 0.001f, 0.04f), 0.12f, 0.1f);
        return Normalize(s, 0.5f);
    }

    private static float[] MakeGrab()
    {
        var s = Silence(0.5f);
        for (int i = 0; i < 3; i++)
            Add(s, Envelope(Tone(Waveform.Sine, 0.3f, 2400f + 500f * i, 2400f + 500f * i), 0.001f, 0.06f), 0.3f, 0.04f + i * 0.07f);
        Add(s, NoiseBurst(0.3f, 1061, 0.005f, 0.05f, 1500, 6000), 0.3f);
        return Normalize(s, 0.5f);
    }

    private static float[] MakeEmpty()
    {
        var s = Silence(0.5f);
        Add(s, Resonate(NoiseBurst(0.2f, 1071, 0.001f, 0.03f, 100, 2500), 240f, 4f), 1f);
        Add(s, Resonate(NoiseBurst(0.2f, 1072, 0.001f, 0.03f, 100, 2500), 220f, 4f), 0.8f, 0.15f);
        return Normalize(s, 0.5f);
    }

    private static float[] MakeRepair()
    {
        var s = Silence(0.9f);
        Add(s, Thump(0.12f, 300, 180, 0.02f), 0.5f);
        for (int i = 0; i < 5; i++) Add(s, NoiseBurst(0.04f, 1081 + i, 0.001f, 0.01f, 2500, 9000), 0.6f, 0.2f + i * 0.11f);
        return Normalize(s, 0.55f);
    }

    private static float[] MakeLock()
    {
        var s = Silence(0.4f);
        Add(s, NoiseBurst(0.1f, 1091, 0.001f, 0.012f, 400, 6000), 0.6f);
        Add(s, Resonate(NoiseBurst(0.15f, 1092, 0.0005f, 0.02f, 800, 8000), 1600f, 6f), 1f, 0.06f);
        Add(s, Thump(0.15f, 180, 100, 0.02f), 0.5f, 0.06f);
        return Normalize(s, 0.6f);
    }

    private static float[] MakeError()
    {
        var s = Silence(0.4f);
        Add(s, Envelope(LowPass(Tone(Waveform.Square, 0.35f, 120f, 100f, 0.4f), 800f), 0.005f, 0.12f), 1f);
        Add(s, Thump(0.2f, 120, 80, 0.03f), 0.5f);
        return Normalize(s, 0.45f);
    }
}
