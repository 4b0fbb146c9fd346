/*
 * Decides what the jester does and carries it out frame by frame. EnterState does the entry work
 * of a state and starts its routine if it has one; the chase and the walk to the door have none
 * and are driven by Update. Each frame Update first matches animation and footsteps to the real
 * speed, then lets the sensors turn a patrol or door walk into a chase, then runs the current
 * state's step. The jumpscare goes round EnterState: TriggerJumpscare sets the state itself and
 * hands over to a separate death routine.
 */
using System.Globalization;
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class JesterEnemyAI
{
    /// <summary>
    /// Compared with the number GetNearestDoorState returns; the debug text in PerformDoorCheck
    /// spells out the same values, so they must change together.
    /// </summary>
    private const int DoorNone = -1, DoorClosed = 0, DoorOpen = 1, DoorLocked = 2;

    /// <summary>
    /// Does not stop a routine that is still running: a caller that interrupts one calls
    /// StopStateRoutine first. The state is written before the entry work because the routines test
    /// it.
    /// </summary>
    private void EnterState(JesterState next)
    {
        if (debugMode) DebugLog(EnemyPlacement.StateChange(_currentState, next));
        _currentState = next;
        switch (next)
        {
            case JesterState.Hidden:
                DebugLog("Jester is now hidden/idle.");
                break;
            case JesterState.Spawning:
                _stateRoutine = StartRoutine(SpawnRoutine());
                break;
            case JesterState.ChasingPlayer:
                Resume(chaseSpeed);
                // Each chase gets the full maxChaseDuration, including one that follows a patrol.
                _chaseTimer = 0f;
                // Stays up through banging and the jumpscare; entering Patrolling or Despawning
                // hides it.
                if (vignetteController != null) vignetteController.ForceShow(this, 0.5f);
                StartChaseCrying();
                if (player != null && _agent != null && _agent.IsOnNavMesh)
                {
                    _agent.SetDestination(player.Position);
                    DebugLog("CHASING PLAYER!");
                }
                break;
            case JesterState.Patrolling:
                HideVignette();
                StopChaseCrying();
                // Halts the chase movement; PatrolRoutine resumes the agent at patrol speed once
                // it has a point.
                StopAgent();
                _stateRoutine = StartRoutine(PatrolRoutine());
                break;
            case JesterState.MovingToDoor:
                Resume(doorApproachSpeed);
                _doorSearchTimer = 0f;
                if (doorTarget != null && _agent != null && _agent.IsOnNavMesh)
                {
                    _agent.SetDestination(doorTarget.Position);
                    if (debugMode) DebugLog("Moving to door target at: " + doorTarget.Position);
                }
                break;
            // The vignette and chase cry are left on here, and the Despawning that follows the
            // banging ends them.
            case JesterState.BangingOnDoor:
                StopAgent();
                _stateRoutine = StartRoutine(BangingRoutine());
                break;
            // TriggerJumpscare does the entry work and sets this state directly.
            case JesterState.Jumpscare:
                break;
            case JesterState.Despawning:
                HideVignette();
                StopChaseCrying();
                StopAgent();
                if (preventDespawn)
                {
                    DebugLog("preventDespawn is ON. Enemy will NOT fade out.");
                    // No fade runs, so the collider and agent stay enabled, and as Hidden the
                    // jester can be woken again at once.
                    _currentState = JesterState.Hidden;
                }
                else _stateRoutine = StartRoutine(DespawnRoutine());
                break;
        }
    }

    private void Resume(float speed)
    {
        if (_agent == null) return;
        _agent.Speed = speed;
        _agent.IsStopped = false;
    }

    private void StopAgent()
    {
        if (_agent != null && _agent.IsOnNavMesh) _agent.IsStopped = true;
    }

    private void HideVignette()
    {
        if (vignetteController != null) vignetteController.ForceHide(this);
    }

    // ---- the frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The walk and its footsteps follow how fast it really moves: slowed at a corner or a door, it does not skate.
        float speed = EnemyAnimationController.ActualSpeed(_agent);
        bool moving = speed > MovingSpeed;
        // States other than the chase and the door walk use the patrol profile.
        var profile = _currentState switch
        {
            JesterState.MovingToDoor => EnemyAnimationController.MovementSyncProfile.Approach,
            JesterState.ChasingPlayer => EnemyAnimationController.MovementSyncProfile.Chase,
            _ => EnemyAnimationController.MovementSyncProfile.Patrol,
        };
        if (enemyAnimation != null) enemyAnimation.PlayMovement(moving, profile, speed);
        Footsteps(dt, moving && _agent != null && !_agent.IsStopped, profile, speed);

        // A faded-out jester looks for no one.
        bool detected = _currentState != JesterState.Hidden && IsPlayerDetected();
        if (lookAnimator != null)
            lookAnimator.Enabled = detected && _currentState is not (JesterState.Hidden or JesterState.Jumpscare or JesterState.Despawning);
        // A spawning jester finishes its fade and a banging one its banging, whatever the sensors
        // see.
        if (detected && !_jumpscareTriggered && _currentState is (JesterState.Patrolling or JesterState.MovingToDoor))
        {
            if (debugMode) DebugLog("Player detected by sensor! Switching to chase from " + StateNames<JesterState>.Of(_currentState));
            // A patrol routine left running would stop the agent on reaching its point, in the
            // middle of the chase.
            StopStateRoutine();
            EnterState(JesterState.ChasingPlayer);
        }

        // The state is read again after the detection above, so a chase that began there takes its
        // first step in this frame.
        if (_currentState == JesterState.MovingToDoor) UpdateMovingToDoor(dt);
        else if (_currentState == JesterState.ChasingPlayer) UpdateChase(dt);
    }

    private void Footsteps(float dt, bool walking, EnemyAnimationController.MovementSyncProfile profile, float speed)
    {
        if (audioSourceSFX == null || footstepSounds.Length == 0) return;
        if (!walking)
        {
            // Standing still shortens a long wait: 0.4 s left becomes 0.1 s, so the first step
            // sounds soon after it sets off.
            _footstepTimer = MathF.Min(_footstepTimer, 0.1f);
            return;
        }
        _footstepTimer -= dt;
        if (_footstepTimer > 0f) return;
        var clip = RandomClip(footstepSounds);
        if (clip != null) audioSourceSFX.PlayOneShot(clip, footstepVolume);
        // The interval follows the animation's profile and speed so that sound and feet agree; the
        // fixed value serves only without an animation controller.
        _footstepTimer = enemyAnimation != null ? enemyAnimation.GetSynchronizedFootstepInterval(profile, speed) : footstepInterval;
    }

    /// <summary>
    /// A dead or switched-off player is never detected, and either sensor is enough.
    /// </summary>
    private bool IsPlayerDetected()
    {
        if (player == null || !player.IsAlive) return false;
        var o = player.SceneObject;
        if (!o.ActiveInHierarchy) return false;
        return (visionSensor != null && visionSensor.IsDetected(o)) || (backSensor != null && backSensor.IsDetected(o));
    }

    /// <summary>
    /// Asks only whether there is a player to chase. Sight plays no part, so a chase goes on behind
    /// walls until it times out.
    /// </summary>
    private bool PlayerPresent => player != null && player.IsAlive && player.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Checked before destinations are set or path values read; DespawnRoutine disables the agent.
    /// </summary>
    private bool AgentReady => _agent != null && _agent.Enabled && _agent.IsOnNavMesh;

    private void UpdateChase(float dt)
    {
        if (!PlayerPresent)
        {
            DebugLog("Player hidden/disabled during chase. Switching to patrol.");
            EnterState(JesterState.Patrolling);
            return;
        }
        // The nearest door counts here whichever it is, while the door walk accepts only the one
        // at doorTarget.
        if (doorCheckerV2 != null && doorCheckerV2.HasDoorInRange())
        {
            int door = doorCheckerV2.GetNearestDoorState();
            if (door == DoorClosed)
            {
                DebugLog("Closed door detected during chase. Opening it.");
                // The chase carries on in the same frame after this, unlike at a locked door.
                doorCheckerV2.TryOpenNearestDoor();
            }
            else if (door == DoorLocked)
            {
                DebugLog("Locked door detected during chase! Switching to BangingOnDoor.");
                // Comes before the catch test, so a locked door in range holds the jester even
                // when the player is within jumpscareDistance.
                EnterState(JesterState.BangingOnDoor);
                return;
            }
        }
        var target = player!.Position;
        if (AgentReady) _agent!.SetDestination(target);
        // Straight-line distance, not the length of the path.
        if (Vector3.Distance(Transform.Position, target) <= jumpscareDistance)
        {
            DebugLog("Caught player! Triggering jumpscare.");
            TriggerJumpscare();
            return;
        }
        // Counted after the catch test, so a catch in the last frame still wins over the timeout.
        _chaseTimer += dt;
        if (_chaseTimer >= maxChaseDuration)
        {
            if (debugMode) DebugLog("Chase timeout (" + maxChaseDuration.ToString(CultureInfo.InvariantCulture) + "s). Switching to patrol.");
            EnterState(JesterState.Patrolling);
        }
    }

    /// <summary>
    /// Three things lead to the check: the target door is in range, the jester is within 2 m of the
    /// target, or the agent has stalled within 3 m of it.
    /// </summary>
    private void UpdateMovingToDoor(float dt)
    {
        if (doorTarget == null)
        {
            DebugLog("No doorTarget assigned. Despawning.");
            EnterState(JesterState.Despawning);
            return;
        }
        if (TargetDoorInRange())
        {
            DebugLog("Door in range (V2). Performing check.");
            PerformDoorCheck(dt);
            return;
        }
        var target = doorTarget.Position;
        float distance = Vector3.Distance(Transform.Position, target);
        if (distance <= DoorReachRange)
        {
            DebugLog("Reached door target range.");
            PerformDoorCheck(dt);
            return;
        }
        // A squared speed of 0.1 is about 0.32 m/s. Stalled at 2.6 m it checks the door; at 4 m it
        // sets the path again and the time counts towards giving up.
        if (AgentReady && !_agent!.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance && _agent.Velocity.LengthSquared() < 0.1f)
        {
            if (distance <= DoorCloseEnoughRange)
            {
                DebugLog("Close enough to door target.");
                PerformDoorCheck(dt);
            }
            else
            {
                DebugLog("Agent stopped but not at door target. Re-pathing.");
                _agent.SetDestination(target);
                CountDoorSearch(dt, "Door target unreachable");
            }
        }
    }

    private void PerformDoorCheck(float dt)
    {
        if (doorCheckerV2 == null)
        {
            DebugLog("No DoorCheckerV2 component. Despawning.");
            EnterState(JesterState.Despawning);
            return;
        }
        // Needed because two of the callers arrive by distance alone, with no door confirmed.
        if (!TargetDoorInRange())
        {
            DebugLog("No door found in range (V2). Cannot check.");
            CountDoorSearch(dt, "No door found at door target");
            return;
        }
        int state = doorCheckerV2.GetNearestDoorState();
        if (debugMode) DebugLog("Door state (V2): " + state.ToString(CultureInfo.InvariantCulture) + " (0=Closed, 1=Open, 2=Locked)");
        switch (state)
        {
            case DoorOpen:
                DebugLog("Door is OPEN. Chasing player.");
                EnterState(JesterState.ChasingPlayer);
                break;
            case DoorLocked:
                DebugLog("Door is LOCKED. Starting to bang on door.");
                EnterState(JesterState.BangingOnDoor);
                break;
            // Takes every value other than open and locked, not just DoorClosed.
            default:
                DebugLog("Door is CLOSED but not locked. Opening and chasing.");
                doorCheckerV2.TryOpenNearestDoor();
                EnterState(JesterState.ChasingPlayer);
                break;
        }
    }

    // Only the door at the target is checked: a door passed on the way there (or beside the spawn) is not the one it came for.
    private bool TargetDoorInRange()
    {
        if (doorCheckerV2 == null || doorTarget == null || !doorCheckerV2.HasDoorInRange()) return false;
        var door = doorCheckerV2.GetNearestDoor();
        // Measured from the door to doorTarget, not to the jester. With a checkRadius of 2, a door
        // 5 m from the target is refused even if the jester stands beside it.
        return door != null && Vector3.Distance(door.Transform.Position, doorTarget.Position) <= doorCheckerV2.checkRadius;
    }

    // A jester standing at its target with no door to check (or stuck short of it) gives up after a while and
    // patrols instead of waiting there for good.
    private void CountDoorSearch(float dt, string reason)
    {
        // Adds up over separate stalls and is not cleared when the jester moves on; only a new
        // door walk or activation resets it.
        _doorSearchTimer += dt;
        if (_doorSearchTimer < doorSearchTimeout) return;
        if (debugMode) DebugLog(reason + " for " + doorSearchTimeout.ToString(CultureInfo.InvariantCulture) + "s. Patrolling instead.");
        EnterState(JesterState.Patrolling);
    }

    // ---- the jumpscare ----

    private void TriggerJumpscare()
    {
        // One jumpscare per activation; ResetRunState and DeactivateEnemy clear the flag.
        if (_jumpscareTriggered) return;
        _jumpscareTriggered = true;
        _currentState = JesterState.Jumpscare;
        DebugLog("TRIGGERING JUMPSCARE!");
        if (jumpscareSound != null)
        {
            var source = jumpscareAudioSource != null ? jumpscareAudioSource : audioSourceSFX;
            if (source != null)
            {
                // When the jumpscare has no source of its own, this also silences the cry looping
                // on audioSourceSFX.
                source.Stop();
                source.IgnoreListenerPause = true;
                source.PlayOneShot(jumpscareSound, jumpscareVolume);
            }
        }
        // From here the player counts as absent and undetected. DeactivateEnemy switches the
        // player on again if the death call has not been made by then.
        if (player != null && player.IsAlive) player.SceneObject.SetActive(false);
        var level = LevelManager.Instance;
        // Held under this jester's name until ReleasePlayerControls gives them back.
        if (level != null) level.SetPlayerControls(this, false);
        if (jumpscareObject != null) jumpscareObject.SetActive(true);
        else Log.Error("[JesterEnemyAI] '" + SceneObject.Name + "' has no jumpscare view object assigned.", this);
        if (_agent != null && _agent.IsOnNavMesh)
        {
            _agent.IsStopped = true;
            _agent.Velocity = Vector3.Zero;
        }
        if (enemyAnimation != null) enemyAnimation.PlayJumpscare();
        // Kept apart from _stateRoutine, so StopStateRoutine cannot cancel the death.
        _deathRoutine = StartRoutine(DeathAfterJumpscare());
    }

    private System.Collections.IEnumerator DeathAfterJumpscare()
    {
        yield return Wait.Seconds(jumpscareDuration);
        // Set before the call, so if the death sequence puts the jester away, DeactivateEnemy does
        // not switch the player back on.
        _deathDelivered = true;
        _deathRoutine = null;
        var gameplay = GameplayManager.Instance;
        if (gameplay == null) gameplay = Engine.Current?.Scenes.FindFirst<GameplayManager>();
        if (gameplay != null) gameplay.TriggerDeathSequence();
    }
}
