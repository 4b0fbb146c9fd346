/*
 * Runs a one-time chain of lessons as nested routines and gives back whatever it took from the
 * game. Start hooks onto the chapter system if there is one, otherwise the night system, and
 * otherwise begins at once; BeginTutorial then starts TutorialRoutine, which runs the enabled
 * parts and ends in CompletionRoutine. The skip control stops that routine and goes through
 * ForceCompleteRoutine to the same ending. The door lock, timer hold and movement lock are each
 * recorded in a field when taken, so OnDestroy can undo what is still outstanding at any point.
 */
using System.Collections;
using System.Numerics;
using Lantern;
using Vantor;
using Vantor.Inventory;
using Vantor.Modules;

namespace HollowHours;

/// <summary>
/// The first night's lessons, in order: look around, walk, hide in a closet and come out, pick the toy up
/// and drop it; then a closing popup and "Tutorial Completed". Meanwhile it holds the night timer (its own
/// hold, so a pause or an advert resuming never starts the clock under it), keeps its door locked, hides
/// the checklist and blocks the house enemies until <see cref="TutorialBlockingStateReleased"/>.
/// </summary>
public sealed class FirstNightTutorial : Behaviour
{
    public const string CompletedText = "Tutorial Completed";

    private static FirstNightTutorial? _instance;
    /// <summary>Raised once, when a tutorial completes.</summary>
    public static event Action? TutorialBlockingStateReleased;

    public Player? player;
    public ChapterSystem? chapterSystem;
    public NightSystem? nightSystem;
    public bool enablePart1 = true, enablePart2 = true, enablePart3 = true, enablePart4 = true;
    public SceneObject? tutorialParentPanel;
    public SceneObject? taskPanel;
    public SceneObject? part1UI, part2UI;
    public CompletionOverlay? part1Overlay, part2Overlay;
    public PopupAnimator? part3Popup1, part3Popup2, part3Popup3;
    public float part3Popup3Duration = 3f;
    public ClosetInteraction?[]? closetInteractions;
    public PopupAnimator? part4Popup1, part4Popup2;
    public TutorialItemPickup? tutorialItem;
    public TypewriterPopup? finalPopup;
    public DoorSystemCallback? tutorialLockedDoor;
    public TextGraphic? completionText;
    /// <summary>
    /// Used twice at the end: how long the closing popup stays up after its sequence, and how long
    /// the completion text shows, so with 3 the two take 6 seconds together.
    /// </summary>
    public float completionDisplayDuration = 3f;
    /// <summary>
    /// Seconds between the release of the enemies and the toy's object being switched off.
    /// </summary>
    public float tutorialItemDisableDelay = 2f;
    /// <summary>World units, measured in all three axes.</summary>
    public float movementThreshold = 0.5f;
    /// <summary>Degrees the view must turn.</summary>
    public float rotationThreshold = 15f;

    /// <summary>
    /// Each flag ends one wait. The camera and walking flags are set by their own loops, the other
    /// three by event listeners while a routine polls them.
    /// </summary>
    [NonSerialized] private bool _cameraMoved, _playerMoved, _closetEntered, _closetExited, _finalPopupDone;
    /// <summary>
    /// _tutorialActive covers the time from the routine's start to the release; it drives the timer
    /// hold in Update and tells OnDestroy whether the screen needs restoring. _tutorialCompleted is
    /// what stops blocking enemy spawns.
    /// </summary>
    [NonSerialized] private bool _tutorialActive, _tutorialCompleted, _closetEventsRegistered;
    [NonSerialized] private Routine? _tutorialRoutine, _forceCompleteRoutine;
    /// <summary>
    /// Set by the skip and also by the lessons' own ending, so that completion is entered only
    /// once.
    /// </summary>
    [NonSerialized] private bool _forcing;
    /// <summary>
    /// At most one of these becomes true, since Start returns from the chapter branch before it
    /// reaches the night system.
    /// </summary>
    [NonSerialized] private bool _subscribedChapter, _subscribedNight;
    // What the tutorial changed and must give back: the door's lock, the player's movement, the timer hold.
    [NonSerialized] private bool _doorLockedByUs;
    /// <summary>
    /// The player whose movement was switched off; null means there is no saved value in
    /// _movementBefore to restore.
    /// </summary>
    [NonSerialized] private Player? _movementHeldOn;
    [NonSerialized] private bool _movementBefore = true;
    [NonSerialized] private bool _timerHeld;
    /// <summary>
    /// The delegates are built once and kept, so that RemoveListener is given the same ones that
    /// AddListener got.
    /// </summary>
    [NonSerialized] private readonly Action _onClosetEntered, _onClosetExited, _onFinalPopupDone;
    [NonSerialized] private readonly Action<int> _onChapterStarted, _onNightStarted;
    [NonSerialized] private readonly Action<NightSystem.GamePhase> _onPhaseChanged;

