using Lantern;
using Vantor.Inventory;

namespace HollowHours;

/// <summary>
/// The spot on a door's frame where a handle goes: used with a handle in the hand it repairs the broken
/// door (the handle is used up); used on the closed, sound, unlocked door it locks it. Its two indicators
/// and its crosshair style follow the door.
/// </summary>
public sealed class HandleSocketPoint : Behaviour
{
    public DoorSystemCallback? linkedDoor;
    public string handleItemCode = "DoorHandle";
    public AudioClip? repairSound, lockSound, errorSound;
    public AudioSource? audioSource;
    /// <summary>On exactly while the door is broken.</summary>
    public SceneObject? brokenIndicator;
    /// <summary>On exactly while the door can be locked here: closed, sound and unlocked.</summary>
    public SceneObject? lockIndicator;
    public EventList onHandlePlaced = new();
    public EventList onDoorLocked = new();
    public EventList onRepairFailed = new();
    public bool debugMode;
    /// <summary>Where the crosshair style is written; the object's own when not set.</summary>
    public InteractableCursorInfo? cursorInfo;
    public string brokenCursorName = "Broken";
    public string unlockCursorName = "Unlock";
    public string lockedCursorName = "Locked";
    public string defaultCursorName = "Interact";

    [NonSerialized] private DoorSystemCallback? _subscribed;
    private readonly Action _refresh;

    public HandleSocketPoint() => _refresh = RefreshIndicators;

    private string Prefix => "[HandleSocketPoint '" + Name + "']: ";

    protected override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (audioSource == null) audioSource = SceneObject.AddComponent<AudioSource>();
        if (cursorInfo == null) cursorInfo = GetComponent<InteractableCursorInfo>();
    }

    protected override void Start()
    {
        RefreshIndicators();
        if (linkedDoor == null) return;
        _subscribed = linkedDoor;
        linkedDoor.ListenToStateChanges(_refresh, listen: true, withReset: true);
    }

    protected override void OnDestroy()
    {
        var door = _subscribed;
        _subscribed = null;
        if (door is null) return;
        door.ListenToStateChanges(_refresh, listen: false, withReset: true);
    }

    /// <summary>The "Interaction" message: repair a broken door, lock a closed one.</summary>
    public void Interaction()
    {
        if (linkedDoor == null)
        {
            Log.Error(Prefix + "linkedDoor is not assigned!", this);
            return;
        }
        if (linkedDoor.isBroken) TryRepairDoor();
        else if (!linkedDoor.isOpen && !linkedDoor.locked) TryLockDoor();
        else if (debugMode) Log.Info(Prefix + (linkedDoor.locked ? "Door is already locked." : "Door is open. Close it first to lock."), this);
    }

    /// <summary>Uses up a held handle to repair the broken door; false (with the error sound) without the right item.</summary>
    public bool TryRepairDoor()
    {
        if (linkedDoor == null) return false;
        if (!linkedDoor.isBroken)
        {
            if (debugMode) Log.Info(Prefix + "Door is not broken, no repair needed.", this);
            return false;
        }
        var hand = Engine.Current?.Scenes.FindFirst<InventoryHand>();
        if (hand == null)
        {
            Log.Error(Prefix + "Could not find InventoryHand in scene!", this);
            return false;
        }
        var item = hand.CurrentItem;
        if (item != null && string.Equals(item.ItemCode, handleItemCode, StringComparison.Ordinal))
        {
            // Let go without a throw, so the hand is empty before the handle goes.
            hand.Release();
            Destroy(item.SceneObject);
            linkedDoor.RepairDoor();
            if (debugMode) Log.Info(Prefix + "Handle placed! Door repaired. Close door and interact again to lock.", this);
            PlaySound(repairSound);
            onHandlePlaced.Invoke();
            RefreshIndicators();
            return true;
        }
        if (debugMode)
            Log.Info(item == null ? Prefix + "Player is not holding any item." : Prefix + "Player is holding '" + item.ItemCode + "', not '" + handleItemCode + "'.", this);
        PlaySound(errorSound);
        onRepairFailed.Invoke();
        return false;
    }

    /// <summary>Locks the closed, sound door (leaving its carving as it is); false when broken, open or already locked.</summary>
    public bool TryLockDoor()
    {
        if (linkedDoor == null) return false;
        if (linkedDoor.isBroken)
        {
            if (debugMode) Log.Info(Prefix + "Cannot lock - door is broken.", this);
            return false;
        }
        if (linkedDoor.isOpen)
        {
            if (debugMode) Log.Info(Prefix + "Cannot lock - door is open. Close it first.", this);
            PlaySound(errorSound);
            return false;
        }
        if (linkedDoor.locked)
        {
            if (debugMode) Log.Info(Prefix + "Door is already locked.", this);
            return false;
        }
        linkedDoor.locked = true;
        linkedDoor.onDoorLock.Invoke();
        if (debugMode) Log.Info(Prefix + "Door locked!", this);
        PlaySound(lockSound);
        onDoorLocked.Invoke();
        RefreshIndicators();
        return true;
    }

    /// <summary>Indicators and crosshair style from the door's state.</summary>
    public void RefreshIndicators()
    {
        var door = linkedDoor;
        if (door == null) return;
        bool broken = door.isBroken;
        if (brokenIndicator != null) brokenIndicator.SetActive(broken);
        if (lockIndicator != null) lockIndicator.SetActive(!broken && !door.locked && !door.isOpen);
        if (cursorInfo == null) return;
        cursorInfo.CursorTypeName = broken ? brokenCursorName : door.locked ? lockedCursorName : door.isOpen ? defaultCursorName : unlockCursorName;
    }

    private void PlaySound(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }
}
