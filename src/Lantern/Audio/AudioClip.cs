namespace Lantern;

/// <summary>
/// A sound made of PCM samples: mono or interleaved stereo floats in -1..1, at 44100 or 48000 Hz.
/// Clips are immutable and shared, so one clip may play on many sources at once.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name;
        _data = data;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Sample frames per second: 44100 or 48000.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames: one sample per channel each.</summary>
    public int FrameCount => _data.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    /// <summary>
    /// Makes a clip from interleaved <paramref name="samples"/> (copied). Throws when the rate is not
    /// 44100 or 48000, the channel count is not 1 or 2, or the samples do not fill whole frames.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (sampleRate != 44100 && sampleRate != 48000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip plays at 44100 or 48000 Hz.");
        if (channels != 1 && channels != 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole {channels}-channel frames.", nameof(samples));
        var data = samples.ToArray();
        // A NaN would poison every voice it is mixed with.
        for (int i = 0; i < data.Length; i++) if (!float.IsFinite(data[i])) data[i] = 0f;
        return new AudioClip(name ?? "", data, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
