using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// A scripted scare zone: while the player stands in its trigger volume, it watches whether the player's sensor
/// detects a staged figure. The first time it does, it fires the figure's animation (a trigger or a bool),
/// raises <see cref="onEnemySeen"/> and can switch an object off after a delay or once an animation state has
/// played through. It can also switch that object on at entry and off at exit.
/// </summary>
public sealed class EnemySightTrigger : Behaviour
{
    public bool requireTriggerForDetection = true;
    public bool requireTriggerCollider = true;
    public SceneObject? objectToActivate;
    public bool deactivateOnExit;
    public bool deactivateAfterAnimation;
    /// <summary>Above 0: scaled seconds after the scare before the object goes off.</summary>
    public float deactivationDelay;
    /// <summary>With no delay: the object goes off once this state has played through.</summary>
    public string animationStateName = "";
    /// <summary>Scaled seconds the wait for that state (and for it to play through) may take before the object goes off anyway.</summary>
    public float maxStateWaitSeconds = 10f;
    public string playerTag = "Player";
    public LineOfSightSensor? playerSensor;
    public SceneObject? enemyToDetect;
    public Animator? animatorToTrigger;
    public string animationTriggerName = "EnemySeen";
    public bool useBoolParameter;
    public bool continuousDetection = true;
    public float detectionDelay;
    public EventList onPlayerEntered = new();
    public EventList onPlayerExited = new();
    public EventList onEnemySeen = new();
    public EventList onObjectDeactivated = new();
    public bool debugMode;

    [NonSerialized] private bool _playerInTrigger;
    [NonSerialized] private bool _enemyHasBeenSeen;
    [NonSerialized] private float _detectionTimer;
    [NonSerialized] private bool _delayedCheckDone;
    [NonSerialized] private Routine? _deactivationRoutine;

    public bool IsPlayerInTrigger => _playerInTrigger;
    public bool HasEnemyBeenSeen => _enemyHasBeenSeen;

    private string Prefix => "EnemySightTrigger '" + SceneObject.Name + "': ";

    private void Info(string message)
    {
        if (debugMode) Log.Info(Prefix + message, this);
    }

    protected override void Start()
    {
        if (requireTriggerForDetection && requireTriggerCollider)
        {
            var c = SceneObject.GetComponent<Collider>();
            if (c == null || !c.IsTrigger) Log.Warning(Prefix + "No trigger collider found! Add a collider and set 'Is Trigger' to true.", this);
        }
        if (objectToActivate != null && !objectToActivate.ActiveSelf)
            Info("Target object '" + objectToActivate.Name + "' is initially deactivated.");
    }

    public void SetPlayerSensor(LineOfSightSensor? sensor) => playerSensor = sensor;
    public void SetEnemyToDetect(SceneObject? enemy) => enemyToDetect = enemy;

    protected override void Update()
    {
        if (_enemyHasBeenSeen) return;
        if (requireTriggerForDetection && !_playerInTrigger) return;
        if (detectionDelay > 0f)
        {
            _detectionTimer += Time.DeltaTime;
            if (_detectionTimer < detectionDelay) return;
        }
        if (!requireTriggerForDetection || continuousDetection) CheckForEnemySight();
        else if (detectionDelay > 0f && !_delayedCheckDone)
        {
            // A single check that waited out its delay: it is made once the delay has passed.
            _delayedCheckDone = true;
            CheckForEnemySight();
        }
    }

    /// <summary>Fires the scare when the sensor detects the target now (with a sensor, a target and a state machine set).</summary>
    public void CheckForEnemySight()
    {
        if (playerSensor == null || enemyToDetect == null || animatorToTrigger == null) return;
        if (playerSensor.IsDetected(enemyToDetect)) OnEnemySeen();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(playerTag)) return;
        Info("Player entered trigger zone.");
        _detectionTimer = 0f;
        _delayedCheckDone = false;
        _playerInTrigger = true;
        if (objectToActivate != null)
        {
            objectToActivate.SetActive(true);
            Info("Activated '" + objectToActivate.Name + "'.");
        }
        onPlayerEntered.Invoke();
        if (!continuousDetection && detectionDelay <= 0f) CheckForEnemySight();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(playerTag)) return;
        Info("Player exited trigger zone.");
        _playerInTrigger = false;
        if (deactivateOnExit && objectToActivate != null)
        {
            objectToActivate.SetActive(false);
            Info("Deactivated '" + objectToActivate.Name + "'.");
        }
        if (useBoolParameter && animatorToTrigger != null && !string.IsNullOrEmpty(animationTriggerName)) animatorToTrigger.SetBool(animationTriggerName, false);
        onPlayerExited.Invoke();
    }

    private void OnEnemySeen()
    {
        if (_enemyHasBeenSeen) return;
        _enemyHasBeenSeen = true;
        Info("Enemy detected by player sensor! Triggering animation.");
        if (animatorToTrigger != null && !string.IsNullOrEmpty(animationTriggerName))
        {
            if (useBoolParameter) animatorToTrigger.SetBool(animationTriggerName, true);
            else animatorToTrigger.SetTrigger(animationTriggerName);
        }
        onEnemySeen.Invoke();
        if (!deactivateAfterAnimation || objectToActivate == null) return;
        if (deactivationDelay > 0f) _deactivationRoutine = StartRoutine(DeactivateAfter(deactivationDelay));
        else if (!string.IsNullOrEmpty(animationStateName)) _deactivationRoutine = StartRoutine(DeactivateAfterState());
    }

    private IEnumerator DeactivateAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _deactivationRoutine = null;
        DeactivateObject();
    }

    private IEnumerator DeactivateAfterState()
    {
        yield return null;
        float waited = 0f;
        // Into the state, then through it; each wait has its limit, so a state that never comes (or loops) still ends.
        while (animatorToTrigger != null && !animatorToTrigger.GetCurrentStateInfo(0).IsName(animationStateName) && waited < maxStateWaitSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        while (animatorToTrigger != null && waited < maxStateWaitSeconds)
        {
            var info = animatorToTrigger.GetCurrentStateInfo(0);
            if (!info.IsName(animationStateName) || info.NormalizedTime >= 1f) break;
            waited += Time.DeltaTime;
            yield return null;
        }
        if (waited >= maxStateWaitSeconds)
            Log.Warning(Prefix + $"State '{animationStateName}' did not play through within {maxStateWaitSeconds:F0} s; deactivating anyway.", this);
        _deactivationRoutine = null;
        DeactivateObject();
    }

    /// <summary>Switches <see cref="objectToActivate"/> off and raises <see cref="onObjectDeactivated"/>.</summary>
    public void DeactivateObject()
    {
        if (objectToActivate != null)
        {
            objectToActivate.SetActive(false);
            Info("Deactivated '" + objectToActivate.Name + "' after animation.");
        }
        onObjectDeactivated.Invoke();
    }

    /// <summary>Ready to scare again: not seen, timer at 0, the bool cleared, a pending switch-off cancelled.</summary>
    public void ResetTrigger()
    {
        _enemyHasBeenSeen = false;
        _detectionTimer = 0f;
        _delayedCheckDone = false;
        if (useBoolParameter && animatorToTrigger != null && !string.IsNullOrEmpty(animationTriggerName)) animatorToTrigger.SetBool(animationTriggerName, false);
        if (_deactivationRoutine is not null) StopRoutine(_deactivationRoutine);
        _deactivationRoutine = null;
        Info("Trigger state reset.");
    }
}
