using System.Numerics;
using Lantern;
using Vantor.Inventory;

namespace HollowHours;

/// <summary>
/// A door leaf that turns about an axis or slides along one between its closed and open poses. It can be
/// locked (it then shakes instead of opening), unlocked by a key item in the player's hand, broken by an
/// enemy (unlocked, its handle gone, swung open) and repaired at its handle socket. It names its crosshair
/// style, switches its navigation obstacle's carving with its state, and is put back closed by the night
/// system at every phase end. The fridge's two doors are doors of this kind too.
/// This file holds the state and the operations; DoorSystemCallback.Moves.cs the moves, carving and sounds.
/// </summary>
public sealed partial class DoorSystemCallback : Behaviour, INightDoor
{
    public enum DoorType
    {
        /// <summary>The leaf turns.</summary>
        Rotation = 0,
        /// <summary>The leaf slides.</summary>
        Translation = 1,
    }

    /// <summary>Tag of house door colliders; enemies look for it (never on the fridge).</summary>
    public const string DoorTag = "Door";
    private const string LogPrefix = "[DoorSystemCallback '";

    public DoorType doorType = DoorType.Rotation;
    /// <summary>Euler-angle direction of the open turn.</summary>
    public Vector3 rotationAxis = Vector3.UnitY;
    /// <summary>Size of the open turn, degrees.</summary>
    public float rotationAngle = 90f;
    /// <summary>Slide direction (normalised before use).</summary>
    public Vector3 translationAxis = Vector3.UnitZ;
    /// <summary>Slide length, local units.</summary>
    public float translationDistance = 1f;
    /// <summary>Seconds of scaled time one open or close move takes; enemies time their passage with it.</summary>
    public float duration = 2f;
    public bool locked;
    /// <summary>Item code that unlocks the door; empty means the door has no key.</summary>
    public string keyCode = "";
    /// <summary>Punch of a turning door's shake, degrees.</summary>
    public float lockedRotationShake = 5f;
    /// <summary>Punch of a sliding door's shake, local units.</summary>
    public float lockedTranslationShake = 0.05f;
    /// <summary>Seconds the shake lasts.</summary>
    public float lockedShakeDuration = 0.5f;
    public int lockedShakeVibrato = 10;
    public AudioClip? openSound, closeSound, lockedSound;
    /// <summary>Source of every door sound; on the first frame the door object's own (added when missing).</summary>
    public AudioSource? audioSource;
    /// <summary>Keep the collider on while the leaf moves.</summary>
    public bool colliderAlwaysOn;
    public bool hasTwinDoor;
    public DoorSystemCallback? twinDoor;
    public EventList onDoorOpen = new();
    public EventList onDoorClose = new();
    public EventList onOpenComplete = new();
    public EventList onCloseComplete = new();
    public EventList onDoorUnlock = new();
    public EventList onDoorLock = new();
    public EventList onDoorBroken = new();
    public EventList onDoorRepaired = new();
    /// <summary>
    /// Raised after <see cref="ResetDoor"/> has put the door back. None of the eight events above fires on a reset,
    /// so the handle socket and the fridge listen here to bring their indicators and lights in line.
    /// </summary>
    public EventList onDoorReset = new();
    /// <summary>The handle model, hidden while broken.</summary>
    public SceneObject? doorHandleObject;
    public AudioClip? breakSound;
    public string ClosedCursorTypeName = "DoorClose";
    public string OpenCursorTypeName = "DoorOpen";
    public string LockedCursorTypeName = "DoorLocked";
    public string BrokenCursorTypeName = "Broken";

    // Live state. The closed pose is taken when the door is made, or at the first call on a door whose
    // object was never active, so a reset before the first frame still closes it where it was authored.
    [NonSerialized] public Quaternion closedRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 closedPosition;
    [NonSerialized] public Collider? doorCollider;
    [NonSerialized] public bool isOpen;
    [NonSerialized] public NavigationObstacle? navObs;
    [NonSerialized] public bool hasCarve;
    [NonSerialized] private bool _isBroken;
    [NonSerialized] public InteractableCursorInfo? cursorInfo;

    [NonSerialized] private bool _setUp;
    [NonSerialized] private bool _listening;
    private readonly Action _updateCursor;

    public DoorSystemCallback()
    {
        _updateCursor = UpdateCursor;
        _onOpenTweenEnd = OnOpenTweenEnd;
        _onCloseTweenEnd = OnCloseTweenEnd;
    }

    public bool isBroken => _isBroken;

    protected override void Awake()
    {
        SetUp();
        if (hasCarve && !locked) navObs!.Carving = false;
    }

    protected override void Start()
    {
        var own = GetComponent<AudioSource>();
        if (own == null) own = SceneObject.AddComponent<AudioSource>();
        audioSource = own;
        SetUp();
        if (!_listening)
        {
            _listening = true;
            ListenToStateChanges(_updateCursor, listen: true, withReset: false);
        }
        UpdateCursor();
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        ListenToStateChanges(_updateCursor, listen: false, withReset: false);
    }

