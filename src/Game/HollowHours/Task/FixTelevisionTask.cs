using Lantern;

namespace HollowHours;

/// <summary>What the repair task needs of a television.</summary>
public interface IRepairableTelevision
{
    bool IsBroken { get; }
    void SetBroken(bool broken);
    void PlayRandomVideo(bool force);
}

/// <summary>
/// The television repair: the task breaks its television when it becomes active and the player holds the
/// interaction to repair it. Without a television set the item works on its own bar alone.
/// </summary>
public sealed class FixTelevisionTask : HoldTask
{
    public float repairDuration = 8f;
    /// <summary>The television repaired; unset, the bar alone completes the task.</summary>
    public IRepairableTelevision? tvController;
    public bool breakTVOnActivation = true;
    public bool autoPlayAfterRepair;
    public AudioClip? repairLoopSound;
    public AudioClip? repairCompleteSound;

    public bool isRepairing => running;
    public float repairProgress => progress;

    protected override float Duration => repairDuration;
    protected override string LogPrefix => "FixTelevisionTask: ";
    protected override string StartedLine => "Repair started. Hold for ";
    protected override string CancelledLine => "Repair cancelled by player.";

    private bool HasTelevision => tvController is EngineObject o ? o.IsAlive : tvController is not null;

    protected override bool CanStart()
    {
        if (!HasTelevision) return true;
        if (tvController!.IsBroken) return true;
        DebugLog("FixTelevisionTask: TV is not broken. Nothing to fix.");
        return false;
    }

    protected override void StartLoopSound() => PlayLoop(repairLoopSound);

    protected override void CompleteAction()
    {
        EndAction();
        PlayCompletion(repairCompleteSound);
        if (HasTelevision) tvController!.SetBroken(false);
        DebugLog("FixTelevisionTask: TV has been repaired!");
        if (HasTelevision && autoPlayAfterRepair) tvController!.PlayRandomVideo(true);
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
            if (breakTVOnActivation && HasTelevision) tvController!.SetBroken(true);
            DebugLog("FixTelevisionTask: Task activated. TV has been broken — player must repair it.");
        }
        else
        {
            isTaskActive = false;
            SetLayer(Layers.Default);
            if (running) CancelAction();
            RepairIfBroken();
        }
    }

    public override void ResetTaskItem()
    {
        if (running) CancelAction();
        ResetHold(false);
        SetLayer(Layers.Default);
        HideProgress();
        RepairIfBroken();
    }

    // No broken television is left behind by a phase change.
    private void RepairIfBroken()
    {
        if (HasTelevision && tvController!.IsBroken) tvController.SetBroken(false);
    }
}
