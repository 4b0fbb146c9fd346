using System.Collections;
using Lantern;

namespace HollowHours;

public enum SubtitleTriggerMode { PlayOnStart = 0, OnVolumeEnter = 1, OnInteraction = 2 }

/// <summary>
/// Plays timed, localized subtitle lines on one label, with fades and an optional typewriter. Every wait
/// reads one sequence clock: the synced voice-over's playback time while it plays, the scaled game time
/// otherwise (and after the clip has ended). The clock stands still while paused, so a pause delays every
/// later line by its length instead of pulling them earlier.
/// </summary>
public sealed class SubtitleDisplay : Behaviour
{
    [Serializable]
    public sealed class SubtitleSegment
    {
        public string localizationKey = "";
        /// <summary>Seconds from the sequence start.</summary>
        public float startTime;
        /// <summary>Seconds from the sequence start; fixed to start + 1 when it lies before the start.</summary>
        public float endTime;
        public bool overrideTypewriter;
        public bool useTypewriterForSegment;

        public SubtitleSegment() { }
        public SubtitleSegment(string key, float start, float end) { localizationKey = key; startTime = start; endTime = end; }
    }

    public const float MinFadeDuration = 0.1f;
    public const string MissingFormat = "[Missing: {0}]";

    public TextGraphic? subtitleText;
    public SubtitleTriggerMode triggerMode = SubtitleTriggerMode.OnInteraction;
    public string triggerTag = "Player";
    public float startDelay;
    public SubtitleSegment[]? subtitleSegments;
    public bool useFadeEffect = true;
    public float fadeInDuration = 0.25f;
    public float fadeOutDuration = 0.2f;
    public bool useTypewriterEffect;
    /// <summary>Characters per second; 0 or less shows the whole line at once.</summary>
    public float typewriterSpeed = 40f;
    public AudioSource? syncedAudioSource;
    public bool pauseWithAudio = true;

    public EventList onSubtitlesStart = new();
    public EventList onSubtitlesEnd = new();
    public EventList<string> onSegmentStart = new();

    [NonSerialized] private Routine? _sequence;
    [NonSerialized] private bool _playing;
    [NonSerialized] private CanvasGroup? canvasGroup;
    [NonSerialized] private bool isPaused;

    // The sequence clock, seconds since the sequence began.
    [NonSerialized] private float _clock;
    [NonSerialized] private bool _onAudioClock;
    [NonSerialized] private float _audioOffset;     // audio time minus sequence time while on the audio clock
    [NonSerialized] private float _lastAudioTime;
    [NonSerialized] private bool _audioEnded;

    public TextGraphic? SubtitleTextComponent { get => subtitleText; set => subtitleText = value; }
    public bool IsPlaying => _playing;
    public bool IsPaused => isPaused;
    /// <summary>Seconds since the sequence began, on the sequence clock (paused time excluded).</summary>
    public float SequenceTime => _clock;

    /// <summary>The rules an editor would keep: fades of at least 0.1 s, no negative start delay, ends after starts.</summary>
    public void Validate()
    {
        if (!(fadeInDuration >= MinFadeDuration)) fadeInDuration = MinFadeDuration;
        if (!(fadeOutDuration >= MinFadeDuration)) fadeOutDuration = MinFadeDuration;
        if (!(startDelay >= 0f)) startDelay = 0f;
        if (subtitleSegments is null) return;
        foreach (var s in subtitleSegments)
        {
            if (s is null) continue;
            if (!float.IsFinite(s.startTime) || s.startTime < 0f) s.startTime = 0f;
            if (!float.IsFinite(s.endTime) || s.startTime > s.endTime) s.endTime = s.startTime + 1f;
        }
    }

    protected override void Awake()
    {
        Validate();
        if (subtitleText == null)
        {
            Log.Error($"[SubtitleDisplay] No text label assigned on {Name}.", this);
            return;
        }
        if (useFadeEffect)
        {
            canvasGroup = subtitleText.SceneObject.GetComponent<CanvasGroup>();
            if (canvasGroup == null) canvasGroup = subtitleText.SceneObject.AddComponent<CanvasGroup>();
        }
        subtitleText.Text = "";
        subtitleText.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (triggerMode == SubtitleTriggerMode.PlayOnStart) BeginAfterDelay();
    }

