namespace Lantern;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a render texture, with its sound on an audio source in the world.
/// The clock runs on real time times <see cref="PlaybackSpeed"/>; while the clip's sound plays on the
/// target source, the sound's position is the clock, so picture and sound never drift. A frame is drawn
/// only when the frame number changes (or the target or the clip does), into the target's own pixel
/// buffer: a playing video allocates nothing per frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private float _speed = 1f;
    private double _time;
    private bool _playing, _paused, _ended, _holdFirstFrame, _drawPending = true;
    private long _drawnFrame = -1;
    private RenderTexture? _drawnTarget;
    private int _drawnTargetVersion;
    private AudioSource? _audioTarget;
    // The sound was started for this clip and has not been stopped by the player since.
    private bool _audioStarted;

    public VideoSource Source { get; set; } = VideoSource.VideoClip;
    /// <summary>Starts playing when the player is first enabled (true by default).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Holds the clock on the frame playback starts, so the first frame is shown whole.</summary>
    public bool WaitForFirstFrame { get; set; } = true;
    /// <summary>The clip starts over at its end instead of stopping.</summary>
    public bool IsLooping { get; set; }
    /// <summary>Off, the clock moves at most one frame per update instead of skipping frames a slow update missed.</summary>
    public bool SkipOnDrop { get; set; } = true;
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    /// <summary>The image the frames are drawn into; none draws nothing while the clock still runs.</summary>
    public RenderTexture? TargetTexture { get => _target; set { _target = value; _drawPending = true; } }
    private RenderTexture? _target;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.AudioSource;

    /// <summary>Multiplies the clock (and the sound's pitch); 0 or below holds it. 1 by default.</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set
        {
            _speed = float.IsFinite(value) ? value : 0f;
            if (_audioStarted && _audioTarget != null) _audioTarget.Pitch = _speed;
        }
    }

    /// <summary>
    /// The clip played. A different clip stops playback and goes back to its start (the last frame stays on
    /// the target until the next is drawn); the same clip changes nothing.
    /// </summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopAudio();
            _clip = value;
            _playing = _paused = _ended = false;
            _time = 0;
            _drawPending = true;
        }
    }

    /// <summary>Raised at the end of the clip, each time round when looping.</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    /// <summary>Raised each time playback starts or resumes.</summary>
    public event Action<VideoPlayer>? PlaybackStarted;
    /// <summary>Raised when the player cannot do what it was asked, with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>True while the clock runs (not paused, stopped or ended).</summary>
    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;
    /// <summary>A clip is set and its frames can be drawn.</summary>
    public bool IsPrepared => _clip is not null;
    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public double Length => _clip?.Length ?? 0;
    /// <summary>The clip's frame at the clock; -1 without a clip.</summary>
    public long Frame => _clip is null ? -1 : _clip.FrameAt(_time);

    /// <summary>Seconds into the clip. Setting it seeks (clamped to the clip), sound included.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            _time = Math.Clamp(value, 0, Length);
            _ended = false;
            if (_audioStarted && _audioTarget != null) _audioTarget.Time = (float)_time;
            _drawPending = true;
        }
    }

    public ushort AudioTrackCount => _clip?.AudioTrackCount ?? 0;

    /// <summary>The source that plays sound track <paramref name="track"/>; only track 0 exists.</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track != 0) return;
        if (!ReferenceEquals(_audioTarget, source)) StopAudio();
        _audioTarget = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track == 0 ? _audioTarget : null;

    /// <summary>Starts or resumes playback; after the end of a clip that does not loop, starts over.</summary>
    public void Play()
    {
        if (_clip is null) { ErrorReceived?.Invoke(this, "No video clip to play."); return; }
        if (_playing) return;
        bool resume = _paused && _audioStarted;
        if (_ended || _time >= _clip.Length) { _time = 0; _drawPending = true; }
        _ended = false;
        _playing = true;
        _paused = false;
        _holdFirstFrame = WaitForFirstFrame;
        StartAudio(resume);
        PlaybackStarted?.Invoke(this);
    }

    /// <summary>Holds the clock and the sound; the last frame stays on the target.</summary>
    public void Pause()
    {
        if (_clip is null || _paused) return;
        _playing = false;
        _paused = true;
        if (_audioStarted && _audioTarget != null) _audioTarget.Pause();
    }

    /// <summary>Stops and goes back to the start; the last frame drawn stays on the target.</summary>
    public void Stop()
    {
        _playing = _paused = _ended = false;
        _time = 0;
        StopAudio();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing && !_paused && _clip is not null) Play();
    }

    protected override void Update()
    {
        var clip = _clip;
        if (clip is null) return;
        if (_playing)
        {
            if (_holdFirstFrame) _holdFirstFrame = false;
            else Advance(clip, Lantern.Time.UnscaledDeltaTime);
        }
        DrawIfChanged(clip);
    }

    protected override void OnDestroy() => StopAudio();

    private void Advance(VideoClip clip, float dt)
    {
        var audio = _audioTarget;
        if (_audioStarted && audio != null && audio.IsAlive && ReferenceEquals(audio.Clip, clip.Audio))
        {
            if (audio.IsPlaying)
            {
                double t = audio.Time;
                // The sound went round: so did the picture.
                if (IsLooping && t + 0.5 * clip.Length < _time) LoopPointReached?.Invoke(this);
                _time = Math.Min(t, clip.Length);
                return;
            }
            if (!IsLooping && audio.Time == 0f)
            {
                // The sound has played to its end: so has the clip.
                _audioStarted = false;
                End(clip);
                return;
            }
        }

        double step = (double)dt * _speed;
        if (step <= 0) return;
        if (!SkipOnDrop) step = Math.Min(step, 1.0 / clip.FrameRate);
        _time += step;
        if (_time < clip.Length) return;
        if (IsLooping)
        {
            _time %= clip.Length;
            if (_audioStarted && audio != null) audio.Time = (float)_time;
            LoopPointReached?.Invoke(this);
        }
        else End(clip);
    }

    private void End(VideoClip clip)
    {
        _time = clip.Length;
        _playing = false;
        _ended = true;
        StopAudio();
        LoopPointReached?.Invoke(this);
    }

    private void DrawIfChanged(VideoClip clip)
    {
        var target = _target;
        if (target is null || target.IsDestroyed) return;
        // Paused or stopped, the last frame stays until a seek or another clip asks for a new one.
        if (!_playing && !_drawPending) return;
        long frame = clip.FrameAt(_time);
        if (!_drawPending && frame == _drawnFrame && ReferenceEquals(target, _drawnTarget) && target.Version == _drawnTargetVersion) return;
        var pixels = target.GetPixelBuffer();
        clip.Draw(new VideoFrame(pixels, target.Width, target.Height, frame, frame / clip.FrameRate));
        target.ApplyPixels();
        _drawnFrame = frame;
        _drawnTarget = target;
        _drawnTargetVersion = target.Version;
        _drawPending = false;
    }

    private void StartAudio(bool resume)
    {
        var audio = _audioTarget;
        var track = _clip!.Audio;
        if (AudioOutputMode != VideoAudioOutputMode.AudioSource || audio == null || track is null) return;
        if (resume && ReferenceEquals(audio.Clip, track))
        {
            audio.UnPause();
            return;
        }
        audio.Clip = track;
        audio.Loop = IsLooping;
        audio.Pitch = _speed;
        audio.Play();
        audio.Time = (float)_time;
        // A source on a switched-off object cannot start: the picture then keeps its own clock.
        _audioStarted = audio.IsPlaying;
    }

    private void StopAudio()
    {
        if (_audioStarted && _audioTarget != null && _audioTarget.IsAlive && ReferenceEquals(_audioTarget.Clip, _clip?.Audio))
            _audioTarget.Stop();
        _audioStarted = false;
    }
}