    /// <summary>
    /// Adds <paramref name="listener"/> to (or removes it from) the six state events, and the reset when asked:
    /// what follows the door's state (its crosshair style, a socket's indicators) listens through this.
    /// </summary>
    internal void ListenToStateChanges(Action listener, bool listen, bool withReset)
    {
        Listen(onDoorOpen); Listen(onDoorClose); Listen(onDoorLock); Listen(onDoorUnlock);
        Listen(onDoorBroken); Listen(onDoorRepaired);
        if (withReset) Listen(onDoorReset);

        void Listen(EventList e) { if (listen) e.AddListener(listener); else e.RemoveListener(listener); }
    }

    // Takes the closed pose and finds the door's own parts, once: at creation, or at the first call
    // on a door whose object has never been active.
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        closedRotation = Transform.LocalRotation;
        closedPosition = Transform.LocalPosition;
        doorCollider = GetComponent<Collider>();
        navObs = GetComponent<NavigationObstacle>();
        hasCarve = navObs != null;
        cursorInfo = GetComponent<InteractableCursorInfo>();
    }

    // ---- player use ----

    /// <summary>The "Interaction" message: a held key unlocks a locked door, then the door opens or closes.</summary>
    public void Interaction()
    {
        if (locked && CheckForKey(keyCode)) Unlock();
        if (isOpen) CloseDoor();
        else OpenDoor();
    }

    /// <summary>True when the scene's hand holds an item whose code is exactly <paramref name="code"/>; an empty code matches nothing.</summary>
    public bool CheckForKey(string? code)
    {
        if (string.IsNullOrEmpty(code)) return false;
        var hand = Engine.Current?.Scenes.FindFirst<InventoryHand>();
        if (hand == null) return false;
        var item = hand.CurrentItem;
        return item != null && string.Equals(item.ItemCode, code, StringComparison.Ordinal);
    }

    // ---- lock, break, repair, reset ----

    public void Lock()
    {
        SetUp();
        locked = true;
        CancelCarveRoutines();
        if (hasCarve) navObs!.Carving = true;
        onDoorLock.Invoke();
    }

    public void Unlock()
    {
        SetUp();
        locked = false;
        CancelCarveRoutines();
        if (hasCarve) navObs!.Carving = false;
        onDoorUnlock.Invoke();
    }

    /// <summary>An enemy's break: unlocked (without the unlock event), the handle gone, then the door swings open.</summary>
    public void BreakDoor()
    {
        if (_isBroken)
        {
            Log.Info(LogPrefix + Name + "']: Door is already broken.", this);
            return;
        }
        SetUp();
        Log.Info(LogPrefix + Name + "']: DOOR BROKEN!", this);
        PlaySound(breakSound);
        locked = false;
        CancelCarveRoutines();
        if (hasCarve) navObs!.Carving = false;
        if (doorHandleObject != null) doorHandleObject.SetActive(false);
        _isBroken = true;
        onDoorBroken.Invoke();
        OpenDoor();
    }

    /// <summary>Gives a broken door its handle back; it stays where it is.</summary>
    public void RepairDoor()
    {
        if (!_isBroken)
        {
            Log.Info(LogPrefix + Name + "']: Door is not broken.", this);
            return;
        }
        Log.Info(LogPrefix + Name + "']: Door repaired!", this);
        if (doorHandleObject != null) doorHandleObject.SetActive(true);
        _isBroken = false;
        onDoorRepaired.Invoke();
    }

    /// <summary>
    /// The night reset: every move stopped where it is, the handle back, the leaf closed at once, the collider on,
    /// carving off unless locked. The lock stays as it is, and none of the eight door events is raised.
    /// Safe on a door whose object has never been active.
    /// </summary>
    public void ResetDoor()
    {
        SetUp();
        Tween.Kill(Transform, complete: false);
        _movesRunning = 0;
        CancelCarveRoutines();
        if (_isBroken)
        {
            _isBroken = false;
            if (doorHandleObject != null) doorHandleObject.SetActive(true);
        }
        isOpen = false;
        if (doorType == DoorType.Translation) Transform.LocalPosition = closedPosition;
        else Transform.LocalRotation = closedRotation;
        if (doorCollider != null) doorCollider.Enabled = true;
        if (hasCarve && !locked) navObs!.Carving = false;
        UpdateCursor();
        onDoorReset.Invoke();
    }

    // ---- crosshair ----

    public string GetCursorTypeName()
    {
        if (_isBroken) return BrokenCursorTypeName;
        if (locked) return LockedCursorTypeName;
        if (isOpen) return OpenCursorTypeName;
        return ClosedCursorTypeName;
    }

    public void UpdateCursor()
    {
        if (cursorInfo != null) cursorInfo.CursorTypeName = GetCursorTypeName();
    }
}