    protected override void OnDisable() => Stop();

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerMode == SubtitleTriggerMode.OnVolumeEnter && other != null && other.SceneObject.CompareTag(triggerTag))
            BeginAfterDelay();
    }

    /// <summary>The "Interaction" message: starts the lines in <see cref="SubtitleTriggerMode.OnInteraction"/> mode.</summary>
    public void Interaction()
    {
        if (triggerMode == SubtitleTriggerMode.OnInteraction) BeginAfterDelay();
    }

    private void BeginAfterDelay()
    {
        if (startDelay > 0f) StartRoutine(PlayAfter(startDelay));
        else Play();
    }

    private IEnumerator PlayAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        Play();
    }

    /// <summary>Starts the sequence unless one is running.</summary>
    public void Play()
    {
        if (_playing) return;
        Validate();
        _playing = true;
        var routine = StartRoutine(PlaySubtitlesRoutine());
        if (_playing) _sequence = routine;
    }

    /// <summary>Stops at once: the label cleared and hidden, the pause cleared; no event, the voice-over keeps playing.</summary>
    public void Stop()
    {
        if (_sequence != null) StopRoutine(_sequence);
        _sequence = null;
        _playing = false;
        if (subtitleText != null)
        {
            subtitleText.Text = "";
            subtitleText.SceneObject.SetActive(false);
        }
        isPaused = false;
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    public void Restart()
    {
        Stop();
        Play();
    }

    private bool AudioHoldsUs => pauseWithAudio && syncedAudioSource != null && !_audioEnded && !syncedAudioSource.IsPlaying;

    /// <summary>Paused by request, or by a synced voice-over that stopped before its end.</summary>
    public bool IsHeld => isPaused || (_playing && AudioHoldsUs);

    protected override void Update()
    {
        if (_playing) AdvanceClock();
    }

    private void AdvanceClock()
    {
        var audio = syncedAudioSource;
        bool audioPlaying = audio != null && !_audioEnded && audio.IsPlaying;
        if (audio != null && !_audioEnded && !audioPlaying && EndedItsClip(audio)) _audioEnded = true;

        if (audioPlaying)
        {
            float t = audio!.Time;
            _lastAudioTime = t;
            if (!_onAudioClock) { _onAudioClock = true; _audioOffset = t - _clock; }
            // Paused by request: the voice goes on, the lines wait; shifting the offset keeps the clock still.
            if (isPaused) _audioOffset = t - _clock;
            else _clock = Math.Max(_clock, t - _audioOffset);
            return;
        }
        _onAudioClock = false;
        if (IsHeld) return;
        _clock += Time.DeltaTime;
    }

    private bool EndedItsClip(AudioSource audio)
    {
        var clip = audio.Clip;
        if (clip is null) return true;
        float frame = Math.Max(Time.UnscaledDeltaTime, Time.DeltaTime);
        return _lastAudioTime >= clip.Length - 2f * frame - 0.01f;
    }

    private IEnumerator WaitForClock(float sequenceTime)
    {
        while (_clock < sequenceTime) yield return null;
    }

    private IEnumerator WhilePaused()
    {
        while (IsHeld) yield return null;
    }

    private IEnumerator PlaySubtitlesRoutine()
    {
        var label = subtitleText;
        var segments = subtitleSegments;
        if (label == null || segments is null || segments.Length == 0)
        {
            Log.Warning("[SubtitleDisplay] Cannot play subtitles - missing text component or segments on " + Name, this);
            _playing = false;
            _sequence = null;
            yield break;
        }

        label.SceneObject.SetActive(true);
        label.Text = "";
        bool fading = useFadeEffect && canvasGroup != null;
        if (fading) canvasGroup!.Alpha = 0f;
        onSubtitlesStart.Invoke();

        _clock = 0f;
        _onAudioClock = false;
        _audioEnded = false;
        _lastAudioTime = 0f;
        var audio = syncedAudioSource;
        if (audio != null && !audio.IsPlaying) audio.Play();
        if (audio != null && audio.IsPlaying) { _onAudioClock = true; _audioOffset = audio.Time; _lastAudioTime = audio.Time; }

        float fadeIn = useFadeEffect ? fadeInDuration : 0f;
        float fadeOut = useFadeEffect ? fadeOutDuration : 0f;
        float cursor = 0f;   // the sequence time the current step is due to end
        for (int i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment is null || string.IsNullOrEmpty(segment.localizationKey)) continue;
            cursor = Math.Max(cursor, segment.startTime);
            yield return WaitForClock(cursor);
            yield return WhilePaused();

            string text = Translate(segment.localizationKey);
            onSegmentStart.Invoke(text);
            bool typed = segment.overrideTypewriter ? segment.useTypewriterForSegment : useTypewriterEffect;
            if (typed && !(typewriterSpeed > 0f)) typed = false;

            // The line keeps to its own times: fade in, type, hold until its fade-out is due, fade out.
            if (fading) { yield return Fade(cursor, fadeInDuration, true); cursor += fadeInDuration; }
            else cursor += fadeIn;
            if (typed)
            {
                label.Text = "";
                float perChar = 1f / typewriterSpeed;
                for (int n = 0; n <= text.Length; n++)
                {
                    yield return WhilePaused();
                    label.Text = text.Substring(0, n);
                    if (n < text.Length) { cursor += perChar; yield return WaitForClock(cursor); }
                }
            }
            else label.Text = text;

            float hold = (segment.endTime - segment.startTime) - fadeIn - (typed ? text.Length / typewriterSpeed : 0f) - fadeOut;
            if (hold > 0f) { cursor += hold; yield return WaitForClock(cursor); }
            if (fading) { yield return Fade(cursor, fadeOutDuration, false); cursor += fadeOutDuration; }
            else cursor += fadeOut;
            label.Text = "";
        }

        if (fading) yield return Fade(Math.Max(cursor, _clock), fadeOutDuration, false);
        label.Text = "";
        label.SceneObject.SetActive(false);
        _playing = false;
        _sequence = null;
        onSubtitlesEnd.Invoke();
    }

    // Alpha follows the sequence clock from `from`, so a paused frame leaves it where it is.
    private IEnumerator Fade(float from, float duration, bool fadeIn)
    {
        var group = canvasGroup!;
        group.Alpha = fadeIn ? 0f : 1f;
        float end = from + duration;
        while (_clock < end)
        {
            float k = Math.Clamp((_clock - from) / duration, 0f, 1f);
            group.Alpha = fadeIn ? k : 1f - k;
            yield return null;
        }
        group.Alpha = fadeIn ? 1f : 0f;
    }

    private string Translate(string key)
    {
        var localization = Localization.Current;
        string text = localization is null ? "" : localization.GetTranslation(key);
        if (!string.IsNullOrEmpty(text)) return text;
        Log.Warning("[SubtitleDisplay] Missing localization for key: " + key, this);
        return string.Format(MissingFormat, key);
    }
}
