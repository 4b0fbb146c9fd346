using System.Numerics;
using Lantern;

namespace Vantor;

/// <summary>
/// One-shot playback on temporary objects: each call makes an object "AudioClip: name" with a playing source
/// and destroys it once the clip has played out.
/// </summary>
public static class Audio
{
    /// <summary>Longest a one-shot object lives, seconds, whatever the clip and pitch.</summary>
    public const float MaxOneShotSeconds = 600f;

    /// <summary>The mixer group every source made here outputs to; none by default.</summary>
    public static AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Seconds of one audio output buffer.</summary>
    public static float DSPBufferDuration => AudioSystem.DspBufferDuration;

    [ResetStatics]
    private static void ResetStatics() => OutputAudioMixerGroup = null;

    public static AudioSource? Play(AudioClip? clip) => Make(clip, null, null, false, null, null, null);
    public static AudioSource? Play(AudioClip? clip, float volume) => Make(clip, null, null, false, volume, null, null);
    public static AudioSource? Play(AudioClip? clip, float volume, float pitch) => Make(clip, null, null, false, volume, pitch, null);

    public static AudioSource? Play3D(AudioClip? clip, Transform parent) => Make(clip, parent, null, true, null, null, null);
    public static AudioSource? Play3D(AudioClip? clip, Transform parent, float volume) => Make(clip, parent, null, true, volume, null, null);
    public static AudioSource? Play3D(AudioClip? clip, Transform parent, float volume, float pitch) => Make(clip, parent, null, true, volume, pitch, null);
    public static AudioSource? Play3D(AudioClip? clip, Transform parent, float volume, float pitch, float range) => Make(clip, parent, null, true, volume, pitch, range);

    public static AudioSource? Play3D(AudioClip? clip, Vector3 position) => Make(clip, null, position, true, null, null, null);
    public static AudioSource? Play3D(AudioClip? clip, Vector3 position, float volume) => Make(clip, null, position, true, volume, null, null);
    public static AudioSource? Play3D(AudioClip? clip, Vector3 position, float volume, float pitch) => Make(clip, null, position, true, volume, pitch, null);
    public static AudioSource? Play3D(AudioClip? clip, Vector3 position, float volume, float pitch, float range) => Make(clip, null, position, true, volume, pitch, range);

    private static AudioSource? Make(AudioClip? clip, Transform? parent, Vector3? position, bool spatial, float? volume, float? pitch, float? range)
    {
        if (clip == null) return null;
        var obj = new SceneObject("AudioClip: " + clip.Name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = Vector3.Zero;
        }
        else if (position is Vector3 p) obj.Transform.Position = p;

        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputGroup = OutputAudioMixerGroup;
        if (volume is float v) source.Volume = v;
        if (pitch is float pt) source.Pitch = pt;
        if (spatial) source.SpatialBlend = 1f;
        if (range is float r)
        {
            source.RolloffMode = AudioRolloffMode.Linear;
            source.MaxDistance = r;
        }
        source.Clip = clip;
        source.Play();
        EngineObject.Destroy(obj, Lifetime(clip.Length, pitch));
        return source;
    }

    /// <summary>
    /// Seconds a one-shot object lives: the clip length over the pitch plus one buffer. A pitch near zero,
    /// negative or not finite must not keep the object for ever.
    /// </summary>
    public static float Lifetime(float clipLength, float? pitch)
    {
        float length = float.IsFinite(clipLength) ? MathF.Max(clipLength, 0f) : 0f;
        if (pitch is float p) length /= float.IsFinite(p) ? MathF.Max(MathF.Abs(p), 0.01f) : 1f;
        return MathF.Min(length + DSPBufferDuration, MaxOneShotSeconds);
    }
}
