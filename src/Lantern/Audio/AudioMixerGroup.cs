namespace Lantern;

/// <summary>
/// A mixer bus: sources that output to it are scaled by its volume and by every parent's up to "Master".
/// Groups come from <see cref="AudioMixer.CreateGroup"/>.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    private float _volume = 1f;
    private AudioMixerGroup? _parent;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        _parent = parent;
    }

    /// <summary>Linear gain of the bus, 0..1 (not decibels).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The bus this one feeds; none only for "Master".</summary>
    public AudioMixerGroup? Parent
    {
        get => _parent;
        set
        {
            for (var p = value; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new ArgumentException($"Mixer group '{Name}' cannot feed itself.", nameof(value));
            _parent = value;
        }
    }

    /// <summary>The product of this bus's volume and all its parents'.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g is not null; g = g._parent) v *= g._volume;
            return v;
        }
    }
}
