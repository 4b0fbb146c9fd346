/*
 * Builds a hold-to-clean item on HoldTask, which counts the seconds, switches off the player's
 * controls and calls CompleteAction when the bar is full. Activation arms the item and tints it
 * dirty; completion, deactivation and reset each disarm it and tint it clean. The base update also
 * sets the layer every frame from isTaskActive, so a layer set here lasts only if that flag agrees
 * with it.
 */
using Lantern;

namespace HollowHours;

/// <summary>The toilet: tinted dirty while its task is active, cleaned by holding the interaction for a few seconds.</summary>
public sealed class CleanToiletTask : HoldTask
{
    /// <summary>
    /// Seconds of scaled time: with 8, two seconds of holding fill the bar to 2 / 8 = 0.25.
    /// </summary>
    public float cleanDuration = 8f;
    public Color dirtyColor = new(0.616f, 1f, 0f, 1f);
    public Color cleanColor = new(0f, 0.5f, 1f, 0.5f);
    /// <summary>The renderer tinted; the item's own when unset.</summary>
    public Renderer? targetRenderer;
    public AudioClip? cleanLoopSound;
    public AudioClip? cleanCompleteSound;

    public bool isCleaning => running;
    public float cleanProgress => progress;

    protected override float Duration => cleanDuration;
    protected override string LogPrefix => "CleanToiletTask: ";

    protected override void OnFirstFrame()
    {
        if (targetRenderer == null) targetRenderer = GetComponent<Renderer>();
        // An item already activated by its first frame must start dirty, so the tint follows
        // isTaskActive.
        Tint(isTaskActive ? dirtyColor : cleanColor);
    }

    protected override void StartLoopSound() => PlayLoop(cleanLoopSound);

    protected override void CompleteAction()
    {
        EndAction();
        PlayCompletion(cleanCompleteSound);
        Tint(cleanColor);
        DebugLog("CleanToiletTask: Toilet has been cleaned!");
        isTaskActive = false;
        SetLayer(defaultLayer);
        CompleteEntry();
    }

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        if (isActive)
        {
            ResetHold(true);
            SetLayer(Layers.NameToLayer("Interaction"));
            Tint(dirtyColor);
            DebugLog("CleanToiletTask: Task activated — toilet is dirty.");
        }
        else
        {
            isTaskActive = false;
            SetLayer(Layers.Default);
            if (running) CancelAction();
            Tint(cleanColor);
        }
    }

    public override void ResetTaskItem()
    {
        // Comes before ResetHold, which clears running without giving back the controls or
        // stopping the loop sound.
        if (running) CancelAction();
        ResetHold(false);
        SetLayer(Layers.Default);
        Tint(cleanColor);
        HideProgress();
    }

    private void Tint(Color color)
    {
        if (targetRenderer == null) targetRenderer = GetComponent<Renderer>();
        if (targetRenderer == null) return;
        var material = targetRenderer.Material;
        if (material is not null) material.Color = color;
    }
}
