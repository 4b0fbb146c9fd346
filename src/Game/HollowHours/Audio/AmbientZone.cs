/*
 * Switches the ambience as the player crosses a pair of triggers, in either direction. Awake puts
 * a TriggerListener on each trigger's object; the listeners filter by tag and report to
 * TriggerEntered, which decides between Enter and Exit from isPlayerInZone and the trigger that
 * was passed first. Enter and Exit then call AmbienceManager and raise the zone's events.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// A stretch of the house with its own sound (the bathroom's dripping tap): passing one of its two
/// triggers enters it, passing the other leaves it; while inside, the ambience plays the zone's clip.
/// </summary>
public sealed class AmbientZone : Behaviour
{
    public Collider? entryTrigger;
    public Collider? exitTrigger;
    public AudioClip? ambientClip;
    public float zoneVolume = 1f;
    public float fadeInDuration = 2f;
    public float fadeOutDuration = 2f;
    /// <summary>
    /// Handed to the listeners in Awake, so a later change does not reach them.
    /// </summary>
    public string playerTag = "Player";
    public EventList onZoneEntered = new(), onZoneExited = new();
    public bool debugMode;

    private bool isPlayerInZone;
    /// <summary>
    /// The trigger that opened the current visit; only the opposite one ends it.
    /// </summary>
    private bool playerEnteredFromEntry;

    public AudioClip? AmbientClip => ambientClip;
    public bool IsPlayerInZone => isPlayerInZone;

    private string Prefix => "[AmbientZone '" + SceneObject.Name + "'] ";

    protected override void Awake()
    {
        Relay(entryTrigger, true, "No entry trigger assigned!", "Entry trigger setup on '");
        Relay(exitTrigger, false, "No exit trigger assigned!", "Exit trigger setup on '");
    }

    /// <summary>
    /// An object that already has a listener gets it reinitialised, so the two triggers need
    /// separate objects; on a shared one the second setup would replace the first.
    /// </summary>
    private void Relay(Collider? trigger, bool isEntry, string missing, string setup)
    {
        if (trigger == null) { Log.Warning(Prefix + missing, this); return; }
        var listener = trigger.SceneObject.GetComponent<TriggerListener>() ?? trigger.SceneObject.AddComponent<TriggerListener>();
        listener.Initialize(this, isEntry, playerTag);
        if (debugMode) Log.Info(Prefix + setup + trigger.SceneObject.Name + "'", this);
    }

    /// <summary>
    /// Coming in by the exit trigger and out by the entry trigger works just as well as the other
    /// way round. Touching the same trigger again while inside does nothing.
    /// </summary>
    internal void TriggerEntered(bool isEntry)
    {
        if (!isPlayerInZone)
        {
            playerEnteredFromEntry = isEntry;
            Enter(log: true);
        }
        else if (isEntry != playerEnteredFromEntry) Exit();
    }

    /// <summary>
    /// Only writes a debug message; leaving a trigger never changes the zone's state.
    /// </summary>
    internal void TriggerLeft(bool isEntry)
    {
        if (!isPlayerInZone && isEntry == playerEnteredFromEntry && debugMode)
            Log.Info(Prefix + "Player backed out of trigger.", this);
    }

    /// <summary>
    /// Counts as coming in by the entry trigger, so passing the exit trigger ends the visit.
    /// </summary>
    public void ForceEnterZone()
    {
        playerEnteredFromEntry = true;
        Enter(log: false);
    }

    public void ForceExitZone() => Exit();

    private void Enter(bool log)
    {
        isPlayerInZone = true;
        if (log && debugMode) Log.Info(Prefix + "Player entered zone. Playing ambient: '" + (ambientClip != null ? ambientClip.Name : "") + "'", this);
        // Without a clip the ambience plays on unchanged, though the zone still counts as entered
        // and the event is raised.
        if (ambientClip != null) AmbienceManager.Instance.TransitionToAmbient(ambientClip, fadeInDuration, zoneVolume);
        onZoneEntered.Invoke();
    }

    private void Exit()
    {
        isPlayerInZone = false;
        if (debugMode) Log.Info(Prefix + "Player exited zone.", this);
        // Fades to silence whatever ambience is playing; the sound from before the zone is not
        // restored here.
        AmbienceManager.Instance.FadeOutAll(fadeOutDuration);
        onZoneExited.Invoke();
    }

    /// <summary>Sits on each trigger's object and tells the zone when the player passes it.</summary>
    public sealed class TriggerListener : Behaviour
    {
        private AmbientZone? _zone;
        private bool _isEntry;
        private string _playerTag = "Player";

        public void Initialize(AmbientZone parent, bool isEntry, string playerTag)
        {
            _zone = parent;
            _isEntry = isEntry;
            _playerTag = playerTag;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (_zone != null && other.SceneObject.CompareTag(_playerTag)) _zone.TriggerEntered(_isEntry);
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (_zone != null && other.SceneObject.CompareTag(_playerTag)) _zone.TriggerLeft(_isEntry);
        }
    }
}
