using System.Numerics;

namespace Lantern;

/// <summary>
/// The engine's mixer: the voice pool, the listeners and the buses. <see cref="Mix"/> renders every playing
/// source into interleaved stereo at <see cref="SampleRate"/>; a device output calls it from the main thread.
/// Without a device, the frame tick advances the voices on real time, so playback, ends and loops behave
/// the same in a silent run.
/// </summary>
public sealed partial class AudioSystem : IEngineService
{
    /// <summary>Output sample frames per second.</summary>
    public const int SampleRate = 44100;
    /// <summary>Output channels: interleaved left, right.</summary>
    public const int OutputChannels = 2;
    /// <summary>Sample frames in one device buffer.</summary>
    public const int BufferFrames = 2048;
    /// <summary>Sounds playing at once; past this, the oldest one-shot gives way.</summary>
    public const int MaxVoices = 64;

    /// <summary>Seconds of sound in one device buffer (<see cref="BufferFrames"/> / <see cref="SampleRate"/>).</summary>
    public static float DspBufferDuration => (float)BufferFrames / SampleRate;

    private Engine? _engine;
    private readonly Voice[] _free = new Voice[MaxVoices];
    private int _freeCount;
    private readonly Voice[] _active = new Voice[MaxVoices];
    private int _activeCount;
    private long _startCounter;
    private readonly List<AudioListener> _listeners = new(4);
    private readonly List<AudioSource> _selfDestroying = new(16);
    private double _lastRealtime;
    private double _silentFrames;
    private float _listenerVolume = 1f;

    public AudioSystem()
    {
        for (int i = 0; i < MaxVoices; i++) _free[i] = new Voice();
        _freeCount = MaxVoices;
    }

    public void Attach(Engine engine)
    {
        _engine = engine;
        _lastRealtime = engine.Clock.RealtimeSinceStartupPrecise;
        engine.LateFrameSystems += Tick;
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>True while a device pulls the mix; otherwise the frame tick advances the voices silently.</summary>
    public bool HasOutputDevice { get; internal set; }

    /// <summary>Silences every source that does not ignore the listener pause, keeping its place.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Gain applied to the whole mix, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Voices in use (main clips and one-shots, playing or paused).</summary>
    public int ActiveVoiceCount => _activeCount;

    /// <summary>The listener the mix is heard from: the first enabled one, or none.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    // ---- listeners ----

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        // The pose stays where the leaving listener was, so spatial sounds do not jump while none is active.
        if (i == 0) CaptureListenerPose(listener);
        _listeners.RemoveAt(i);
    }

    // ---- voices ----

    internal Voice? Acquire(AudioSource source, AudioClip clip, bool oneShot)
    {
        Voice? v = null;
        if (_freeCount > 0) v = _free[--_freeCount];
        else
        {
            // Full: the oldest one-shot gives way; a new sound matters more than the tail of an old one.
            int oldest = -1;
            for (int i = 0; i < _activeCount; i++)
                if (_active[i].OneShot && (oldest < 0 || _active[i].StartOrder < _active[oldest].StartOrder)) oldest = i;
            if (oldest < 0) return null;
            v = _active[oldest];
            Release(v);
            v = _free[--_freeCount];
        }
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Fresh = true;
        v.StartOrder = ++_startCounter;
        v.Slot = _activeCount;
        _active[_activeCount++] = v;
        return v;
    }

    internal void Release(Voice v)
    {
        if (v.Slot < 0) return;
        int slot = v.Slot;
        var src = v.Source;
        int last = --_activeCount;
        if (slot != last)
        {
            _active[slot] = _active[last];
            _active[slot].Slot = slot;
        }
        _active[last] = null!;
        if (src is not null && ReferenceEquals(src.MainVoice, v)) src.MainVoice = null;
        v.Reset();
        _free[_freeCount++] = v;
    }

    /// <summary>Frees every voice of a source (all of them, or only its one-shots).</summary>
    internal void ReleaseAll(AudioSource source, bool oneShotsOnly)
    {
        for (int i = _activeCount - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (ReferenceEquals(v.Source, source) && (!oneShotsOnly || v.OneShot)) Release(v);
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        for (int i = 0; i < _activeCount; i++)
            if (ReferenceEquals(_active[i].Source, source)) _active[i].Paused = paused;
    }

    internal bool IsAudible(AudioSource source)
    {
        for (int i = 0; i < _activeCount; i++)
            if (ReferenceEquals(_active[i].Source, source) && _active[i].Audible) return true;
        return false;
    }

    internal bool HasVoices(AudioSource source)
    {
        for (int i = 0; i < _activeCount; i++)
            if (ReferenceEquals(_active[i].Source, source)) return true;
        return false;
    }

    /// <summary>Destroys the source's object once its last voice has ended.</summary>
    internal void DestroyWhenSilent(AudioSource source) => _selfDestroying.Add(source);

    // ---- the frame ----

    private void Tick()
    {
        var engine = _engine!;
        double now = engine.Clock.RealtimeSinceStartupPrecise;
        double dt = Math.Max(0, now - _lastRealtime);
        _lastRealtime = now;

        for (int i = _activeCount - 1; i >= 0; i--)
            if (!_active[i].Source!.IsAlive) Release(_active[i]);

        if (!HasOutputDevice)
        {
            _silentFrames += dt * SampleRate;
            int frames = (int)_silentFrames;
            _silentFrames -= frames;
            Advance(frames);
        }

        for (int i = _selfDestroying.Count - 1; i >= 0; i--)
        {
            var s = _selfDestroying[i];
            if (s.IsAlive && HasVoices(s)) continue;
            _selfDestroying.RemoveAt(i);
            if (s.IsAlive) EngineObject.Destroy(s.SceneObject);
        }
    }
}
