using Lantern;

namespace HollowHours;

/// <summary>
/// An ink stain: held clean for a few seconds, then checked once 0.4 s later before it counts. The stain
/// keeps the layer the scene gives it; the task manager hides it through its entry's object.
/// </summary>
public sealed class CleanInkTask : HoldTask
{
    private const float ValidationDelay = 0.4f;

    public float cleanDuration = 8f;
    public AudioClip? cleanLoopSound;
    public AudioClip? cleanCompleteSound;

    private Routine? _validation;

    public bool isCleaning => running;
    public float cleanProgress => progress;
    /// <summary>A full bar waits for its check.</summary>
    public bool IsValidating => _validation is not null;

    protected override float Duration => cleanDuration;
    protected override string LogPrefix => "CleanInkTask: ";
    protected override bool LayerFollowsActivity => false;

    protected override void StartLoopSound() => PlayLoop(cleanLoopSound);

    protected override void OnProgressFull()
    {
        // The bar stays full and one check is pending.
        progress = cleanDuration;
        if (_validation is not null) return;
        DebugLog(Log.Format($"CleanInkTask: Cleaning completed. Validating ({ValidationDelay}s)..."));
        _validation = StartRoutine(ValidateTaskConditionRoutine(ValidationDelay));
    }

    public override bool CheckTaskConditions() => true;

    public override void OnTaskConditionsMet()
    {
        _validation = null;
        // A cleaning cancelled, reset or switched off meanwhile does not count.
        if (!running || !isTaskActive) return;
        DebugLog("CleanInkTask: Ink has been cleaned!");
        CompleteAction();
    }

    public override void OnTaskConditionsFailed()
    {
        _validation = null;
        DebugLog("CleanInkTask: Validation failed.");
        if (running) CancelAction();
    }

    protected override void CompleteAction()
    {
        EndAction();
        PlayCompletion(cleanCompleteSound);
        isTaskActive = false;
        CompleteEntry();
    }

    protected override void OnCancelled() => StopValidation();

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        if (isActive)
        {
            ResetHold(true);
            DebugLog("CleanInkTask: Task activated — player must clean the ink.");
        }
        else
        {
            isTaskActive = false;
            if (running) CancelAction();
            StopValidation();
        }
    }

    public override void ResetTaskItem()
    {
        if (running) CancelAction();
        StopValidation();
        ResetHold(false);
        HideProgress();
    }

    private void StopValidation()
    {
        if (_validation is null) return;
        _validation.Stop();
        _validation = null;
    }
}
