/*
 * Plays background sound on two looping sources that take turns, plus a third for the death sound.
 * Start plays the first house clip and listens for phase changes; later requests come through
 * PlayLocationAmbient or TransitionToAmbient, which crossfade onto the idle source.
 * OnPlayerCollapse and OnRestart open and close the death state, in which the ambience fades away
 * and is later brought back. The methods share useSourceA, currentVolume, masterVolume and the
 * routine handles, which tell Update and new fades who is writing the volumes. Awake must run
 * before any fade, because it sets up the sources.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// The looping background of where the player is: the house in the Night phase, the nightmare map in the
/// Nightmare phase, and a death sound while the player is collapsed or dead. Two looping sources crossfade;
/// a third carries the death sound. Every fade runs on scaled time, so pause and the death screen hold it.
/// </summary>
public sealed class AmbienceManager : SceneSingleton<AmbienceManager>
{
    public enum LocationType
    {
        House = 0,
        Nightmare = 1,
        DeathScreen = 2,
    }

    private const string LogTag = "[AmbienceManager] ";

    public AudioClip?[] houseAmbients = Array.Empty<AudioClip?>();
    public AudioClip?[] nightmareAmbients = Array.Empty<AudioClip?>();
    public AudioClip?[] deathScreenAudios = Array.Empty<AudioClip?>();
    private float masterVolume = 1f;
    public float defaultFadeDuration = 2f;
    public float deathAudioVolume = 1f;
    public bool loopDeathAudio = true;
    public float ambientFadeOutDuration = 1.5f;
    public float deathAudioFadeInDuration = 2f;
    public float deathAudioStartDelay = 0.5f;
    public float deathAudioFadeOutDuration = 1f;
    public float restartAmbientFadeInDuration = 2f;
    public EventList onCollapseStarted = new(), onDeathAudioStarted = new(), onDeathAudioEnded = new(),
        onRestartStarted = new(), onRestartComplete = new();
    public bool debugMode;

    private AudioSource? sourceA, sourceB, deathAudioSource;
    /// <summary>
    /// Names the source that ActiveSource returns. It changes only when a crossfade finishes, so an
    /// interrupted crossfade leaves the old source active and the next one reuses the other source.
    /// </summary>
    private bool useSourceA = true;
    /// <summary>
    /// A crossfade sets currentClip at its end, while FadeInAmbient sets it at its start.
    /// previousAmbientClip is what a collapse interrupted, kept for the restart.
    /// </summary>
    private AudioClip? currentClip, previousAmbientClip;
    /// <summary>
    /// The ambience level before the master volume is applied. The source gets the product: 0.5
    /// here with a master of 0.8 plays at 0.4.
    /// </summary>
    private float currentVolume = 1f;
    private bool isInDeathState;
    // Every fade that writes the looping sources is tracked, the fade-out of everything too: a fade-out
    // left running would otherwise silence and stop a source that a later crossfade has just started.
    private Routine? crossfadeRoutine, volumeFadeRoutine, fadeOutRoutine, deathTransitionRoutine;
    private NightSystem? _night;
    /// <summary>
    /// Holds the delegate given to onPhaseChanged, so OnDestroy can remove the same one.
    /// </summary>
    private Action<NightSystem.GamePhase>? _phaseListener;

    public static new AmbienceManager Instance
    {
        // Tries the registered instance, then one already in the scenes, and only then builds a
        // new object, so reading this property can create a manager. Use Existing to look without
        // creating.
        get
        {
            var stored = SceneSingleton<AmbienceManager>.Instance;
            if (stored != null) return stored;
            var found = Engine.Current?.Scenes.FindFirst<AmbienceManager>();
            if (found != null) return found;
            return new SceneObject("AmbienceManager").AddComponent<AmbienceManager>();
        }
    }

    public static AmbienceManager? Existing => SceneSingleton<AmbienceManager>.Instance;

    /// <summary>
    /// Setting this touches no source directly; Update or a running fade picks the value up on a
    /// later frame.
    /// </summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = Math.Clamp(value, 0f, 1f); }
    public AudioClip? CurrentAmbient => currentClip;
    public bool IsInDeathState => isInDeathState;
    public bool IsPlaying => (sourceA != null && sourceA.IsPlaying) || (sourceB != null && sourceB.IsPlaying);
    public AudioClip?[] HouseAmbients => houseAmbients;
    public AudioClip?[] NightmareAmbients => nightmareAmbients;
    public AudioClip?[] DeathScreenAudios => deathScreenAudios;
    internal AudioSource? SourceA => sourceA;
    internal AudioSource? SourceB => sourceB;
    internal AudioSource? DeathSource => deathAudioSource;
    internal AudioSource? ActiveSource => useSourceA ? sourceA : sourceB;

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        var own = new List<AudioSource>();
        SceneObject.GetComponents(own);
        // Sources already on the object are used first, in component order, and keep their own
        // settings. With one, the second is built from it; with none, both are made and routed to
        // the mixer's ambience group.
        if (own.Count >= 2) { sourceA = own[0]; sourceB = own[1]; }
        else if (own.Count == 1) { sourceA = own[0]; sourceB = Copy(sourceA); }
        else
        {
            sourceA = SceneObject.AddComponent<AudioSource>();
            sourceA.OutputGroup = Engine.Current?.Service<AudioSystem>().Mixer.Ambience;
            sourceB = Copy(sourceA);
        }
        foreach (var s in new[] { sourceA, sourceB }) { s.Loop = true; s.PlayOnAwake = false; }
        deathAudioSource = Copy(sourceA);
        deathAudioSource.Loop = loopDeathAudio;
        deathAudioSource.PlayOnAwake = false;
        deathAudioSource.Volume = 0f;
        if (debugMode) Log.Info(LogTag + "Audio system initialized.", this);
    }

    /// <summary>
    /// Adds a source with the same routing and distance settings. Clip, volume and looping are not
    /// carried over, so the caller sets those.
    /// </summary>
    private AudioSource Copy(AudioSource from)
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.OutputGroup = from.OutputGroup;
        s.SpatialBlend = from.SpatialBlend;
        s.RolloffMode = from.RolloffMode;
        s.MinDistance = from.MinDistance;
        s.MaxDistance = from.MaxDistance;
        s.IgnoreListenerPause = from.IgnoreListenerPause;
        return s;
    }

    protected override void Start()
    {
        if (IsDestroyed) return;
        // The negative duration selects defaultFadeDuration in TransitionToAmbient; zero would cut
        // over at once.
        PlayLocationAmbient(LocationType.House, 0, -1f, 1f);
        _night = NightSystem.Instance;
        if (_night != null)
        {
            _phaseListener ??= OnPhaseChanged;
            _night.onPhaseChanged.AddListener(_phaseListener);
        }
    }

    protected override void OnDestroy()
    {
        // Both fields are still null if Start returned early or found no NightSystem, and then
        // there is nothing to remove.
        if (_night != null && _phaseListener != null) NullSafeEvents.SafeUnsubscribe(_night.onPhaseChanged, _phaseListener);
        _night = null;
        UnregisterInstance();
    }

    protected override void Update()
    {
        // A crossfade or volume fade sets the level itself, and in the death state the ambience
        // must be left to fade, so writing here would undo their work. At other times this line
        // carries a changed master volume to the active source.
        if (isInDeathState || crossfadeRoutine != null || volumeFadeRoutine != null) return;
        var active = ActiveSource;
        if (active != null && active.IsPlaying) active.Volume = masterVolume * currentVolume;
    }

    // ---- clips and locations ----

    internal AudioClip? GetLocationClip(LocationType location, int slot)
    {
        var list = location switch
        {
            LocationType.House => houseAmbients,
            LocationType.Nightmare => nightmareAmbients,
            LocationType.DeathScreen => deathScreenAudios,
            _ => null,
        };
        if (list is null || list.Length == 0) return null;
        // A slot outside the list is pulled to its nearest end: with three clips, slot 5 gives the
        // last and slot -1 the first. The chosen entry may itself be null, which callers have to
        // handle.
        return list[Math.Clamp(slot, 0, list.Length - 1)];
    }

    /// <summary>
    /// Looks up the clip and sends it to the matching kind of source. For DeathScreen the fade and
    /// volume arguments are ignored in favour of the death audio fields, and neither the looping
    /// sources nor isInDeathState change. Without a clip, whatever is playing goes on.
    /// </summary>
    public void PlayLocationAmbient(LocationType location, int slotIndex, float fadeDuration, float targetVolume)
    {
        var clip = GetLocationClip(location, slotIndex);
        if (clip == null)
        {
            if (debugMode) Log.Warning(LogTag + "No clip assigned for " + location + " slot " + (slotIndex + 1), this);
            return;
        }
        if (location == LocationType.DeathScreen) PlayDeathAudio(clip);
        else TransitionToAmbient(clip, fadeDuration, targetVolume);
    }

    /// <summary>
    /// Phases other than Night and Nightmare leave the current sound alone.
    /// </summary>
    public void OnPhaseChanged(NightSystem.GamePhase phase)
    {
        if (phase == NightSystem.GamePhase.Night) PlayLocationAmbient(LocationType.House, 0, -1f, 1f);
        else if (phase == NightSystem.GamePhase.Nightmare) PlayLocationAmbient(LocationType.Nightmare, 0, -1f, 1f);
    }

    // ---- ambient fades ----

    public void TransitionToAmbient(AudioClip? clip, float fadeDuration, float targetVolume)
    {
        if (clip == null)
        {
            if (debugMode) Log.Warning(LogTag + "Attempted to transition to null clip.", this);
            return;
        }
        if (fadeDuration < 0f) fadeDuration = defaultFadeDuration;
        // A clip that is already playing only has its level changed, so it does not start over
        // from the beginning. During a fade-out that shortcut is not taken, because the fade would
        // end by stopping the source; the clip is started afresh instead.
        if (ReferenceEquals(clip, currentClip) && fadeOutRoutine == null && IsPlaying)
        {
            SetAmbientVolume(targetVolume, fadeDuration);
            return;
        }
        StopTracked(ref crossfadeRoutine);
        StopTracked(ref fadeOutRoutine);
        crossfadeRoutine = StartRoutine(CrossfadeRoutine(clip, fadeDuration, targetVolume));
    }

    /// <summary>
    /// Starts the new clip silently on the idle source, then lowers one source while raising the
    /// other. A quarter of the way through, Smooth gives 0.156, so the old source is at 84.4% of
    /// its starting level and the new one at 15.6% of its target. A duration of zero skips the loop
    /// and switches at once.
    /// </summary>
    private IEnumerator CrossfadeRoutine(AudioClip clip, float duration, float volume)
    {
        if (debugMode) Log.Info(LogTag + "Crossfading to '" + clip.Name + "' over " + duration + "s", this);
        var outgoing = ActiveSource!;
        var incoming = useSourceA ? sourceB! : sourceA!;
        incoming.Clip = clip;
        incoming.Volume = 0f;
        incoming.Play();
        // The fade starts from the level actually heard, so taking over from an interrupted fade
        // causes no jump in the outgoing sound.
        float s0 = outgoing.Volume;
        float end = volume * masterVolume;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float p = Smooth(elapsed / duration);
            outgoing.Volume = s0 * (1f - p);
            incoming.Volume = volume * p * masterVolume;
            yield return null;
        }
        outgoing.Volume = 0f;
        outgoing.Stop();
        incoming.Volume = end;
        currentClip = clip;
        // Only now do the sources swap roles. Clearing the handle next lets Update take over the
        // volume, with currentVolume set before the routine ends so that it holds the new level.
        useSourceA = ReferenceEquals(incoming, sourceA);
        crossfadeRoutine = null;
        currentVolume = volume;
        if (debugMode) Log.Info(LogTag + "Crossfade complete. Now playing: '" + clip.Name + "'", this);
    }

    /// <summary>
    /// Clamps the level to 0 to 1 and replaces a running volume fade. A zero or negative duration
    /// applies it at once; here a negative value does not mean the default.
    /// </summary>
    public void SetAmbientVolume(float volume, float duration)
    {
        StopTracked(ref volumeFadeRoutine);
        volume = Math.Clamp(volume, 0f, 1f);
        if (duration <= 0f)
        {
            currentVolume = volume;
            ApplyVolume();
            return;
        }
        volumeFadeRoutine = StartRoutine(FadeVolumeRoutine(volume, duration));
    }

    private void ApplyVolume()
    {
        var active = ActiveSource;
        if (active != null && active.IsPlaying) active.Volume = masterVolume * currentVolume;
    }

    /// <summary>
    /// Fades currentVolume rather than the source, so master volume changes are heard during the
    /// fade. From 1 to 0.5, the halfway value is 0.75, and a master of 0.8 makes the source 0.6.
    /// ApplyVolume is called each step because Update stands back while this handle is set.
    /// </summary>
    private IEnumerator FadeVolumeRoutine(float volume, float duration)
    {
        float start = currentVolume, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            currentVolume = start + (volume - start) * Smooth(elapsed / duration);
            ApplyVolume();
            yield return null;
        }
        currentVolume = volume;
        ApplyVolume();
        volumeFadeRoutine = null;
    }

    /// <summary>
    /// Cancels a crossfade first, since both routines would otherwise write the same two sources. A
    /// negative duration means the default.
    /// </summary>
    public void FadeOutAll(float duration)
    {
        if (duration < 0f) duration = defaultFadeDuration;
        StopTracked(ref crossfadeRoutine);
        StopTracked(ref fadeOutRoutine);
        fadeOutRoutine = StartRoutine(FadeOutAllRoutine(duration));
    }

    private IEnumerator FadeOutAllRoutine(float duration)
    {
        if (debugMode) Log.Info(LogTag + "Fading out all ambient over " + duration + "s", this);
        // Both levels are recorded because a cancelled crossfade can leave both sources audible;
        // each then falls from its own level.
        float a0 = sourceA!.Volume, b0 = sourceB!.Volume, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float p = Smooth(elapsed / duration);
            sourceA.Volume = a0 * (1f - p);
            sourceB.Volume = b0 * (1f - p);
            yield return null;
        }
        sourceA.Volume = 0f; sourceA.Stop();
        sourceB.Volume = 0f; sourceB.Stop();
        // With no current clip, a later request for the same clip starts it again instead of only
        // adjusting its volume.
        currentClip = null;
        fadeOutRoutine = null;
        if (debugMode) Log.Info(LogTag + "All ambient audio faded out.", this);
    }

    /// <summary>
    /// Unlike a crossfade, this silences both sources at once and raises the clip on the active
    /// one, without swapping roles. A null clip changes nothing.
    /// </summary>
    public void FadeInAmbient(AudioClip? clip, float targetVolume, float duration)
    {
        if (clip == null) return;
        if (duration < 0f) duration = defaultFadeDuration;
        StopTracked(ref crossfadeRoutine);
        StopTracked(ref fadeOutRoutine);
        sourceA!.Stop(); sourceA.Volume = 0f;
        sourceB!.Stop(); sourceB.Volume = 0f;
        var active = ActiveSource!;
        active.Clip = clip;
        active.Volume = 0f;
        active.Play();
        currentClip = clip;
        StopTracked(ref volumeFadeRoutine);
        // Stored in the volume fade's handle, so Update leaves the source alone while it rises and
        // a later SetAmbientVolume replaces this fade.
        volumeFadeRoutine = StartRoutine(FadeInRoutine(active, clip, targetVolume, duration));
    }

    private IEnumerator FadeInRoutine(AudioSource source, AudioClip clip, float volume, float duration)
    {
        if (debugMode) Log.Info(LogTag + "Fading in '" + clip.Name + "' over " + duration + "s", this);
        float end = volume * masterVolume, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            source.Volume = end * Smooth(elapsed / duration);
            yield return null;
        }
        source.Volume = end;
        volumeFadeRoutine = null;
        currentVolume = volume;
        if (debugMode) Log.Info(LogTag + "Fade in complete.", this);
    }

    /// <summary>
    /// Stops every routine of this component, including a pending death transition, but leaves the
    /// death source and isInDeathState as they are; StopDeathAudioImmediate resets those.
    /// </summary>
    public void StopAll()
    {
        StopAllRoutines();
        // Stopped routines never reach the lines that clear their own handles. A handle left set
        // would keep Update from writing the volume.
        crossfadeRoutine = volumeFadeRoutine = fadeOutRoutine = deathTransitionRoutine = null;
        if (sourceA != null) { sourceA.Stop(); sourceA.Volume = 0f; }
        if (sourceB != null) { sourceB.Stop(); sourceB.Volume = 0f; }
        currentClip = null;
        if (debugMode) Log.Info(LogTag + "All ambient audio stopped immediately.", this);
    }

    public void PauseAll()
    {
        if (sourceA != null) sourceA.Pause();
        if (sourceB != null) sourceB.Pause();
    }

    public void ResumeAll()
    {
        // A source that was never given a clip has nothing to resume.
        if (sourceA != null && sourceA.Clip != null) sourceA.UnPause();
        if (sourceB != null && sourceB.Clip != null) sourceB.UnPause();
    }

    // ---- the death sound ----

    private void PlayDeathAudio(AudioClip? clip)
    {
        if (clip == null) return;
        StopTracked(ref deathTransitionRoutine);
        deathTransitionRoutine = StartRoutine(PlayDeathAudioRoutine(clip));
    }

    /// <summary>
    /// Wraps the fade so that the handle is cleared once the sound has reached full level.
    /// </summary>
    private IEnumerator PlayDeathAudioRoutine(AudioClip clip)
    {
        StartDeathSource(clip);
        yield return FadeDeathIn();
        deathTransitionRoutine = null;
    }

    private void StartDeathSource(AudioClip clip)
    {
        var d = deathAudioSource!;
        d.Clip = clip;
        d.Loop = loopDeathAudio;
        d.Volume = 0f;
        d.Play();
    }

    /// <summary>
    /// Reads deathAudioVolume at every step, so a change during the fade moves the level it is
    /// heading for.
    /// </summary>
    private IEnumerator FadeDeathIn()
    {
        var d = deathAudioSource!;
        float elapsed = 0f, duration = deathAudioFadeInDuration;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            d.Volume = deathAudioVolume * Smooth(elapsed / duration);
            yield return null;
        }
        d.Volume = deathAudioVolume;
    }

    /// <summary>
    /// Ignored while already in the death state, so a second collapse cannot overwrite the
    /// remembered ambience. A missing death clip does not stop the transition: the ambience still
    /// fades out.
    /// </summary>
    public void OnPlayerCollapse(int deathAudioSlot)
    {
        if (isInDeathState)
        {
            if (debugMode) Log.Warning(LogTag + "Already in death state!", this);
            return;
        }
        var clip = GetLocationClip(LocationType.DeathScreen, deathAudioSlot);
        StopTracked(ref deathTransitionRoutine);
        deathTransitionRoutine = StartRoutine(CollapseTransitionRoutine(clip));
    }

    private IEnumerator CollapseTransitionRoutine(AudioClip? clip)
    {
        isInDeathState = true;
        if (debugMode) Log.Info(LogTag + "Player collapse started. Beginning audio transition.", this);
        onCollapseStarted.Invoke();
        // Must come before the fade-out, which sets currentClip to null when it ends.
        previousAmbientClip = currentClip;
        // Runs as a separate routine alongside the delay below. With the default values the
        // ambience is gone after 1.5 seconds, while the death sound starts at 0.5 and is full at
        // 2.5, so the two overlap.
        FadeOutAll(ambientFadeOutDuration);
        if (deathAudioStartDelay > 0f) yield return Wait.Seconds(deathAudioStartDelay);
        // Without a clip the death state stays on in silence, and onDeathAudioStarted is not
        // raised.
        if (clip == null) { deathTransitionRoutine = null; yield break; }
        StartDeathSource(clip);
        if (debugMode) Log.Info(LogTag + "Playing death audio: '" + clip.Name + "'", this);
        onDeathAudioStarted.Invoke();
        yield return FadeDeathIn();
        deathTransitionRoutine = null;
        if (debugMode) Log.Info(LogTag + "Death audio transition complete.", this);
    }

    /// <summary>
    /// Works only in the death state, and cancels a death sound that is still waiting or fading in.
    /// A null clip asks for the ambience that played before the collapse.
    /// </summary>
    public void OnRestart(AudioClip? restartAmbientClip, float restartVolume)
    {
        if (!isInDeathState)
        {
            if (debugMode) Log.Warning(LogTag + "Not in death state, nothing to restart.", this);
            return;
        }
        StopTracked(ref deathTransitionRoutine);
        deathTransitionRoutine = StartRoutine(RestartTransitionRoutine(restartAmbientClip, restartVolume));
    }

    private IEnumerator RestartTransitionRoutine(AudioClip? clip, float volume)
    {
        if (debugMode) Log.Info(LogTag + "Restart triggered. Transitioning back to ambient.", this);
        onRestartStarted.Invoke();
        var d = deathAudioSource!;
        // If the restart comes before the delayed death sound has begun, there is nothing to fade
        // and onDeathAudioEnded is not raised.
        if (d.IsPlaying)
        {
            // Falls from the present level, which is below deathAudioVolume when the fade-in was
            // cut short.
            float start = d.Volume, elapsed = 0f, duration = deathAudioFadeOutDuration;
            while (elapsed < duration)
            {
                elapsed += Time.DeltaTime;
                d.Volume = start * (1f - Smooth(elapsed / duration));
                yield return null;
            }
            d.Volume = 0f;
            d.Stop();
            onDeathAudioEnded.Invoke();
        }
        var restore = clip ?? previousAmbientClip;
        if (restore != null)
        {
            if (debugMode) Log.Info(LogTag + "Restoring ambient: '" + restore.Name + "'", this);
            // Also cancels the collapse's fade-out if that is still running, which would otherwise
            // silence the restored clip.
            FadeInAmbient(restore, volume, restartAmbientFadeInDuration);
        }
        deathTransitionRoutine = null;
        isInDeathState = false;
        // Raised once the ambience has been told to fade in, not when it has reached full volume.
        onRestartComplete.Invoke();
        if (debugMode) Log.Info(LogTag + "Restart transition complete.", this);
    }

    /// <summary>
    /// Leaves the death state without raising any event or restoring the ambience; the caller has
    /// to start that.
    /// </summary>
    public void StopDeathAudioImmediate()
    {
        StopTracked(ref deathTransitionRoutine);
        if (deathAudioSource != null) { deathAudioSource.Stop(); deathAudioSource.Volume = 0f; }
        isInDeathState = false;
        if (debugMode) Log.Info(LogTag + "Death audio stopped immediately.", this);
    }

    /// <summary>
    /// Keeps the level for later death sounds and applies it at once if one is playing. During a
    /// fade the next step overwrites the immediate value.
    /// </summary>
    public void SetDeathAudioVolume(float volume)
    {
        deathAudioVolume = Math.Clamp(volume, 0f, 1f);
        if (deathAudioSource != null && deathAudioSource.IsPlaying) deathAudioSource.Volume = deathAudioVolume;
    }

    // ---- helpers ----

    private void StopTracked(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    /// <summary>
    /// Eases in and out: 0.25 gives 0.156, 0.5 gives 0.5 and 0.75 gives 0.844. The clamp matters on
    /// a fade's last step, where the elapsed time can pass the duration.
    /// </summary>
    internal static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    [ResetStatics]
    public static void ResetStatics() => ResetInstance();
}
