using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// The rule the two zone items share: the task completes when at least <see cref="targetCount"/> objects
/// carrying <see cref="requiredTag"/> stay inside the item's trigger volume for a short validation. Objects
/// are counted by their rigid body's object, once each, however many colliders they have; while active, an
/// overlap query rebuilds the count every 0.4 s. A reset switches off the tagged objects left inside.
/// </summary>
public abstract class ObjectZoneTask : TaskBehaviour
{
    private const float CheckInterval = 0.4f;
    private const int MaxOverlaps = 64;
    // One wait serves every round of the check: the active zone allocates nothing.
    private static readonly WaitSeconds CheckWait = Wait.Seconds(CheckInterval);

    public int targetCount = 3;
    public string requiredTag = "Grab";
    public readonly List<SceneObject> containedObjects = new();
    public Collider? triggerCollider;
    public bool debugMode;
    public bool isTaskActive;

    [NonSerialized] private readonly Collider[] _overlaps = new Collider[MaxOverlaps];
    [NonSerialized] private Routine? _validation;

    /// <summary>Prefix of the item's debug lines ("PlaceToysTask: ").</summary>
    protected abstract string LogPrefix { get; }

    protected override void Awake()
    {
        if (triggerCollider == null) triggerCollider = GetComponent<Collider>();
    }

    // ---- bodies in the volume ----

    protected override void OnTriggerEnter(Collider other) => Counted(other);
    protected override void OnTriggerStay(Collider other) => Counted(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other, out var o)) return;
        if (!containedObjects.Remove(o)) return;
        DebugLog(LogPrefix + "Removed '" + o.Name + "'. Count: " + containedObjects.Count + "/" + targetCount);
    }

    private void Counted(Collider other)
    {
        if (!Counts(other, out var o) || containedObjects.Contains(o)) return;
        containedObjects.Add(o);
        DebugLog(LogPrefix + "Added '" + o.Name + "'. Count: " + containedObjects.Count + "/" + targetCount);
        CheckCompletion();
    }

    private bool Counts(Collider other, out SceneObject counted)
    {
        counted = null!;
        if (!isTaskActive || !IsEntryActive() || other == null || !Tagged(other, out counted)) return false;
        return true;
    }

    // A prop is its rigid body's object: a toy with several colliders is one toy.
    private bool Tagged(Collider c, out SceneObject counted)
    {
        var body = c.AttachedRigidbody;
        counted = body != null ? body.SceneObject : c.SceneObject;
        return c.SceneObject.CompareTag(requiredTag) || counted.CompareTag(requiredTag);
    }

    // ---- completion ----

    private void CheckCompletion()
    {
        if (containedObjects.Count < targetCount) return;
        if (_validation is { IsRunning: true }) return;
        DebugLog(LogPrefix + "Target count reached! Starting validation (" + CheckInterval.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s)...");
        _validation = StartRoutine(ValidateTaskConditionRoutine(CheckInterval));
    }

    public override bool CheckTaskConditions()
    {
        DebugLog(LogPrefix + "Validating... Count: " + containedObjects.Count + "/" + targetCount);
        return containedObjects.Count >= targetCount;
    }

    public override void OnTaskConditionsMet()
    {
        if (!isTaskActive) return;
        DebugLog(LogPrefix + "Validation successful! Task Complete.");
        CompleteTask();
    }

    public override void OnTaskConditionsFailed() => DebugLog(LogPrefix + "Validation failed. Objects removed during delay.");

    /// <summary>Marks the item inactive and completes its entry at once.</summary>
    public void CompleteTask()
    {
        isTaskActive = false;
        CompleteEntry();
    }

    // ---- activation and reset ----

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        isTaskActive = isActive;
        if (isActive)
        {
            DebugLog(LogPrefix + "Activated. Starting continuous check.");
            StartRoutine(ContinuousCheck());
        }
        else StopAllRoutines();
    }

    private IEnumerator ContinuousCheck()
    {
        while (isTaskActive)
        {
            yield return CheckWait;
            if (!isTaskActive) yield break;
            PerformOverlapCheck();
            CheckCompletion();
        }
    }

    public override void ResetTaskItem()
    {
        StopAllRoutines();
        isTaskActive = false;
        containedObjects.Clear();
        DebugLog(LogPrefix + "Resetting and clearing zone.");
        PerformOverlapCheck();
        for (int i = 0; i < containedObjects.Count; i++) containedObjects[i].SetActive(false);
        containedObjects.Clear();
    }

    /// <summary>Lists the tagged objects inside the volume now, each once.</summary>
    public void PerformOverlapCheck()
    {
        var zone = triggerCollider;
        if (zone == null) return;
        containedObjects.Clear();
        int n;
        var t = zone.Transform;
        switch (zone)
        {
            case BoxCollider box:
                var scale = Vector3.Abs(t.LossyScale);
                n = Lantern.Physics.OverlapBoxNonAlloc(t.TransformPoint(box.Center), box.Size * 0.5f * scale, _overlaps, t.Rotation,
                    Lantern.Physics.AllLayers, QueryTriggers.Collide);
                break;
            case SphereCollider sphere:
                var s = Vector3.Abs(t.LossyScale);
                n = Lantern.Physics.OverlapSphereNonAlloc(t.TransformPoint(sphere.Center), sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), _overlaps,
                    Lantern.Physics.AllLayers, QueryTriggers.Collide);
                break;
            default:
                var b = zone.Bounds;
                n = Lantern.Physics.OverlapBoxNonAlloc(b.Center, b.Extents, _overlaps, Quaternion.Identity, Lantern.Physics.AllLayers, QueryTriggers.Collide);
                break;
        }
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c == null || !Tagged(c, out var o) || containedObjects.Contains(o)) continue;
            containedObjects.Add(o);
        }
    }

    protected void DebugLog(string line)
    {
        if (debugMode) Log.Info(line, this);
    }
}
