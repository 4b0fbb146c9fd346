using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>What the task manager asks of the nightmare's jester once enough nightmare tasks are done.</summary>
public interface INightmareJester
{
    void RequestSpawn();
}

/// <summary>
/// The household tasks of each phase: picks the phase's checklist (three shuffled house tasks per Night,
/// the nightmare list in order), shows it, enables the task items, counts completions, calls the jester
/// after enough nightmare tasks and ends the phase through the night system when every chosen task is done.
/// This file holds the choice and the completions; TaskManager.Checklist.cs the lines, toggles, markers
/// and the background fade.
/// </summary>
public sealed partial class TaskManager : Behaviour
{
    /// <summary>One sub-goal of a task: an object to show, its screen marker and the item that completes it.</summary>
    [Serializable]
    public sealed class TaskEntry
    {
        public SceneObject? objectToActivate;
        public ScreenMarker? hudMarker;
        public TaskBehaviour? taskItem;
        public bool keepObjectActiveAfterCompletion;
        public bool isCompleted;
    }

    /// <summary>A line of the checklist and its entries.</summary>
    [Serializable]
    public sealed class Task
    {
        public string taskName = "";
        public string localizationTerm = "";
        public Text? taskText;
        public Toggle? taskToggle;
        public List<TaskEntry> taskEntries = new();
        /// <summary>Done in this phase.</summary>
        public bool isCompleted;
        /// <summary>Not chosen for this phase (or its phase has ended): nothing can complete it, and it does not count as done.</summary>
        public bool isDeactivated = true;
        public Color originalTextColor = Color.White;
        public bool originalToggleInteractable = true;
    }

    private const float NightSystemWaitSeconds = 5f;

    // ---- scene values ----

    public List<Task> houseTasks = new();
    public int tasksPerNight = 3;
    public bool useFixedHouseTasks;
    public List<Task> nightmareTasks = new();
    public int tasksPerNightmare = 3;
    /// <summary>Asked to appear once enough nightmare tasks are done; skipped when unset.</summary>
    public INightmareJester? jesterEnemy;
    /// <summary>Base of the jester threshold, before the difficulty moves it.</summary>
    public int jesterSpawnAfterTaskIndex = 2;
    /// <summary>Shown and faded in when the jester is called.</summary>
    public SceneObject? nightmareBackground;
    /// <summary>Seconds of scaled time the background takes to fade in.</summary>
    public float backgroundFadeDuration = 2f;
    public ToggleGroup? taskToggleGroup;
    public bool debugMode;

    // ---- run-time state ----

    public readonly List<Task> activeTasks = new();
    private readonly HashSet<Task> _activeTaskSet = new();
    public int completedTasks;
    private NightSystem.GamePhase _activePhase = NightSystem.GamePhase.Night;
    private bool _jesterSpawnedThisPhase;
    private int _currentJesterSpawnThreshold;
    private bool _initialized;
    private bool _destroyed;
    private Action<NightSystem.GamePhase>? _onPhaseChangedAction;
    private NightSystem? _subscribedNight;
    private readonly List<Task> _candidates = new();

    /// <summary>The manager has found the night system and activated the first phase's tasks.</summary>
    public bool IsInitialized => _initialized;
    public NightSystem.GamePhase ActivePhase => _activePhase;
    /// <summary>Nightmare tasks to finish before the jester is called in this phase (0 outside the Nightmare).</summary>
    public int CurrentJesterSpawnThreshold => _currentJesterSpawnThreshold;
    public bool JesterSpawnedThisPhase => _jesterSpawnedThisPhase;

    // ---- life ----

    protected override void Start() => StartRoutine(StartupRoutine());

    protected override void OnDestroy()
    {
        _destroyed = true;
        try
        {
            if (_subscribedNight != null) NullSafeEvents.SafeUnsubscribe(_subscribedNight.onPhaseChanged, _onPhaseChangedAction);
        }
        catch (Exception) { }
        _subscribedNight = null;
        RemoveToggleListeners();
    }

