using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>A named set of scene objects switched on and off together (a room of one map).</summary>
[Serializable]
public sealed class RoomObjectGroup
{
    public string roomName = "New Room";
    public SceneObject?[] objects = Array.Empty<SceneObject?>();

    public void SetActive(bool active)
    {
        for (int i = 0; i < objects.Length; i++)
            if (objects[i] != null) objects[i]!.SetActive(active);
    }
}

/// <summary>
/// Owns the two maps of a night: on every phase change it takes the controls, drops what the player holds,
/// swaps the house and nightmare rooms, waits two physics steps, places the player at the phase's spawn
/// point and gives the controls back, all under the night system's black overlay. It is also the usual
/// switch of the player's controls and keeps the camera sensitivity.
/// </summary>
public sealed class LevelManager : SceneSingleton<LevelManager>
{
    public const string SENSITIVITY_PREF_KEY = "CameraSensitivity";


    public RoomObjectGroup[] houseRooms = Array.Empty<RoomObjectGroup>();
    public RoomObjectGroup[] nightmareRooms = Array.Empty<RoomObjectGroup>();
    public Transform? spawnPointHouseKid;
    public Transform? spawnPointNightmare;
    public Vantor.Player? player;
    public float minSensitivity = 0.1f;
    public float maxSensitivity = 5f;
    public float defaultSensitivity = 1f;
    public EventList onSwitchedToNight = new();
    public EventList onSwitchedToNightmare = new();
    public EventList<float> onSensitivityChanged = new();
    public bool debugMode;

    private float _currentSensitivity;
    private Vantor.Modules.GrabModule? _cachedGrabModule;
    private Vantor.Inventory.InventoryHand? _cachedInventoryHand;
    private bool _componentsCached;
    private Action<NightSystem.GamePhase>? _onPhaseChangedAction;
    private NightSystem? _subscribedNight;


    /// <summary>The scene's player.</summary>
    public Vantor.Player? Player => player;

    public float CurrentSensitivity => _currentSensitivity;

    public bool IsNightActive => NightSystem.Instance is { } n && n.IsNightPhase;
    public bool IsNightmareActive => NightSystem.Instance is { } n && n.IsNightmarePhase;

    [ResetStatics]
    public static void ResetStatics()
    {
        ResetInstance();
    }

    // ---- life ----

    protected override void Awake()
    {
        if (!RegisterInstance()) return;
        _currentSensitivity = GetSavedSensitivity();
        _onPhaseChangedAction = OnPhaseChanged;
    }

    protected override void Start()
    {
        try
        {
            var night = NightSystem.Instance;
            if (night != null)
            {
                NullSafeEvents.SafeSubscribe(night.onPhaseChanged, _onPhaseChangedAction);
                _subscribedNight = night;
            }
            ApplySensitivityToPlayer(_currentSensitivity);
            CachePlayerComponents();
        }
        catch (Exception e)
        {
            Log.Error("[LevelManager] Start failed: " + e.Message, this);
        }
    }

    protected override void OnDestroy()
    {
        MarkDestroyed();
        try
        {
            if (_subscribedNight != null) NullSafeEvents.SafeUnsubscribe(_subscribedNight.onPhaseChanged, _onPhaseChangedAction);
        }
        catch (Exception) { }
        _subscribedNight = null;
        UnregisterInstance();
    }

    // ---- controls and sensitivity ----

    /// <summary>Takes the player's controls for <paramref name="owner"/> (off) or gives its hold back (on); nothing without a player.</summary>
    public void SetPlayerControls(object owner, bool enabled)
    {
        if (player == null) return;
        player.Controls.Holds.Set(owner, !enabled);
    }

    public float GetSavedSensitivity() => Settings.GetFloat(SENSITIVITY_PREF_KEY, defaultSensitivity);

    /// <summary>Clamps, applies to the player, stores "CameraSensitivity" and raises the change.</summary>
    public void SetSensitivity(float value)
    {
        value = Math.Clamp(value, minSensitivity, maxSensitivity);
        _currentSensitivity = value;
        ApplySensitivityToPlayer(value);
        Settings.SetFloat(SENSITIVITY_PREF_KEY, value);
        Settings.Save();
        NullSafeEvents.SafeInvoke(onSensitivityChanged, value, "onSensitivityChanged");
    }

    public void ResetSensitivity() => SetSensitivity(defaultSensitivity);

    private void ApplySensitivityToPlayer(float value)
    {
        if (player != null) player.Controls.MouseSensitivity = value;
    }

    // ---- the map swap ----

    /// <summary>Listener of the night system's phase change.</summary>
    public void OnPhaseChanged(NightSystem.GamePhase phase)
    {
        if (IsDestroyed) return;
        try
        {
            if (phase == NightSystem.GamePhase.Nightmare) SwitchToNightmare();
            else if (phase == NightSystem.GamePhase.Night) SwitchToNight();
        }
        catch (Exception e)
        {
            Log.Error("[LevelManager] OnPhaseChanged error: " + e.Message, this);
        }
    }

