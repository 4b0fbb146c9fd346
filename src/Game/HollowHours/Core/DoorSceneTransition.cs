/*
 * Carries one door transition from trigger to scene load. Interaction and OnTriggerEnter both lead
 * to TriggerTransition, which refuses a second start and runs TransitionRoutine through the scene
 * transition guard. The routine takes the controls, fades, waits for the subtitle and then passes
 * a request to SceneLoadingService. From there the service owns the load, and
 * ResetAfterFailedLoad, given to it as a callback, is the way back if the load fails. The flag
 * isTransitioning spans all of this and stays set after a successful hand-over, so the door cannot
 * fire again meanwhile.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

public enum TransitionTriggerMode { OnVolumeEnter = 0, OnInteraction = 1 }

/// <summary>
/// The first map's scripted door into the house: it takes the controls, fades to black, plays its subtitle,
/// then hands the load to the scene-loading service behind the persistent overlay, waiting for the house's
/// boot. If the load cannot start or fails before activation, the screen, subtitle and controls come back.
/// </summary>
public sealed class DoorSceneTransition : Behaviour
{
    /// <summary>Seconds of real time the subtitle may overrun its last line before the door stops waiting.</summary>
    public const float SubtitleGraceSeconds = 10f;

    public TransitionTriggerMode triggerMode = TransitionTriggerMode.OnInteraction;
    public string triggerTag = "Player";
    public CanvasGroup? fadeCanvasGroup;
    /// <summary>Seconds of unscaled time.</summary>
    public float fadeOutDuration = 1f;
    public SubtitleDisplay? subtitleDisplay;
    /// <summary>Seconds of real time.</summary>
    public float delayBeforeSubtitle = 1f;
    /// <summary>Seconds of real time.</summary>
    public float delayAfterSubtitle = 1f;
    public string sceneToLoad = "Gameplay";
    public float minLoadingDuration = 2f;
    public float maxLoadingDuration = 4f;
    public float stutterChance = 0.3f;
    public float maxStutterDuration = 0.5f;
    public float jumpChance = 0.15f;
    public float maxJumpAmount = 0.1f;
    public SceneObject? loadingScreenPrototype;
    public int postActivationHoldFrames = 2;
    public float bootWaitTimeoutSeconds = 5f;
    /// <summary>
    /// Covers both taking the controls and giving them back; when false, the door leaves them alone
    /// throughout.
    /// </summary>
    public bool disablePlayerControlsOnStart = true;

    [NonSerialized] private bool isTransitioning;
    [NonSerialized] private Routine? transitionRoutine;
    [NonSerialized] private StartGameplayManager? _firstMapManager;

    public bool IsTransitioning => isTransitioning;

    protected override void Start()
    {
        // Without a canvas group there is nothing to prepare, and the transition later skips its
        // fade. Otherwise the group starts clear and lets input through, whatever values the scene
        // gave it.
        if (fadeCanvasGroup == null) return;
        fadeCanvasGroup.Alpha = 0f;
        fadeCanvasGroup.BlocksRaycasts = false;
        fadeCanvasGroup.Interactable = false;
    }

    public void Interaction()
    {
        if (triggerMode == TransitionTriggerMode.OnInteraction) TriggerTransition();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerMode == TransitionTriggerMode.OnVolumeEnter && other != null && other.SceneObject.CompareTag(triggerTag))
            TriggerTransition();
    }

    /// <summary>
    /// Does not look at triggerMode, so a direct call starts the door in either mode; the two entry
    /// points above do that filtering.
    /// </summary>
    public void TriggerTransition()
    {
        if (isTransitioning) return;
        var loader = SceneLoadingService.Instance;
        // Checked before anything visible happens, so a door used during another load neither
        // fades the screen nor takes the controls.
        if (loader != null && loader.IsLoading)
        {
            Log.Warning("[DoorSceneTransition] Transition ignored because a scene load is already active.", this);
            return;
        }
        isTransitioning = true;
        transitionRoutine = SceneTransitionGuard.RunGuardedOn(this, TransitionRoutine());
        // Null means no routine was started, so nothing would ever clear the flag; clearing it
        // here keeps the door usable.
        if (transitionRoutine == null) isTransitioning = false;
    }

    // The first map has no level manager: its own manager holds the controls there.
    private void SetPlayerControls(bool enabled)
    {
        if (!disablePlayerControlsOnStart) return;
        var level = LevelManager.Instance;
        if (level != null)
        {
            // The door passes itself along with the request, so the call that returns the controls
            // names the same requester as the one that took them.
            level.SetPlayerControls(this, enabled);
            return;
        }
        // The search result is kept for the later call that restores the controls. While nothing
        // is found, each call searches again.
        if (_firstMapManager == null) _firstMapManager = Engine.Current?.Scenes.FindFirst<StartGameplayManager>();
        if (_firstMapManager != null) _firstMapManager.SetPlayerControls(enabled);
    }

    private IEnumerator TransitionRoutine()
    {
        SetPlayerControls(false);
        if (fadeCanvasGroup != null)
        {
            // Set before the fade starts, so the group already catches pointer input while it is
            // still partly transparent.
            fadeCanvasGroup.BlocksRaycasts = true;
            fadeCanvasGroup.Interactable = true;
        }

        if (fadeCanvasGroup == null) Log.Warning("[DoorSceneTransition] No fade canvas group assigned; skipping the fade.", this);
        else
        {
            // The fade begins at the present alpha, so a partly dark screen does not jump back to
            // clear. From 0.2, halfway through the duration, alpha is 0.2 + 0.8 × 0.5 = 0.6. The
            // clamp absorbs the last frame's overshoot. A duration of zero skips the loop, and
            // with it the division, and the line after it sets full black.
            float start = fadeCanvasGroup.Alpha;
            float elapsed = 0f;
            while (elapsed < fadeOutDuration)
            {
                elapsed += Time.UnscaledDeltaTime;
                fadeCanvasGroup.Alpha = start + (1f - start) * Math.Clamp(elapsed / fadeOutDuration, 0f, 1f);
                yield return null;
            }
            fadeCanvasGroup.Alpha = 1f;
        }

        if (delayBeforeSubtitle > 0f) yield return Wait.Realtime(delayBeforeSubtitle);

        if (subtitleDisplay != null)
        {
            // Stopping first ends a subtitle that is already showing, so the wait below belongs to
            // this playback.
            subtitleDisplay.Stop();
            subtitleDisplay.Play();
            // A subtitle held by a voice-over that never plays must not keep the player in the dark for ever.
            float deadline = Time.RealtimeSinceStartup + SubtitleWaitCap(subtitleDisplay);
            while (subtitleDisplay.IsPlaying && Time.RealtimeSinceStartup < deadline) yield return null;
            if (subtitleDisplay.IsPlaying)
            {
                Log.Warning("[DoorSceneTransition] The subtitle overran its last line; going on without it.", this);
                subtitleDisplay.Stop();
            }
        }

        if (delayAfterSubtitle > 0f) yield return Wait.Realtime(delayAfterSubtitle);

        // The wait asks for Phase2_Gameplay, which BootOrchestrator reports as soon as that phase
        // begins, rather than for Complete, which follows only after its phase 3 delay. The
        // failure callback may run long after this routine has ended, so it relies on fields
        // alone.
        var request = new SceneLoadingService.LoadRequest
        {
            SceneName = sceneToLoad,
            UsePersistentOverlay = true,
            PersistentOverlayPrototype = loadingScreenPrototype,
            MinLoadingDuration = minLoadingDuration,
            MaxLoadingDuration = maxLoadingDuration,
            StutterChance = stutterChance,
            MaxStutterDuration = maxStutterDuration,
            JumpChance = jumpChance,
            MaxJumpAmount = maxJumpAmount,
            WaitForBootOrchestrator = true,
            MinimumBootPhase = BootOrchestrator.BootPhase.Phase2_Gameplay,
            BootOrchestratorTimeoutSeconds = bootWaitTimeoutSeconds,
            PostActivationHoldFrames = postActivationHoldFrames,
            OnLoadFailedBeforeActivation = ResetAfterFailedLoad,
        };
        // Looked up again because the fade and subtitle take seconds, in which the service may
        // have gone or another load begun. A missing service and a refused request both end in the
        // same reset.
        var loader = SceneLoadingService.Instance;
        if (loader == null || !loader.TryLoadScene(request))
        {
            Log.Warning("[DoorSceneTransition] Scene load ignored for '" + sceneToLoad + "' because another load is already active.", this);
            ResetAfterFailedLoad();
            yield break;
        }
        // Only the routine handle is dropped. isTransitioning stays true because the load is now
        // under way.
        transitionRoutine = null;
    }

    /// <summary>The last line's end plus <see cref="SubtitleGraceSeconds"/>, in seconds of real time.</summary>
    public static float SubtitleWaitCap(SubtitleDisplay subtitle)
    {
        // Takes the latest end time whatever the order of the segments: ends at 3 and 7.5 give 7.5
        // + 10 = 17.5 s. Null segments and infinite or NaN times are skipped, since an infinite
        // end would make the wait endless. With no usable segment the cap is the grace time alone.
        float last = 0f;
        if (subtitle.subtitleSegments is { } segments)
            foreach (var s in segments)
                if (s != null && float.IsFinite(s.endTime)) last = Math.Max(last, s.endTime);
        return last + SubtitleGraceSeconds;
    }

    private void ResetAfterFailedLoad()
    {
        transitionRoutine = null;
        // Cleared so that the player can use the door again once the view and controls are back.
        isTransitioning = false;
        if (fadeCanvasGroup != null)
        {
            fadeCanvasGroup.Alpha = 0f;
            fadeCanvasGroup.BlocksRaycasts = false;
            fadeCanvasGroup.Interactable = false;
        }
        if (subtitleDisplay != null) subtitleDisplay.Stop();
        SetPlayerControls(true);
    }
}
