using System.Numerics;
using Lantern;
using Vantor.Inventory;

namespace HollowHours;

/// <summary>
/// The box of door handles in the hall: each use puts a fresh handle (a clone of the template) into the
/// player's empty hand, up to <see cref="handlesPerNight"/> a night, and hides one of the handle models in
/// the box. Every Night start refills it.
/// </summary>
public sealed class HandleBox : Behaviour
{
    /// <summary>The handle item cloned at each grab; may be a hidden object (the clone is switched on).</summary>
    public SceneObject? handlePrototype;
    public int handlesPerNight = 10;
    [NonSerialized] private int _remainingHandles;
    /// <summary>World-space offset from the box at which the clone appears.</summary>
    public Vector3 spawnOffset = new(0f, 0.5f, 0f);
    public AudioClip? grabSound, emptySound;
    public AudioSource? audioSource;
    /// <summary>The handle models shown in the box, hidden from the last slot to the first as handles go.</summary>
    public SceneObject?[] visualHandles = new SceneObject?[5];
    public EventList onHandleGrabbed = new();
    public EventList onBoxEmpty = new();
    public EventList<int> onRemainingChanged = new();
    public bool debugMode;

    [NonSerialized] private NightSystem? _night;
    private readonly Action<int> _onNightStarted;

    public HandleBox() => _onNightStarted = OnNightStarted;

    public int RemainingHandles => _remainingHandles;
    public bool HasHandles => RemainingHandles > 0;

    private string Prefix => "[HandleBox '" + Name + "']: ";

    protected override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        if (audioSource == null) audioSource = SceneObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        _remainingHandles = handlesPerNight;
        _night = NightSystem.Instance;
        if (_night != null)
        {
            _night.onNightStarted.AddListener(_onNightStarted);
            if (debugMode) Log.Info(Prefix + "Subscribed to NightSystem events.", this);
        }
        else if (debugMode) Log.Warning(Prefix + "NightSystem not found. Handle count won't reset automatically.", this);
    }

    protected override void OnDestroy()
    {
        if (_night != null) _night.onNightStarted.RemoveListener(_onNightStarted);
        _night = null;
    }

    /// <summary>The "Interaction" message.</summary>
    public void Interaction() => GrabHandle();

    /// <summary>Puts a handle into the player's empty hand; false (state unchanged) when the box is empty or the hand busy or missing.</summary>
    public bool GrabHandle()
    {
        if (_remainingHandles <= 0)
        {
            if (debugMode) Log.Info(Prefix + "No handles remaining!", this);
            PlaySound(emptySound);
            onBoxEmpty.Invoke();
            return false;
        }
        var hand = Engine.Current?.Scenes.FindFirst<InventoryHand>();
        if (hand == null)
        {
            Log.Error(Prefix + "Could not find InventoryHand in scene!", this);
            return false;
        }
        if (hand.CurrentItem != null)
        {
            if (debugMode) Log.Info(Prefix + "Player already holding an item.", this);
            return false;
        }
        if (handlePrototype == null)
        {
            Log.Error(Prefix + "The handle template (handlePrototype) is not assigned!", this);
            return false;
        }

        // Under the box's own parent, so a handle dropped on the floor leaves with the house at the map swap.
        var clone = Instantiate(handlePrototype, Transform.Parent);
        clone.Transform.Position = Transform.Position + spawnOffset;
        clone.Transform.Rotation = Quaternion.Identity;
        clone.SetActive(true);
        var item = clone.GetComponent<InventoryItem>();
        if (item == null)
        {
            Log.Error(Prefix + "The handle template has no InventoryItem component!", this);
            Destroy(clone);
            return false;
        }

        hand.Equip(item);
        _remainingHandles--;
        HideNextVisualHandle();
        if (debugMode) Log.Info(string.Format("[HandleBox '{0}']: Handle grabbed! Remaining: {1}", Name, _remainingHandles), this);
        PlaySound(grabSound);
        onHandleGrabbed.Invoke();
        onRemainingChanged.Invoke(_remainingHandles);
        return true;
    }

    /// <summary>Refills the box and shows every handle model.</summary>
    public void ResetHandles()
    {
        _remainingHandles = handlesPerNight;
        for (int i = 0; i < visualHandles.Length; i++)
            if (visualHandles[i] != null) visualHandles[i]!.SetActive(true);
        if (debugMode) Log.Info(Prefix + "All visual handles reactivated.", this);
        onRemainingChanged.Invoke(_remainingHandles);
    }

    public void OnNightStarted(int night)
    {
        ResetHandles();
        if (debugMode) Log.Info(string.Format("[HandleBox '{0}']: Night {1} started. Handles reset to {2}.", Name, night, handlesPerNight), this);
    }

    private void HideNextVisualHandle()
    {
        for (int i = visualHandles.Length - 1; i >= 0; i--)
        {
            var handle = visualHandles[i];
            if (handle == null || !handle.ActiveSelf) continue;
            handle.SetActive(false);
            if (debugMode) Log.Info(Prefix + "Deactivated visual handle '" + handle.Name + "'", this);
            return;
        }
    }

    private void PlaySound(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }
}
