using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Base of every task item: ties the item to its task entry, asks whether that entry is active and
/// reports its completion to the task manager.
/// </summary>
public abstract class TaskBehaviour : Behaviour
{
    public TaskManager? taskManager;
    public TaskManager.Task? associatedTask;
    public TaskManager.TaskEntry? associatedEntry;

    /// <summary>Links the item to its manager, task and entry.</summary>
    public virtual void SetTaskManager(TaskManager manager, TaskManager.Task task, TaskManager.TaskEntry entry)
    {
        taskManager = manager;
        associatedTask = task;
        associatedEntry = entry;
    }

    /// <summary>Puts the item back to its idle state: sounds and routines stopped, progress hidden, counters cleared.</summary>
    public abstract void ResetTaskItem();

    /// <summary>The manager switched the item's entry on or off.</summary>
    public virtual void OnTaskEntryActivationChanged(bool isActive) { }

    public virtual bool CheckTaskConditions() => true;

    public virtual void OnTaskConditionsMet() { }

    public virtual void OnTaskConditionsFailed() { }

    /// <summary>True while the manager counts this item's entry as open in this phase.</summary>
    public bool IsEntryActive()
    {
        if (taskManager == null) return false;
        return taskManager.IsTaskEntryActive(associatedTask, associatedEntry);
    }

    /// <summary>Reports the entry done; the manager ignores an entry that is no longer active.</summary>
    public void CompleteEntry()
    {
        if (taskManager == null)
        {
            Log.Warning(GetType().Name + ": Attempted to complete task without TaskManager reference.", this);
            return;
        }
        taskManager.CompleteTaskEntry(associatedTask, associatedEntry);
    }

    /// <summary>The item's task was completed in this phase (a task left out of the phase is not).</summary>
    public bool IsTaskComplete => associatedTask is not null && associatedTask.isCompleted;

    /// <summary>Waits <paramref name="delay"/> seconds of scaled time, then reports whether the conditions hold.</summary>
    protected IEnumerator ValidateTaskConditionRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        if (CheckTaskConditions()) OnTaskConditionsMet();
        else OnTaskConditionsFailed();
    }
}