    private IEnumerator StartupRoutine()
    {
        _onPhaseChangedAction ??= OnPhaseChanged;
        // Unscaled, so a scene that starts paused still gives up after the wait.
        float waited = 0f;
        bool first = true;
        while (NightSystem.Instance == null && waited < NightSystemWaitSeconds)
        {
            if (first) DebugLog("TaskManager: Waiting for NightSystem...");
            first = false;
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }

        var night = NightSystem.Instance;
        if (night == null)
        {
            Log.Error("TaskManager: NightSystem not found after waiting! Tasks will not auto-start.", this);
            yield break;
        }

        CaptureDefaults();
        LinkTaskItems();
        HideAllTasks();
        NullSafeEvents.SafeSubscribe(night.onPhaseChanged, _onPhaseChangedAction);
        _subscribedNight = night;
        DebugLog(Log.Format($"TaskManager: NightSystem found. Initializing tasks for phase {night.CurrentPhase}"));
        BeginPhaseTasks(night.CurrentPhase);
        _initialized = true;
    }

    // ---- queries ----

    /// <summary>Both given, the task active this phase and open, and the entry one of its open entries.</summary>
    public bool IsTaskEntryActive(Task? task, TaskEntry? entry)
    {
        if (task is null || entry is null) return false;
        if (!IsTaskActive(task)) return false;
        return !entry.isCompleted && task.taskEntries.Contains(entry);
    }

    /// <summary>Chosen for this phase and not yet done.</summary>
    public bool IsTaskActive(Task? task) => task is not null && _activeTaskSet.Contains(task) && !task.isCompleted && !task.isDeactivated;

    /// <summary>Every active task is done; true for an empty list.</summary>
    public bool AreAllActiveTasksCompleted
    {
        get
        {
            for (int i = 0; i < activeTasks.Count; i++)
                if (activeTasks[i] is { isCompleted: false }) return false;
            return true;
        }
    }

    /// <summary>The phase has tasks and every one of them is done.</summary>
    public bool HasFinishedPhaseTasks => _initialized && activeTasks.Count > 0 && AreAllActiveTasksCompleted;

    public List<Task> GetTasksForPhase(NightSystem.GamePhase phase) => phase == NightSystem.GamePhase.Nightmare ? nightmareTasks : houseTasks;

    public int GetTaskCountForPhase(NightSystem.GamePhase phase) => phase == NightSystem.GamePhase.Nightmare ? tasksPerNightmare : tasksPerNight;

    // ---- phases ----

    /// <summary>Listener of the night system's phase change: ends the old phase's tasks and picks the new phase's.</summary>
    public void OnPhaseChanged(NightSystem.GamePhase phase)
    {
        if (_destroyed || !_initialized) return;
        // The first Night of a scene keeps the tasks picked at start-up.
        if (phase == _activePhase && activeTasks.Count > 0) return;
        DebugLog(Log.Format($"TaskManager: Phase changed to {phase}. Cleaning up and activating new tasks."));
        if (activeTasks.Count > 0)
        {
            for (int i = 0; i < activeTasks.Count; i++) DeactivateTask(activeTasks[i]);
            activeTasks.Clear();
            _activeTaskSet.Clear();
            completedTasks = 0;
        }
        BeginPhaseTasks(phase);
    }

