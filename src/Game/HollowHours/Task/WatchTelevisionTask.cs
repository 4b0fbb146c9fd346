using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// Watching television: the task counts the seconds of scaled time in which the player's sight sensor sees
/// the screen while the set plays and is not broken, and completes at <see cref="requiredWatchTime"/>.
/// The sensor is the player's own (through the vision module), looked up until it exists; never another's.
/// </summary>
public sealed class WatchTelevisionTask : TaskBehaviour
{
    public TVVideoController? tvController;
    /// <summary>Unset: the player's vision module's sensor, as soon as there is one.</summary>
    public LineOfSightSensor? playerSensor;
    /// <summary>What the sensor must see; the television's own object when unset.</summary>
    public SceneObject? tvDetectionTarget;
    /// <summary>Seconds of scaled time.</summary>
    public float requiredWatchTime = 10f;
    public bool resetOnInterrupt;
    public bool debugMode;

    public float currentWatchTime;
    public bool isTaskActive;
    [NonSerialized] private bool _reportedMissingSensor;

    protected override void Start()
    {
        ResolveSensor();
        if (tvDetectionTarget == null && tvController != null) tvDetectionTarget = tvController.SceneObject;
    }

    // The vision module may come into the scene after this item: keep asking it until it answers.
    private bool ResolveSensor()
    {
        if (playerSensor != null) return true;
        var vision = PlayerVisionModule.Instance;
        if (vision != null && vision.sightSensor != null) playerSensor = vision.sightSensor;
        if (playerSensor != null) return true;
        if (!_reportedMissingSensor)
        {
            _reportedMissingSensor = true;
            Log.Error("WatchTelevisionTask: No LineOfSightSensor found! Assign the player's sensor or add a PlayerVisionModule.", this);
        }
        return false;
    }

    protected override void Update()
    {
        if (!isTaskActive || !IsEntryActive()) return;
        if (tvController == null || tvDetectionTarget == null || !ResolveSensor()) return;
        bool watching = playerSensor!.IsDetected(tvDetectionTarget) && tvController.IsPlaying && !tvController.IsBroken;
        if (watching)
        {
            currentWatchTime += Time.DeltaTime;
            if (debugMode) Log.Info(string.Format(CultureInfo.InvariantCulture, "WatchTelevisionTask: Watching... {0:F1}/{1:F1}s", currentWatchTime, requiredWatchTime), this);
            if (currentWatchTime >= requiredWatchTime)
            {
                if (debugMode) Log.Info("WatchTelevisionTask: Task completed!", this);
                isTaskActive = false;
                CompleteEntry();
            }
        }
        else if (resetOnInterrupt && currentWatchTime > 0f)
        {
            if (debugMode) Log.Info("WatchTelevisionTask: Interrupted — resetting progress.", this);
            currentWatchTime = 0f;
        }
    }

    public override void OnTaskEntryActivationChanged(bool isActive)
    {
        isTaskActive = isActive;
        if (!isActive) return;
        currentWatchTime = 0f;
        if (debugMode) Log.Info("WatchTelevisionTask: Task activated. Player must watch the TV while it plays.", this);
    }

    public override void ResetTaskItem()
    {
        currentWatchTime = 0f;
        isTaskActive = false;
    }
}
