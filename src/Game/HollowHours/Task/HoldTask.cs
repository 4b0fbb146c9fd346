using Lantern;

namespace HollowHours;

/// <summary>
/// The rule the hold task items share: the player aims at the item and presses the interaction control,
/// a progress bar fills on scaled time while the player's controls are off, a second press cancels, and
/// a full bar completes the item's task entry. The items differ in what they show and play around it.
/// </summary>
public abstract class HoldTask : TaskBehaviour
{
    /// <summary>A filled image (0..1) that shows the progress.</summary>
    public Image? loadingImage;
    /// <summary>The object that holds the progress display.</summary>
    public SceneObject? loadingUIRoot;
    /// <summary>Found in the scene on the first frame when unset.</summary>
    public LevelManager? levelManager;
    public AudioSource? audioSource;
    public bool debugMode;

    /// <summary>The item's task is active and the item can be used.</summary>
    public bool isTaskActive;

    protected bool running;
    protected float progress;
    protected int interactionLayer = -1;
    protected int defaultLayer;

    /// <summary>Seconds of scaled time the action takes.</summary>
    protected abstract float Duration { get; }
    /// <summary>Prefix of the item's debug lines ("CleanToiletTask: ").</summary>
    protected abstract string LogPrefix { get; }
    /// <summary>The item sets its layer every frame from <see cref="isTaskActive"/>.</summary>
    protected virtual bool LayerFollowsActivity => true;

    // ---- the message ----

    /// <summary>The "Interaction" message: starts the action, or cancels a running one.</summary>
    public void Interaction()
    {
        if (!isTaskActive || !IsEntryActive()) return;
        if (running) CancelAction();
        else if (CanStart()) StartAction();
    }

    protected virtual bool CanStart() => true;

    // ---- life ----

    protected override void Start()
    {
        interactionLayer = Layers.NameToLayer("Interaction");
        defaultLayer = Layers.NameToLayer("Default");
        if (levelManager == null) levelManager = Engine.Current?.Scenes.FindFirst<LevelManager>();
        OnFirstFrame();
        HideProgress();
    }

    protected virtual void OnFirstFrame() { }

    // A hold switched off mid-way can no longer finish: it must not keep the player's controls.
    protected override void OnDisable()
    {
        if (running) CancelAction();
    }

    protected override void Update()
    {
        if (LayerFollowsActivity) SetLayer(isTaskActive ? interactionLayer : defaultLayer);
        BeforeProgress();
        if (!running) return;
        progress += Time.DeltaTime;
        if (loadingImage != null) loadingImage.FillAmount = MathUtil.Clamp01(progress / Duration);
        if (progress >= Duration) OnProgressFull();
    }

    /// <summary>Runs every frame before the progress step.</summary>
    protected virtual void BeforeProgress() { }

    /// <summary>The bar is full; completes at once unless the item checks first.</summary>
    protected virtual void OnProgressFull() => CompleteAction();

    // ---- the action ----

    protected void StartAction()
    {
        running = true;
        progress = 0f;
        SetControls(false);
        ShowProgress();
        StartLoopSound();
        if (StartedLine.Length > 0) DebugLog(Log.Format($"{LogPrefix}{StartedLine}{Duration} seconds."));
        OnStarted();
    }

    protected virtual string StartedLine => "Cleaning started. Hold for ";
    protected virtual string CancelledLine => "Cleaning cancelled by player.";

    protected virtual void StartLoopSound() { }
    protected virtual void OnStarted() { }

    /// <summary>Back to idle, armed or not for the phase: no action running, the bar empty.</summary>
    protected void ResetHold(bool taskActive)
    {
        isTaskActive = taskActive;
        Idle();
    }

    private void Idle()
    {
        running = false;
        progress = 0f;
    }

    protected void CancelAction()
    {
        Idle();
        SetControls(true);
        HideProgress();
        StopSource();
        if (CancelledLine.Length > 0) DebugLog(LogPrefix + CancelledLine);
        OnCancelled();
    }

    protected virtual void OnCancelled() { }

    /// <summary>The action is done: the item ends it in its own way and reports its entry.</summary>
    protected abstract void CompleteAction();

    /// <summary>Ends a running action with the controls given back and the bar hidden, as every completion does.</summary>
    protected void EndAction()
    {
        Idle();
        SetControls(true);
        HideProgress();
    }

    // ---- helpers ----

    protected void SetControls(bool enabled)
    {
        if (levelManager != null) levelManager.SetPlayerControls(this, enabled);
    }

    protected void ShowProgress()
    {
        if (loadingUIRoot != null) loadingUIRoot.SetActive(true);
        if (loadingImage != null)
        {
            loadingImage.FillAmount = 0f;
            loadingImage.SceneObject.SetActive(true);
        }
    }

    protected void HideProgress()
    {
        if (loadingImage != null) loadingImage.FillAmount = 0f;
        if (loadingUIRoot != null) loadingUIRoot.SetActive(false);
    }

    protected void StopSource()
    {
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }

    protected void PlayLoop(AudioClip? clip)
    {
        if (audioSource == null || clip is null) return;
        audioSource.Clip = clip;
        audioSource.Loop = true;
        audioSource.Play();
    }

    /// <summary>Stops the source and its loop, then plays <paramref name="clip"/> once when set.</summary>
    protected void PlayCompletion(AudioClip? clip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Loop = false;
        if (clip is not null) audioSource.PlayOneShot(clip);
    }

    protected void SetLayer(int layer)
    {
        if (layer >= 0 && SceneObject.Layer != layer) SceneObject.Layer = layer;
    }

    protected void DebugLog(string message)
    {
        if (debugMode) Log.Info(message, this);
    }
}
