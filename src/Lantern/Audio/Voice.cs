namespace Lantern;

/// <summary>One playing sound: a clip, a read position and the source it follows. Pooled by the audio system.</summary>
internal sealed class Voice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    /// <summary>Read position in clip frames.</summary>
    public double Position;
    public float VolumeScale = 1f;
    public bool OneShot;
    /// <summary>Paused by the source's Pause.</summary>
    public bool Paused;
    /// <summary>Held while the source's object is inactive or the source disabled.</summary>
    public bool Held;
    /// <summary>Started since the last frame tick: the silent clock does not advance it for time before it began.</summary>
    public bool Fresh;
    public long StartOrder;
    /// <summary>Gains of the last mixed block, so the next block ramps instead of stepping.</summary>
    public float GainLeft, GainRight;
    public bool HasGain;
    /// <summary>Index in the system's active list, -1 when free.</summary>
    public int Slot = -1;

    public bool Audible => !Paused && !Held;

    public void Reset()
    {
        Source = null;
        Clip = null;
        Position = 0;
        VolumeScale = 1f;
        OneShot = Paused = Held = Fresh = HasGain = false;
        GainLeft = GainRight = 0f;
        Slot = -1;
    }
}
