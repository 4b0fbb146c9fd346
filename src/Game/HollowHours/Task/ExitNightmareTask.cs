using Lantern;

namespace HollowHours;

/// <summary>
/// Getting out of the nightmare: the task completes while the player stands in the exit zone behind its
/// door, once the door is closed (and locked, by default) and every task it depends on is done.
/// </summary>
public sealed class ExitNightmareTask : TaskBehaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Items whose tasks must be completed first.</summary>
    public List<TaskBehaviour?> dependencyTasks = new();
    public DoorSystemCallback? targetDoor;
    public bool requireLocked = true;
    public bool debugMode;

    public bool isTaskActive;
    public bool isPlayerInZone;

    protected override void OnTriggerEnter(Collider other) => PlayerInside(other);
    protected override void OnTriggerStay(Collider other) => PlayerInside(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.SceneObject.CompareTag(PlayerTag)) isPlayerInZone = false;
    }

    private void PlayerInside(Collider other)
    {
        if (!isTaskActive || !IsEntryActive() || other == null || !other.SceneObject.CompareTag(PlayerTag)) return;
        isPlayerInZone = true;
        CheckCompletion();
    }

    private void CheckCompletion()
    {
        for (int i = 0; i < dependencyTasks.Count; i++)
        {
            var dependency = dependencyTasks[i];
            if (dependency == null) continue;
            if (!dependency.IsTaskComplete)
            {
                DebugLog("ExitNightmare: Dependency '" + dependency.SceneObject.Name + "' not complete.");
                return;
            }
        }
        if (targetDoor == null)
        {
            Log.Warning("ExitNightmare: Target Door is not assigned!", this);
            return;
        }
        if (targetDoor.isOpen)
        {
            DebugLog("ExitNightmare: Door is OPEN. Requirement: Closed.");
            return;
        }
        if (requireLocked && !targetDoor.locked)
        {
            DebugLog("ExitNightmare: Door is UNLOCKED. Requirement: Locked.");
            return;
        }
        if (!isPlayerInZone) return;
        DebugLog("ExitNightmare: All conditions met. Completing task.");
        CompleteTask();
    }

    /// <summary>Marks the item inactive and completes its entry at once.</summary>
    public void CompleteTask()
    {
        isTaskActive = false;
        CompleteEntry();
    }

    public override void OnTaskEntryActivationChanged(bool isActive) => isTaskActive = isActive;

    public override void ResetTaskItem()
    {
        isTaskActive = false;
        isPlayerInZone = false;
    }

    private void DebugLog(string line)
    {
        if (debugMode) Log.Info(line, this);
    }
}
