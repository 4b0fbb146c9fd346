using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Brushing teeth at the sink: one press while the task is active darkens the view, plays the brushing
/// sound and shows its line for <see cref="actionDuration"/> seconds of scaled time with the player's
/// controls off, then completes the task. There is no cancel.
/// </summary>
public sealed class TeethTask : TaskBehaviour
{
    /// <summary>Seconds of scaled time of brushing.</summary>
    public float actionDuration = 9f;
    /// <summary>Seconds of scaled time of each fade.</summary>
    public float fadeDuration = 0.5f;
    public CanvasGroup? screenFadeCanvasGroup;
    /// <summary>Shown while brushing.</summary>
    public SceneObject? subtitleObject;
    /// <summary>Found in the scene when unset.</summary>
    public LevelManager? levelManager;
    public AudioSource? audioSource;
    public AudioClip? brushingClip;
    public bool debugMode;

    public bool isTaskActive;
    public bool isPerformingAction;
    [NonSerialized] private int interactionLayer = -1;
    [NonSerialized] private int defaultLayer;

    protected override void Start()
    {
        interactionLayer = Layers.NameToLayer("Interaction");
        defaultLayer = Layers.NameToLayer("Default");
        if (levelManager == null) levelManager = Engine.Current?.Scenes.FindFirst<LevelManager>();
        if (subtitleObject != null) subtitleObject.SetActive(false);
        HideFade();
    }

    protected override void Update() => SceneObject.Layer = isTaskActive ? interactionLayer : defaultLayer;

    /// <summary>The "Interaction" message: starts brushing.</summary>
    public void Interaction()
    {
        if (!isTaskActive || !IsEntryActive() || isPerformingAction) return;
        StartRoutine(Brushing());
    }

    private IEnumerator Brushing()
    {
        isPerformingAction = true;
        SetControls(false);
        var fade = screenFadeCanvasGroup;
        if (fade != null)
        {
            fade.BlocksRaycasts = true;
            // The first step is taken in the frame of the press.
            float t = 0f;
            while (t < fadeDuration)
            {
                t += Time.DeltaTime;
                fade.Alpha = t / fadeDuration;
                yield return null;
            }
            fade.Alpha = 1f;
        }
        if (audioSource != null && brushingClip is not null)
        {
            audioSource.Loop = false;
            audioSource.Clip = brushingClip;
            audioSource.Play();
        }
        if (subtitleObject != null) subtitleObject.SetActive(true);
        DebugLog("TeethTask: Brushing started...");
        yield return Wait.Seconds(actionDuration);

        if (subtitleObject != null) subtitleObject.SetActive(false);
        if (fade != null)
        {
            float t = 0f;
            while (t < fadeDuration)
            {
                t += Time.DeltaTime;
                fade.Alpha = 1f - t / fadeDuration;
                yield return null;
            }
            HideFade();
        }
        SetControls(true);
        DebugLog("TeethTask: Brushing complete.");
        CompleteTask();
    }

    // Switched off mid-brush, the routine is gone: its hold on the controls and the dark screen go with it.
    protected override void OnDisable()
    {
        if (!isPerformingAction) return;
        isPerformingAction = false;
        if (subtitleObject != null) subtitleObject.SetActive(false);
        HideFade();
        SetControls(true);
    }

    /// <summary>Marks the item inactive and completes its entry at once.</summary>
    public void CompleteTask()
    {
        isTaskActive = false;
        isPerformingAction = false;
        SceneObject.Layer = defaultLayer;
        CompleteEntry();
    }

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        isTaskActive = isActive;
        SceneObject.Layer = isActive ? Layers.NameToLayer("Interaction") : Layers.NameToLayer("Default");
        if (isActive) DebugLog("TeethTask: Activated. Ready to brush.");
    }

    public override void ResetTaskItem()
    {
        StopAllRoutines();
        isTaskActive = false;
        isPerformingAction = false;
        SceneObject.Layer = Layers.NameToLayer("Default");
        if (subtitleObject != null) subtitleObject.SetActive(false);
        HideFade();
        if (levelManager != null) levelManager.SetPlayerControls(this, true);
    }

    private void HideFade()
    {
        if (screenFadeCanvasGroup == null) return;
        screenFadeCanvasGroup.Alpha = 0f;
        screenFadeCanvasGroup.BlocksRaycasts = false;
    }

    private void SetControls(bool on)
    {
        if (levelManager != null) levelManager.SetPlayerControls(this, on);
    }

    private void DebugLog(string line)
    {
        if (debugMode) Log.Info(line, this);
    }
}
