using Lantern;

namespace HollowHours;

/// <summary>
/// Tells which watched presences the player looks at and for how long. Every frame it reads the player's
/// line-of-sight sensor, maps each detected object to the <see cref="MonsterPresence"/> on it or its
/// nearest parent (answers cached, empty ones too), and tells each presence when it comes into view,
/// every frame it stays (with its seconds of scaled time in view) and when it leaves.
/// </summary>
public sealed class PlayerVisionModule : Behaviour
{
    /// <summary>The player's sensor; taken from the children, else the scene, on the first frame.</summary>
    public LineOfSightSensor? sightSensor;
    public string monsterTag = "Monster";
    public bool useTagFilter = true;
    public bool debugMode;

    public static PlayerVisionModule? Instance { get; private set; }

    public event Action<MonsterPresence>? OnMonsterBecameVisible;
    public event Action<MonsterPresence>? OnMonsterBecameHidden;

    [NonSerialized] private readonly Dictionary<MonsterPresence, float> _visibleMonsters = new();
    // Insertion order of the table, so presences are told in the order they came into view.
    [NonSerialized] private readonly List<MonsterPresence> _order = new();
    [NonSerialized] private readonly Dictionary<SceneObject, MonsterPresence?> _detectedToMonster = new();
    [NonSerialized] private readonly List<SceneObject> _detectionBuffer = new();
    [NonSerialized] private readonly HashSet<MonsterPresence> _seen = new();
    [NonSerialized] private readonly List<MonsterPresence> _toRemove = new();
    [NonSerialized] private readonly List<KeyValuePair<MonsterPresence, float>> _toUpdate = new();

    [ResetStatics]
    private static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // Only the extra module goes: its object may be a whole player, camera and all.
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (sightSensor == null) sightSensor = SceneObject.GetComponentInChildren<LineOfSightSensor>(true);
        if (sightSensor == null) sightSensor = Engine.Current?.Scenes.FindFirst<LineOfSightSensor>();
        if (sightSensor == null)
            Log.Error("PlayerVisionModule: No LineOfSightSensor found! Assign the player's sight sensor.", this);
    }

    public bool IsMonsterVisible(MonsterPresence? presence) => presence is not null && _visibleMonsters.ContainsKey(presence);

    public float GetVisibilityTime(MonsterPresence? presence) =>
        presence is not null && _visibleMonsters.TryGetValue(presence, out var t) ? t : 0f;

    /// <summary>The presences in view, in the order they came into view.</summary>
    public IReadOnlyList<MonsterPresence> GetVisibleMonsters() => _order;

    /// <summary>Forgets which objects carry a presence (for objects that gained or lost one).</summary>
    public void ClearCache() => _detectedToMonster.Clear();

    protected override void Update()
    {
        var sensor = sightSensor;
        if (sensor == null) return;
        sensor.GetDetections(_detectionBuffer);
        _seen.Clear();

        for (int i = 0; i < _detectionBuffer.Count; i++)
        {
            var detected = _detectionBuffer[i];
            if (detected == null) continue;
            var presence = FindPresence(detected);
            if (presence == null) continue;
            if (useTagFilter && !string.IsNullOrEmpty(monsterTag) && !presence.SceneObject.CompareTag(monsterTag)) continue;
            _seen.Add(presence);
            if (_visibleMonsters.ContainsKey(presence)) continue;
            _visibleMonsters[presence] = 0f;
            _order.Add(presence);
            presence.OnBecameVisibleToPlayer();
            OnMonsterBecameVisible?.Invoke(presence);
            if (debugMode) Log.Info("PlayerVisionModule: Monster '" + presence.SceneObject.Name + "' became visible (detected via '" + detected.Name + "')", this);
        }

        float dt = Time.DeltaTime;
        _toRemove.Clear();
        _toUpdate.Clear();
        for (int i = 0; i < _order.Count; i++)
        {
            var presence = _order[i];
            if (!presence.IsAlive) { _toRemove.Add(presence); continue; }
            if (_seen.Contains(presence))
            {
                float total = _visibleMonsters[presence] + dt;
                _toUpdate.Add(new KeyValuePair<MonsterPresence, float>(presence, total));
                presence.OnVisibleUpdate(total);
                continue;
            }
            _toRemove.Add(presence);
            presence.OnBecameHiddenFromPlayer();
            OnMonsterBecameHidden?.Invoke(presence);
            if (debugMode) Log.Info("PlayerVisionModule: Monster '" + presence.SceneObject.Name + "' became hidden", this);
        }

        for (int i = 0; i < _toUpdate.Count; i++) _visibleMonsters[_toUpdate[i].Key] = _toUpdate[i].Value;
        for (int i = 0; i < _toRemove.Count; i++)
        {
            _visibleMonsters.Remove(_toRemove[i]);
            _order.Remove(_toRemove[i]);
        }
    }

    private MonsterPresence? FindPresence(SceneObject detected)
    {
        if (_detectedToMonster.TryGetValue(detected, out var cached)) return cached;
        MonsterPresence? found = null;
        for (var t = detected.Transform; t is not null && found is null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<MonsterPresence>();
            if (p != null) found = p;
        }
        _detectedToMonster[detected] = found;
        if (debugMode && found is not null)
            Log.Info("PlayerVisionModule: Linked '" + detected.Name + "' to MonsterPresence on '" + found.SceneObject.Name + "'", this);
        return found;
    }
}