    private void BeginPhaseTasks(NightSystem.GamePhase phase)
    {
        _activePhase = phase;
        activeTasks.Clear();
        _activeTaskSet.Clear();
        completedTasks = 0;
        _jesterSpawnedThisPhase = false;
        _currentJesterSpawnThreshold = 0;
        HideNightmareBackground();

        var list = GetTasksForPhase(phase);
        for (int i = 0; i < list.Count; i++) DeactivateTask(list[i]);

        _candidates.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task is null) continue;
            if (HasValidEntry(task)) _candidates.Add(task);
            else Log.Warning(Log.Format($"Task '{task.taskName}' has no valid entries and will be excluded from {phase} selection."), this);
        }

        if (_candidates.Count == 0)
        {
            NotifyNightSystemTasksCompleted();
            return;
        }

        int count;
        if (phase == NightSystem.GamePhase.Nightmare) count = Math.Min(tasksPerNightmare, _candidates.Count);
        else if (useFixedHouseTasks) count = _candidates.Count;
        else
        {
            ShuffleGeneric(_candidates);
            count = Math.Min(tasksPerNight, _candidates.Count);
        }

        for (int i = 0; i < count; i++)
        {
            var task = _candidates[i];
            ResetTaskState(task, true);
            activeTasks.Add(task);
            _activeTaskSet.Add(task);
            UpdateTaskText(task, i + 1);
            if (task.taskToggle != null) task.taskToggle.Transform.SiblingIndex = i;
        }

        FocusFirstOpenTask();
        for (int i = 0; i < activeTasks.Count; i++) UpdateTaskIndicatorVisibility(activeTasks[i]);

        if (phase == NightSystem.GamePhase.Nightmare && activeTasks.Count > 0)
        {
            var night = NightSystem.Instance;
            int nightNumber = night != null ? night.CurrentNight : Settings.GetInt("CurrentNight", 1);
            _currentJesterSpawnThreshold = GameplayDifficulty.GetNightmareJesterTaskThreshold(jesterSpawnAfterTaskIndex, activeTasks.Count,
                GameplayDifficulty.CreateSnapshot(nightNumber, NightSystem.GamePhase.Nightmare));
            DebugLog(Log.Format($"TaskManager: Nightmare Jester threshold set to {_currentJesterSpawnThreshold} task(s)."));
        }
        DebugLog(Log.Format($"TaskManager: {count} tasks activated for {phase}."));
    }

    private static bool HasValidEntry(Task task)
    {
        var entries = task.taskEntries;
        if (entries is null) return false;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e is null) continue;
            if (e.objectToActivate != null || e.taskItem != null) return true;
        }
        return false;
    }

    /// <summary>Fisher-Yates in place; a missing list is ignored.</summary>
    public static void ShuffleGeneric<T>(List<T>? list)
    {
        if (list is null) return;
        var random = Application.Random;
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Next(i + 1);
            if (j == i) continue;
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- completion ----

    /// <summary>The one entry point of the task items: marks the entry done and, with the last entry, the task.</summary>
    public void CompleteTaskEntry(Task? task, TaskEntry? entry)
    {
        if (task is null || entry is null) return;
        if (!_activeTaskSet.Contains(task) || task.isCompleted || task.isDeactivated || entry.isCompleted) return;
        entry.isCompleted = true;
        if (entry.objectToActivate != null && !entry.keepObjectActiveAfterCompletion) entry.objectToActivate.SetActive(false);
        SetMarker(entry, false);
        var item = entry.taskItem;
        if (item != null)
        {
            item.OnTaskEntryActivationChanged(false);
            item.ResetTaskItem();
            item.Enabled = false;
        }
        UpdateTaskIndicatorVisibility(task);

        var entries = task.taskEntries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i] is { isCompleted: false }) return;
        CompleteTask(task);
    }

    private void CompleteTask(Task? task)
    {
        if (task is null || task.isCompleted) return;
        if (!_activeTaskSet.Contains(task) || task.isDeactivated)
        {
            Log.Warning("Task '" + task.taskName + "' was completed but is not active this phase.", this);
            return;
        }
        task.isCompleted = true;
        ShowCompleted(task);
        completedTasks++;
        DebugLog(Log.Format($"TaskManager: Task '{task.taskName}' completed. ({completedTasks} total)"));

        if (_activePhase == NightSystem.GamePhase.Nightmare && !_jesterSpawnedThisPhase
            && _currentJesterSpawnThreshold > 0 && completedTasks >= _currentJesterSpawnThreshold && JesterExists)
        {
            _jesterSpawnedThisPhase = true;
            DebugLog(Log.Format($"TaskManager: {completedTasks} nightmare tasks done — spawning Jester!"));
            try { jesterEnemy!.RequestSpawn(); }
            catch (Exception e) { Log.Warning("[TaskManager] Jester spawn error: " + e.Message, this); }
            FadeInNightmareBackground();
        }

        FocusFirstOpenTask();
        if (AreAllActiveTasksCompleted) NotifyNightSystemTasksCompleted();
    }

    private bool JesterExists => jesterEnemy is EngineObject o ? o.IsAlive : jesterEnemy is not null;

    private void NotifyNightSystemTasksCompleted()
    {
        DebugLog(Log.Format($"TaskManager: All {_activePhase} tasks completed. Notifying NightSystem."));
        try
        {
            var night = NightSystem.Instance;
            if (night != null) night.EndCurrentPhase();
            else Log.Warning("TaskManager: All tasks completed but no NightSystem available to notify.", this);
        }
        catch (Exception e)
        {
            Log.Error("[TaskManager] NotifyNightSystemTasksCompleted error: " + e.Message, this);
        }
    }

    // ---- task states ----

    private void HideAllTasks()
    {
        for (int i = 0; i < houseTasks.Count; i++) DeactivateTask(houseTasks[i]);
        for (int i = 0; i < nightmareTasks.Count; i++) DeactivateTask(nightmareTasks[i]);
        activeTasks.Clear();
        _activeTaskSet.Clear();
        completedTasks = 0;
    }

    /// <summary>Makes the task open again: line reset, its objects shown or hidden, its items reset, linked and switched.</summary>
    private void ResetTaskState(Task task, bool isActive)
    {
        task.isCompleted = false;
        task.isDeactivated = !isActive;
        ResetLine(task, isActive);
        for (int i = 0; i < task.taskEntries.Count; i++)
        {
            var entry = task.taskEntries[i];
            if (entry is null) continue;
            entry.isCompleted = false;
            if (entry.objectToActivate != null && (isActive || !entry.keepObjectActiveAfterCompletion)) entry.objectToActivate.SetActive(isActive);
            var item = entry.taskItem;
            if (item == null) continue;
            item.ResetTaskItem();
            item.SetTaskManager(this, task, entry);
            item.Enabled = isActive;
            item.OnTaskEntryActivationChanged(isActive);
        }
        UpdateTaskIndicatorVisibility(task);
    }

    /// <summary>Takes the task out of play: nothing can complete it, and it is not counted as done.</summary>
    private void DeactivateTask(Task? task)
    {
        if (task is null) return;
        task.isCompleted = false;
        task.isDeactivated = true;
        HideLine(task);
        for (int i = 0; i < task.taskEntries.Count; i++)
        {
            var entry = task.taskEntries[i];
            if (entry is null) continue;
            entry.isCompleted = false;
            if (entry.objectToActivate != null && !entry.keepObjectActiveAfterCompletion) entry.objectToActivate.SetActive(false);
            SetMarker(entry, false);
            var item = entry.taskItem;
            if (item == null) continue;
            item.OnTaskEntryActivationChanged(false);
            item.ResetTaskItem();
            item.SetTaskManager(this, task, entry);
            item.Enabled = false;
        }
        UpdateTaskIndicatorVisibility(task);
    }

    private void CaptureDefaults()
    {
        CaptureDefaults(houseTasks);
        CaptureDefaults(nightmareTasks);
        CaptureBackgroundAlpha();
    }

    private static void CaptureDefaults(List<Task> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task is null) continue;
            if (task.taskText != null) task.originalTextColor = task.taskText.Color;
            if (task.taskToggle != null)
            {
                task.originalToggleInteractable = task.taskToggle.Interactable;
                task.taskToggle.SetIsOnWithoutNotify(false);
                task.taskToggle.SceneObject.SetActive(false);
            }
            task.isCompleted = false;
            task.taskEntries ??= new List<TaskEntry>();
        }
    }

    private void LinkTaskItems()
    {
        LinkTaskItems(houseTasks);
        LinkTaskItems(nightmareTasks);
    }

    private void LinkTaskItems(List<Task> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var task = list[i];
            if (task is null) continue;
            LinkToggle(task);
            for (int k = 0; k < task.taskEntries.Count; k++)
            {
                var entry = task.taskEntries[k];
                if (entry?.taskItem == null) continue;
                entry.isCompleted = false;
                entry.taskItem.SetTaskManager(this, task, entry);
                entry.taskItem.ResetTaskItem();
                entry.taskItem.Enabled = false;
            }
        }
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info(message, this);
    }
}
