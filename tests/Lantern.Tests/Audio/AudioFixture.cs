using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Audio;

/// <summary>A host with one listener at the origin looking along +Z, and the mixer to pull samples from.</summary>
internal sealed class AudioFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public AudioSystem Audio { get; }
    public AudioListener Listener { get; }

    public AudioFixture()
    {
        Host = TestScenes.HostWith(_ => { });
        Listener = new SceneObject("Ears").AddComponent<AudioListener>();
        Audio = Host.Engine.Service<AudioSystem>();
    }

    /// <summary>A source that does not play by itself, placed at <paramref name="position"/>.</summary>
    public AudioSource Source(AudioClip? clip, Vector3 position = default, float spatialBlend = 0f)
    {
        var obj = new SceneObject("Speaker");
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.SpatialBlend = spatialBlend;
        return s;
    }

    /// <summary>The next <paramref name="frames"/> stereo frames of the mix.</summary>
    public float[] Mix(int frames)
    {
        var buffer = new float[frames * AudioSystem.OutputChannels];
        Audio.Mix(buffer);
        return buffer;
    }

    public static float Left(float[] mix, int frame) => mix[2 * frame];
    public static float Right(float[] mix, int frame) => mix[2 * frame + 1];

    /// <summary>Frames with any sound in them.</summary>
    public static int AudibleFrames(float[] mix)
    {
        int n = 0;
        for (int f = 0; f < mix.Length / 2; f++) if (MathF.Abs(mix[2 * f]) > 1e-6f || MathF.Abs(mix[2 * f + 1]) > 1e-6f) n++;
        return n;
    }

    public static AudioClip Constant(float value, int frames, int channels = 1, int rate = AudioSystem.SampleRate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.Create("constant", data, channels, rate);
    }

    /// <summary>Frame i holds (i + 1) / 100, so a read position shows in the output.</summary>
    public static AudioClip Ramp(int frames)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (i + 1) / 100f;
        return AudioClip.Create("ramp", data, 1, AudioSystem.SampleRate);
    }

    public void Dispose() => Host.Dispose();
}