    public void SwitchToNight() => StartRoutine(SwitchRoutine(houseRooms, nightmareRooms, spawnPointHouseKid, onSwitchedToNight,
        "LevelManager: Switching to Night (HouseKid)", "onSwitchedToNight"));

    public void SwitchToNightmare() => StartRoutine(SwitchRoutine(nightmareRooms, houseRooms, spawnPointNightmare, onSwitchedToNightmare,
        "LevelManager: Switching to Nightmare", "onSwitchedToNightmare"));

    private IEnumerator SwitchRoutine(RoomObjectGroup[] shown, RoomObjectGroup[] hidden, Transform? spawn, EventList switched, string line, string eventName)
    {
        DebugLog(line);
        SetPlayerControls(this, false);
        try { ForceDropHeldItems(); }
        catch (Exception e) { Log.Warning("[LevelManager] ForceDropHeldItems error: " + e.Message, this); }

        // Shown first, hidden after: a group listed in both ends up off.
        for (int i = 0; i < shown.Length; i++) shown[i]?.SetActive(true);
        for (int i = 0; i < hidden.Length; i++) hidden[i]?.SetActive(false);

        // Two steps, so the physics world has taken in the swapped colliders before the player lands.
        yield return Wait.FixedStep;
        yield return Wait.FixedStep;

        TeleportPlayerToSpawn(spawn);
        SetPlayerControls(this, true);
        NullSafeEvents.SafeInvoke(switched, eventName);
    }

    public void TeleportPlayer(Vector3 position)
    {
        if (player == null) return;
        player.TeleportTo(position, true);
    }

    /// <summary>Places the player at the spawn point, facing its direction, with no velocity.</summary>
    public void TeleportPlayerToSpawn(Transform? spawn)
    {
        if (player == null)
        {
            Log.Warning("LevelManager: No player assigned!", this);
            return;
        }
        if (spawn == null)
        {
            Log.Warning("LevelManager: Spawn point is null!", this);
            return;
        }
        player.TeleportTo(spawn.Position, true);
        player.SetLookRotation(spawn.Rotation);
        DebugLog(Log.Format($"LevelManager: Teleported player to {spawn.SceneObject.Name} at {spawn.Position}"));
    }

    /// <summary>Lets go of a grabbed body and drops the hand's item.</summary>
    public void ForceDropHeldItems()
    {
        if (player == null) return;
        CachePlayerComponents();
        if (_cachedGrabModule != null && _cachedGrabModule.IsGrabbing) _cachedGrabModule.ReleaseGrab();
        if (_cachedInventoryHand != null && _cachedInventoryHand.currentItem != null) _cachedInventoryHand.Drop();
        DebugLog("LevelManager: Forced drop of all held items.");
    }

    private void CachePlayerComponents()
    {
        if (_componentsCached || player == null) return;
        _cachedGrabModule = player.GetComponent<Vantor.Modules.GrabModule>();
        if (_cachedGrabModule == null) _cachedGrabModule = player.GetComponentInChildren<Vantor.Modules.GrabModule>(includeInactive: true);
        _cachedInventoryHand = player.GetComponentInChildren<Vantor.Inventory.InventoryHand>(includeInactive: true);
        _componentsCached = true;
    }

    /// <summary>Bound in scenes to the player's death: a death in the Nightmare goes on to the next night.</summary>
    public void OnPlayerDeath()
    {
        try
        {
            var night = NightSystem.Instance;
            if (night == null) return;
            try { ForceDropHeldItems(); }
            catch (Exception e) { Log.Warning("[LevelManager] ForceDropHeldItems on death error: " + e.Message, this); }
            if (night.IsNightmarePhase)
            {
                DebugLog("LevelManager: Player died in Nightmare - skipping to next night");
                night.OnNightmareDeath();
            }
            else
            {
                DebugLog("LevelManager: Player died in Night - standard death handling");
            }
        }
        catch (Exception e)
        {
            Log.Error("[LevelManager] OnPlayerDeath error: " + e.Message, this);
        }
    }

    // ---- debug ----

    public void DebugTeleportHouseKid() => TeleportPlayerToSpawn(spawnPointHouseKid);
    public void DebugTeleportNightmare() => TeleportPlayerToSpawn(spawnPointNightmare);

    public void DebugLogState()
    {
        string map = IsNightActive ? "HouseKid" : IsNightmareActive ? "Nightmare" : "None";
        Log.Info(Log.Format($"LevelManager: ActiveMap={map}, Sensitivity={_currentSensitivity}"), this);
    }

    private void DebugLog(string message)
    {
        if (debugMode) Log.Info(message, this);
    }
}
