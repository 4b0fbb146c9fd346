/*
 * Start subscribes to the night system's two phase events, and each handler calls TriggerSpawn
 * only when spawnPhase covers its phase. TriggerSpawn optionally resets the scene's tasks, moves
 * the fixed props, then pairs the random props with a freshly shuffled copy of the spawn points.
 * Props are existing scene objects that get moved and switched on; nothing is cloned here.
 * OnDestroy drops the subscriptions. Without a night system at Start nothing is subscribed, and
 * placing happens only if TriggerSpawn is called directly.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// Places a phase's props when the phase begins: fixed props at their own points, random props at a
/// shuffled choice of points, so the toys to carry lie somewhere else every night.
/// </summary>
public sealed class RandomObjectSpawner : Behaviour
{
    public enum SpawnPhase
    {
        Night = 0,
        Nightmare = 1,
        Both = 2,
    }

    [Serializable]
    public sealed class FixedSpawnItem
    {
        public SceneObject? item;
        public Transform? fixedSpawnPoint;
    }

    public SpawnPhase spawnPhase = SpawnPhase.Nightmare;
    /// <summary>Resets every task item of the scene before placing (this leaves the phase's tasks unusable: the manager has already activated them).</summary>
    public bool resetTasksOnSpawn;
    public List<SceneObject?> randomObjects = new();
    /// <summary>
    /// Needs at least as many entries as randomObjects, empty entries included; surplus points stay
    /// unused for that phase.
    /// </summary>
    public List<Transform?> spawnPoints = new();
    public List<FixedSpawnItem> fixedSpawnItems = new();
    /// <summary>Stops a placed prop's rigid body and wakes it.</summary>
    public bool resetPhysics = true;
    public bool debugMode;

    private NightSystem? _night;
    /// <summary>
    /// Kept in fields so that OnDestroy removes the very delegates that Start added.
    /// </summary>
    private Action<int>? _onNightStarted, _onNightmareStarted;
    /// <summary>
    /// Working copy for the shuffle, refilled on each spawn, so spawnPoints keeps its configured
    /// order.
    /// </summary>
    private readonly List<Transform?> _shuffled = new();
    private readonly List<TaskBehaviour> _taskItems = new();

    protected override void Start()
    {
        _night = NightSystem.Instance;
        if (_night == null)
        {
            Log.Error("RandomObjectSpawner: NightSystem instance not found!", this);
            return;
        }
        _onNightStarted = OnNightStarted;
        _onNightmareStarted = OnNightmareStarted;
        _night.onNightStarted.AddListener(_onNightStarted);
        _night.onNightmareStarted.AddListener(_onNightmareStarted);
    }

    protected override void OnDestroy()
    {
        // Null when Start found no night system, in which case there is nothing to remove.
        if (_night == null) return;
        if (_onNightStarted is not null) _night.onNightStarted.RemoveListener(_onNightStarted);
        if (_onNightmareStarted is not null) _night.onNightmareStarted.RemoveListener(_onNightmareStarted);
        _night = null;
    }

    /// <summary>Listener of the night system's night-started event.</summary>
    public void OnNightStarted(int night)
    {
        if (spawnPhase is SpawnPhase.Night or SpawnPhase.Both) TriggerSpawn();
    }

    /// <summary>Listener of the night system's nightmare-started event.</summary>
    public void OnNightmareStarted(int night)
    {
        if (spawnPhase is SpawnPhase.Nightmare or SpawnPhase.Both) TriggerSpawn();
    }

    /// <summary>Places the fixed props, then the random props at shuffled points.</summary>
    public void TriggerSpawn()
    {
        if (resetTasksOnSpawn) ResetAllTaskItems();

        for (int i = 0; i < fixedSpawnItems.Count; i++)
        {
            var entry = fixedSpawnItems[i];
            // An incomplete entry is skipped alone; the entries after it are still placed.
            if (entry is null || entry.item == null || entry.fixedSpawnPoint == null) continue;
            MoveTo(entry.item, entry.fixedSpawnPoint);
            DebugLog("RandomObjectSpawner: Moved fixed item '" + entry.item.Name + "' to '" + entry.fixedSpawnPoint.SceneObject.Name + "'");
        }

        if (randomObjects.Count > 0)
        {
            // All or nothing: with 5 props and 4 points no random prop moves, though the fixed
            // props above have already been placed.
            if (spawnPoints is null || spawnPoints.Count < randomObjects.Count)
            {
                if (debugMode) Log.Warning("RandomObjectSpawner: Not enough spawn points for the number of random objects.", this);
                return;
            }
            _shuffled.Clear();
            _shuffled.AddRange(spawnPoints);
            Shuffle(_shuffled);
            // Prop i takes shuffled point i, so no two props share an entry. With 3 props and 5
            // points, the first 3 shuffled entries are used.
            for (int i = 0; i < randomObjects.Count; i++)
            {
                var prop = randomObjects[i];
                var point = _shuffled[i];
                // An empty point still uses up its turn: the prop paired with it stays where it
                // is, and in its present active state, for this phase.
                if (prop == null || point == null) continue;
                MoveTo(prop, point);
                DebugLog("RandomObjectSpawner: Moved '" + prop.Name + "' to '" + point.SceneObject.Name + "'");
            }
        }
        else if (fixedSpawnItems.Count == 0 && debugMode)
        {
            Log.Warning("RandomObjectSpawner: No random objects assigned.", this);
        }
    }

    private void ResetAllTaskItems()
    {
        _taskItems.Clear();
        // Inactive objects are included, so tasks that are switched off are reset too.
        Engine.Current?.Scenes.FindAll(_taskItems, includeInactive: true);
        DebugLog(Log.Format($"RandomObjectSpawner: Resetting {_taskItems.Count} tasks..."));
        for (int i = 0; i < _taskItems.Count; i++)
            if (_taskItems[i].IsAlive) _taskItems[i].ResetTaskItem();
    }

    private void MoveTo(SceneObject prop, Transform point)
    {
        prop.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        var home = prop.GetComponent<FallenToyReturn>();
        // The new place also becomes the toy's home, replacing the one set for an earlier phase.
        if (home != null) home.SetHome(point.Position, point.Rotation);
        // Switched on only after the move, so the prop never becomes active at its old place.
        prop.SetActive(true);
        if (!resetPhysics) return;
        var body = prop.GetComponent<Rigidbody>();
        if (body == null) return;
        // Clears motion left over from before the move, which would otherwise carry the prop away
        // from its point.
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.WakeUp();
    }

    /// <summary>Fisher-Yates in place, swapping also when the two places coincide.</summary>
    public static void Shuffle<T>(List<T> list)
    {
        var random = Application.Random;
        // Position i swaps with a random j from 0 to i, then is final. For 3 entries, i = 2 draws
        // from 0 to 2 and i = 1 from 0 to 1; position 0 needs no draw. A list of none or one is
        // left as it is.
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Next(i + 1);
            (list[j], list[i]) = (list[i], list[j]);
        }
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info(message, this);
    }
}