    public FirstNightTutorial()
    {
        _onClosetEntered = () => _closetEntered = true;
        _onClosetExited = () => _closetExited = true;
        _onFinalPopupDone = () => _finalPopupDone = true;
        _onChapterStarted = OnChapterStarted;
        _onNightStarted = OnNightStarted;
        _onPhaseChanged = OnPhaseChanged;
    }

    public static FirstNightTutorial? Instance => _instance == null ? null : _instance;

    /// <summary>True until the tutorial has completed, also before it has begun.</summary>
    public bool IsBlockingEnemySpawns => !_tutorialCompleted;
    public bool IsActive => _tutorialActive;
    public bool IsCompleted => _tutorialCompleted;

    [ResetStatics]
    public static void ResetStatics()
    {
        // Static state outlives the scene's objects: a leftover instance would make the next
        // tutorial destroy itself in Awake, and leftover subscribers would still be called.
        _instance = null;
        TutorialBlockingStateReleased = null;
    }

    protected override void Awake()
    {
        // The first instance wins; a later one removes its whole scene object, not just this
        // component.
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void Start()
    {
        // Keeps a rejected duplicate from subscribing or starting lessons if its Start still runs
        // before the destruction takes effect.
        if (!ReferenceEquals(_instance, this)) return;
        if (chapterSystem == null) chapterSystem = ChapterSystem.Instance;
        if (chapterSystem != null)
        {
            if (!chapterSystem.IsTutorialChapterNumber(chapterSystem.CurrentChapter)) { Destroy(SceneObject); return; }
            chapterSystem.onChapterStarted.AddListener(_onChapterStarted);
            _subscribedChapter = true;
            // The chapter may have started before the listener was added, so the handler is called
            // by hand. A repeat of the event does no harm, because BeginTutorial ignores a second
            // start.
            if (chapterSystem.HasStartedCurrentChapter) OnChapterStarted(chapterSystem.CurrentChapter);
            return;
        }

        if (nightSystem == null) nightSystem = NightSystem.Instance;
        if (nightSystem == null)
        {
            Log.Warning("FirstNightTutorial: NightSystem not found. Running immediately if player exists.", this);
            BeginTutorial();
            return;
        }
        nightSystem.onNightStarted.AddListener(_onNightStarted);
        nightSystem.onPhaseChanged.AddListener(_onPhaseChanged);
        _subscribedNight = true;
        // Night 1 already under way begins now, and night 2 or later removes the tutorial. In the
        // remaining cases, such as night 1 before its night phase, the object stays and waits for
        // the events.
        if (nightSystem.IsPhaseActive && nightSystem.CurrentNight == 1 && nightSystem.IsNightPhase) BeginTutorial();
        else if (nightSystem.CurrentNight >= 2) Destroy(SceneObject);
    }

    public void OnChapterStarted(int chapter)
    {
        // Without a chapter system to ask, any chapter number counts as the tutorial's.
        if (chapterSystem == null || chapterSystem.IsTutorialChapterNumber(chapter)) BeginTutorial();
        else Destroy(SceneObject);
    }

    public void OnNightStarted(int night)
    {
        if (night == 1) BeginTutorial();
        else Destroy(SceneObject);
    }

    // The lessons belong to the house's night: a Nightmare reached before they are done (its tasks finished
    // meanwhile) ends them, as another night would; the house enemies are not released into the Nightmare.
    private void OnPhaseChanged(NightSystem.GamePhase phase)
    {
        if (phase == NightSystem.GamePhase.Nightmare && !_tutorialCompleted) Destroy(SceneObject);
    }

    private void BeginTutorial()
    {
        // A completed tutorial never runs again; neither does one that is running or being skipped.
        if (_tutorialActive || _tutorialCompleted || _tutorialRoutine != null || _forceCompleteRoutine != null) return;
        // The stored routine doubles as the running mark that the guard above tests, and it is the
        // handle the skip uses to stop the lessons.
        _tutorialRoutine = StartRoutine(TutorialRoutine());
    }

    /// <summary>The skip control: straight to the closing popup and completion, once.</summary>
    public void EndTutorialAndShowFinalPopup()
    {
        // Ignored once completion has begun (by the skip or by the lessons' own end) and after it.
        if (_forceCompleteRoutine != null || _forcing || _tutorialCompleted) return;
        _forcing = true;
        _forceCompleteRoutine = StartRoutine(ForceCompleteRoutine());
    }

    protected override void Update()
    {
        // A released hold elsewhere must not restart the clock: keep ours in place while active.
        if (_tutorialActive && nightSystem != null && nightSystem.IsTimerRunning) HoldTimer();
    }

    private void HoldTimer()
    {
        if (nightSystem == null) return;
        // The hold is taken in this object's name, and ResumeTimer gives back that same one.
        // Update may call this again whenever it finds the clock running.
        nightSystem.PauseTimer(this);
        _timerHeld = true;
    }

    private void ReleaseTimer()
    {
        // Resumes only a hold that was taken, so completion and OnDestroy can both call this and
        // the second call does nothing.
        if (nightSystem != null && _timerHeld) nightSystem.ResumeTimer(this);
        _timerHeld = false;
    }

    private Player? ResolvePlayer()
    {
        // The assigned player comes first, then the chapter system's, the level's, and last a
        // search of the scene. The result is kept in the field, which the lessons read directly;
        // it can still be null.
        if (player != null) return player;
        if (chapterSystem != null && chapterSystem.Player != null) return player = chapterSystem.Player;
        if (LevelManager.Instance is { } level && level.Player != null) return player = level.Player;
        return player = Engine.Current?.Scenes.FindFirst<Player>();
    }

    private void SetMovement(bool allowed)
    {
        var p = player;
        if (p == null) return;
        // Only the first switch-off saves the old value; a second one would otherwise save the
        // false that this method had just written.
        if (!allowed && _movementHeldOn == null)
        {
            _movementHeldOn = p;
            _movementBefore = p.Movement.AllowMovement;
        }
        p.Movement.AllowMovement = allowed;
        // Allowing movement drops the saved value, so from here on OnDestroy no longer puts the
        // earlier setting back.
        if (allowed) _movementHeldOn = null;
    }

    private void LockDoor()
    {
        var door = tutorialLockedDoor;
        if (door == null || _doorLockedByUs) return;
        // A door that was locked before the tutorial stays locked after it.
        if (door.locked) return;
        // An open door is shut before it is locked, so that the lock holds the doorway closed.
        if (door.isOpen) door.CloseDoor();
        door.Lock();
        _doorLockedByUs = true;
    }

    private void RestoreDoor()
    {
        if (!_doorLockedByUs) return;
        // Cleared before unlocking, so a later call from OnDestroy leaves the door alone.
        _doorLockedByUs = false;
        if (tutorialLockedDoor != null) tutorialLockedDoor.Unlock();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }

    // The lessons' panel and the night's checklist take the same place: one shows while the other hides.
    private void ShowLessons(bool on)
    {
        Show(tutorialParentPanel, on);
        Show(taskPanel, !on);
    }

    private IEnumerator TutorialRoutine()
    {
        if (_tutorialActive) { _tutorialRoutine = null; yield break; }
        _tutorialActive = true;
        HoldTimer();
        if (ResolvePlayer() == null)
        {
            Log.Error("FirstNightTutorial: Player not found! Aborting tutorial.", this);
            // Nothing but the timer hold has been taken at this point, so it is all that has to be
            // returned before the object goes.
            ReleaseTimer();
            _tutorialActive = false;
            _tutorialRoutine = null;
            Destroy(SceneObject);
            yield break;
        }

        LockDoor();
        ShowLessons(true);
        // Runs before any lesson shows its own panel, so prompts left visible in the scene do not
        // appear together.
        HideAllUiImmediate();
        if (part1Overlay != null) part1Overlay.ResetOverlay();
        if (part2Overlay != null) part2Overlay.ResetOverlay();

        if (enablePart1) yield return LookAround();
        // Stands outside the first part so that walking is possible whether or not looking around
        // was enabled.
        SetMovement(true);
        if (enablePart2) yield return Walk();
        if (enablePart3) yield return HideInCloset();
        // The closing popup belongs to this part: with it disabled, the lessons go straight to the
        // completion text.
        if (enablePart4)
        {
            yield return PickUpAndDrop();
            yield return FinalPopupSequence();
            if (tutorialItem != null) tutorialItem.Enabled = false;
        }
        yield return CompletionRoutine();
    }

    private IEnumerator LookAround()
    {
        // The player stands still during this lesson, so only turning the view can complete it.
        SetMovement(false);
        Show(part1UI, true);
        var camera = player!.Main.Camera;
        if (camera == null) camera = player.SceneObject.GetComponentInChildren<Camera>();
        if (camera == null)
        {
            Log.Warning("FirstNightTutorial: Player camera not found, skipping camera check.", this);
            // Counts the lesson as done so that the loop is skipped; the loop relies on there
            // being a camera.
            _cameraMoved = true;
        }
        var start = camera != null ? camera.Transform.Rotation : Quaternion.Identity;
        while (!_cameraMoved)
        {
            // Measured from the starting rotation and not added up, so turning back empties the
            // ring again. With a threshold of 15, a turn of 7.5 degrees fills half of it.
            float angle = MathUtil.Angle(camera!.Transform.Rotation, start);
            if (part1Overlay != null) part1Overlay.SetFill(angle / rotationThreshold);
            if (angle > rotationThreshold) _cameraMoved = true;
            // A strong mouse movement on either axis within one frame also completes the lesson,
            // even if the view has not turned far enough.
            if (MathF.Abs(Input.GetAxis("Mouse X")) > 0.5f || MathF.Abs(Input.GetAxis("Mouse Y")) > 0.5f) _cameraMoved = true;
            if (!_cameraMoved) yield return null;
        }
        // The overlay switches its own object off when its animation ends; without an overlay the
        // panel is hidden here.
        if (part1Overlay != null) yield return part1Overlay.PlayCompletion();
        else Show(part1UI, false);
    }

    private IEnumerator Walk()
    {
        Show(part2UI, true);
        var from = player!.Transform.Position;
        while (!_playerMoved)
        {
            // Straight-line distance from the starting point, not the path walked: 0.25 units away
            // fills half the ring at a threshold of 0.5, and walking back lowers it.
            float d = Vector3.Distance(player.Transform.Position, from);
            if (part2Overlay != null) part2Overlay.SetFill(d / movementThreshold);
            if (d > movementThreshold) _playerMoved = true;
            else yield return null;
        }
        if (part2Overlay != null) yield return part2Overlay.PlayCompletion();
        else Show(part2UI, false);
    }

    private bool HasCloset
    {
        get
        {
            if (closetInteractions is null) return false;
            // The array can be filled with empty slots, so one real entry is needed and its length
            // alone proves nothing.
            foreach (var c in closetInteractions) if (c != null) return true;
            return false;
        }
    }

    private IEnumerator HideInCloset()
    {
        // Without a closet to hide in nobody could finish this part: it is left out.
        if (!HasCloset) yield break;
        RegisterClosets(true);
        if (part3Popup1 != null) yield return part3Popup1.AnimateIn();
        // Cleared right before the wait, so only an entry made once the popup is fully in moves
        // the lesson on.
        _closetEntered = false;
        while (!_closetEntered) yield return null;
        if (part3Popup1 != null) yield return part3Popup1.AnimateOut();

        if (part3Popup2 != null) yield return part3Popup2.AnimateIn();
        _closetExited = false;
        while (!_closetExited) yield return null;
        if (part3Popup2 != null) yield return part3Popup2.AnimateOut();

        if (part3Popup3 != null) yield return part3Popup3.AnimateIn();
        yield return Wait.Seconds(part3Popup3Duration);
        if (part3Popup3 != null) yield return part3Popup3.AnimateOut();
        RegisterClosets(false);
    }

    private void RegisterClosets(bool on)
    {
        // Does nothing when the listeners are already in the wanted state, so the lesson, the skip
        // and OnDestroy can each unregister without checking first.
        if (on == _closetEventsRegistered || closetInteractions is null) return;
        foreach (var c in closetInteractions)
        {
            if (c == null) continue;
            if (on)
            {
                c.OnPlayerEntered.AddListener(_onClosetEntered);
                c.OnPlayerExited.AddListener(_onClosetExited);
            }
            else
            {
                c.OnPlayerEntered.RemoveListener(_onClosetEntered);
                c.OnPlayerExited.RemoveListener(_onClosetExited);
            }
        }
        _closetEventsRegistered = on;
    }

    /// <summary>The item is in the physics grab, or in the hand.</summary>
    public static bool IsTutorialItemHeld(GrabModule? grab, Rigidbody? body, InventoryHand? hand, InventoryItem? item)
    {
        // The grab must hold this very body; carrying some other object does not count.
        if (grab != null && body != null && grab.IsGrabbing && grab.GrabbedBody == body) return true;
        // The item is tested for null first, because an empty hand and a missing item would
        // otherwise compare as equal and pass for held.
        return hand != null && item != null && hand.CurrentItem == item;
    }

    private IEnumerator PickUpAndDrop()
    {
        // Inactive children are searched too, so a module that is switched off at this moment is
        // still found.
        var grab = player!.SceneObject.GetComponentInChildren<GrabModule>(true);
        var hand = player.SceneObject.GetComponentInChildren<InventoryHand>(true);
        Rigidbody? body = null;
        InventoryItem? item = null;
        if (tutorialItem != null)
        {
            body = tutorialItem.SceneObject.GetComponentInChildren<Rigidbody>(true);
            item = tutorialItem.SceneObject.GetComponentInChildren<InventoryItem>(true);
            tutorialItem.SceneObject.SetActive(true);
            yield return tutorialItem.ActivateWithPopup();
        }
        if (part4Popup1 != null) yield return part4Popup1.AnimateIn();

        // When false, both waits below are skipped and the popups simply play in and out, so a
        // scene without the needed components does not hang here.
        bool detect = true;
        if (grab == null && hand == null)
        {
            Log.Warning("FirstNightTutorial: No GrabModule or InventoryHand found. Skipping Part 4 pickup detection.", this);
            detect = false;
        }
        else if (body == null && item == null)
        {
            Log.Warning("FirstNightTutorial: Tutorial item has no Rigidbody or InventoryItem. Skipping Part 4 pickup detection.", this);
            detect = false;
        }
        while (detect && !IsTutorialItemHeld(grab, body, hand, item)) yield return null;

        if (tutorialItem != null) tutorialItem.StopFloating();
        if (part4Popup1 != null) yield return part4Popup1.AnimateOut();
        if (part4Popup2 != null) yield return part4Popup2.AnimateIn();
        while (detect && IsTutorialItemHeld(grab, body, hand, item)) yield return null;
        // Dropping physics is switched on only after the toy has left the hand or the grab.
        if (tutorialItem != null) tutorialItem.EnableDropPhysics();
        if (part4Popup2 != null) yield return part4Popup2.AnimateOut();
    }

    private IEnumerator FinalPopupSequence()
    {
        var popup = finalPopup;
        if (popup == null) yield break;
        // A skip can stop the lessons in the middle of this sequence and leave the listener
        // attached; removing it first keeps it from being registered twice when the sequence runs
        // again.
        popup.OnSequenceComplete.RemoveListener(_onFinalPopupDone);
        popup.OnSequenceComplete.AddListener(_onFinalPopupDone);
        // Reset before the popup starts, since an interrupted earlier run may have left it true
        // and the wait below would then end at once.
        _finalPopupDone = false;
        popup.SceneObject.SetActive(true);
        yield return popup.ShowSequence();
        while (!_finalPopupDone) yield return null;
        popup.OnSequenceComplete.RemoveListener(_onFinalPopupDone);
        yield return Wait.Seconds(completionDisplayDuration);
        // The hide may return nothing to wait for, in which case a single frame is given instead.
        var hiding = popup.HidePopup();
        if (hiding != null) yield return hiding;
        else yield return null;
    }

    private IEnumerator CompletionRoutine()
    {
        _forcing = true;   // completion has begun: a skip from here on is ignored
        // The door opens up before the completion text shows, while the clock and the enemies are
        // still held back.
        RestoreDoor();
        if (completionText != null)
        {
            completionText.SceneObject.SetActive(true);
            completionText.Text = CompletedText;
            yield return Wait.Seconds(completionDisplayDuration);
            completionText.SceneObject.SetActive(false);
        }
        ShowLessons(false);
        // No yield may come between this and the clearing of _tutorialActive: Update would see the
        // clock running with the tutorial still active and take the hold again.
        ReleaseTimer();
        // Set before the event is raised, so a listener that reads IsBlockingEnemySpawns already
        // gets false.
        _tutorialCompleted = true;
        RaiseReleased();
        _tutorialRoutine = null;
        _tutorialActive = false;
        if (tutorialItem != null)
        {
            yield return Wait.Seconds(tutorialItemDisableDelay);
            tutorialItem.SceneObject.SetActive(false);
        }
        Destroy(SceneObject, 1f);
    }

    private void RaiseReleased()
    {
        // An exception from a subscriber is logged and goes no further, because it would otherwise
        // end the routine before its state is cleared and the object destroyed. Subscribers after
        // the one that threw are not called.
        try { TutorialBlockingStateReleased?.Invoke(); }
        catch (Exception e) { Log.Warning("FirstNightTutorial: TutorialBlockingStateReleased error: " + e.Message, this); }
    }

    private IEnumerator ForceCompleteRoutine()
    {
        // The skip may come before the lessons have begun, in which case there is nothing to stop
        // and the steps below do the whole setup.
        if (_tutorialRoutine != null) StopRoutine(_tutorialRoutine);
        _tutorialRoutine = null;
        _tutorialActive = true;
        _tutorialCompleted = false;
        HoldTimer();
        ResolvePlayer();
        // The stopped routine can no longer reach its own unregistering, so it is done here.
        RegisterClosets(false);
        HideAllUiImmediate();
        LockDoor();
        ShowLessons(true);
        // The skip may land in the looking lesson, where movement is switched off.
        SetMovement(true);
        if (tutorialItem != null)
        {
            tutorialItem.StopFloating();
            tutorialItem.Enabled = false;
        }
        yield return FinalPopupSequence();
        yield return CompletionRoutine();
        _forceCompleteRoutine = null;
    }

    private void HideAllUiImmediate()
    {
        Show(part1UI, false);
        Show(part2UI, false);
        if (part3Popup1 != null) part3Popup1.HideImmediate();
        if (part3Popup2 != null) part3Popup2.HideImmediate();
        if (part3Popup3 != null) part3Popup3.HideImmediate();
        if (part4Popup1 != null) part4Popup1.HideImmediate();
        if (part4Popup2 != null) part4Popup2.HideImmediate();
        if (finalPopup != null) finalPopup.HideImmediate();
        if (completionText != null) completionText.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also comes through here and must not clear the reference to the
        // instance that won.
        if (ReferenceEquals(_instance, this)) _instance = null;
        RegisterClosets(false);
        if (finalPopup != null) finalPopup.OnSequenceComplete.RemoveListener(_onFinalPopupDone);
        if (_subscribedChapter && chapterSystem != null) chapterSystem.onChapterStarted.RemoveListener(_onChapterStarted);
        if (_subscribedNight && nightSystem != null)
        {
            nightSystem.onNightStarted.RemoveListener(_onNightStarted);
            nightSystem.onPhaseChanged.RemoveListener(_onPhaseChanged);
        }
        // Destroyed mid-lesson: give back what it took, so the night is not left frozen or the player stuck,
        // and take its prompts off the screen with the checklist back.
        if (_tutorialActive)
        {
            HideAllUiImmediate();
            ShowLessons(false);
        }
        ReleaseTimer();
        RestoreDoor();
        // A hold is still recorded only if the object goes during the looking lesson; the player
        // then gets the earlier setting back, whatever it was.
        if (_movementHeldOn != null) { _movementHeldOn.Movement.AllowMovement = _movementBefore; _movementHeldOn = null; }
        else if (player != null && _tutorialActive) player.Movement.AllowMovement = true;
        _tutorialActive = false;
    }
}
