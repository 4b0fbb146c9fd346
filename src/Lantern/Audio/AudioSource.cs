using System.Numerics;

namespace Lantern;

/// <summary>
/// Plays clips from its object: one main clip (Play, Stop, Pause, loop) and any number of overlapping
/// one-shots. Spatial sources fade and pan with their distance and direction from the listener.
/// Switching the object off silences it: one-shots end, the main clip waits and goes on when the object
/// comes back (or starts over, with <see cref="PlayOnAwake"/>). Playback runs on real time, not on the time scale.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _playOnAwake = true;
    private bool _mute;
    private float _spatialBlend;
    private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioMixerGroup? _outputGroup;
    private bool _ignoreListenerPause;

    [NonSerialized] internal Voice? MainVoice;
    [NonSerialized] private AudioSystem? _system;

    private AudioSystem System => _system ??= Engine.Require().Service<AudioSystem>();

    /// <summary>The main clip. Assigning a different clip stops the main clip; the same clip changes nothing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (MainVoice is not null) System.Release(MainVoice);
        }
    }

    /// <summary>Linear gain 0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Playback speed and pitch (2 plays an octave up in half the time). Zero or below holds the sound silent in place.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? value : 0f; }

    /// <summary>The main clip starts over at its end (one-shots never loop). Takes effect while playing.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Plays the main clip each time the source becomes enabled on an active object (true by default).</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Silent while still advancing.</summary>
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>0: heard as is (2D); 1: fully placed in the world (distance and pan); between: a blend.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public AudioRolloffMode RolloffMode { get => _rolloffMode; set => _rolloffMode = value; }

    /// <summary>Metres within which a spatial source plays at full volume (1 by default).</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>Metres at which the fade ends: silence for linear roll-off, the quietest level for logarithmic (500 by default).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }

    /// <summary>The mixer bus; none plays through "Master".</summary>
    public AudioMixerGroup? OutputGroup { get => _outputGroup; set => _outputGroup = value; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (jumpscares over a paused world).</summary>
    public bool IgnoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }

    /// <summary>True while the main clip or a one-shot is heard (a listener pause does not clear it; Pause does).</summary>
    public bool IsPlaying => IsAlive && _system is not null && _system.IsAudible(this);

    /// <summary>Seconds into the main clip, paused included; 0 when it is stopped. Setting it seeks a playing clip.</summary>
    public float Time
    {
        get
        {
            var v = MainVoice;
            return v is null ? 0f : (float)(v.Position / v.Clip!.SampleRate);
        }
        set
        {
            var v = MainVoice;
            if (v is null || !float.IsFinite(value)) return;
            int n = v.Clip!.FrameCount;
            v.Position = Math.Clamp(value * (double)v.Clip.SampleRate, 0, Math.Max(0, n - 1));
        }
    }

    private bool CanPlay => Enabled && IsAlive && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>Plays the main clip from its start. Does nothing without a clip or on an inactive object.</summary>
    public void Play()
    {
        var clip = _clip;
        if (clip is null || !CanPlay) return;
        var v = MainVoice;
        if (v is null)
        {
            v = System.Acquire(this, clip, oneShot: false);
            if (v is null) return;
            MainVoice = v;
        }
        v.Clip = clip;
        v.Position = 0;
        v.Paused = false;
        v.Held = false;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (_system is null) return;
        _system.ReleaseAll(this, oneShotsOnly: false);
        MainVoice = null;
    }

    /// <summary>Holds the main clip and the one-shots in place until <see cref="UnPause"/>.</summary>
    public void Pause() => _system?.SetPaused(this, true);

    public void UnPause() => _system?.SetPaused(this, false);

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay) return;
        var v = System.Acquire(this, clip, oneShot: true);
        if (v is null) return;
        v.VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
    }

    /// <summary>
    /// Plays a clip once, fully spatial, from a new object at <paramref name="position"/>; the object is
    /// destroyed when the sound has ended. Returns its source, or none for no clip.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var obj = new SceneObject("One shot audio: " + clip.Name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.Play();
        source.System.DestroyWhenSilent(source);
        return source;
    }

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) { Play(); return; }
        if (MainVoice is not null) MainVoice.Held = false;
    }

    protected override void OnDisable()
    {
        if (_system is null) return;
        _system.ReleaseAll(this, oneShotsOnly: true);
        if (MainVoice is not null) MainVoice.Held = true;
    }

    protected override void OnDestroy() => Stop();
}
