/*
 * Runs an invader as a state machine: SetState does what a state needs on entry, Update advances
 * the walking states frame by frame, and routines time the waits, the patrol, the door work and
 * the fades. A visit goes from spawning to the door, which is checked and then entered, waited at,
 * or rattled and perhaps broken; a patrol or search inside follows, then the way back to spawn,
 * where it tries again or despawns. Seeing the player cuts into most of this with a chase, which
 * can end in a jumpscare or a collapse. State routines share one handle that SetState stops, while
 * the owed death call has its own handle and outlives a state change.
 */
using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class SpawnableEnemyAI
{
    /// <summary>A strength from which a last failed roll still forces the door.</summary>
    private const int ForceBreakStrength = 85;
    /// <summary>
    /// Actual speed in metres per second at or below which the invader counts as standing, so no
    /// footsteps are played.
    /// </summary>
    private const float MovingSpeed = 0.1f;
    private const float ChaseVignetteIntensity = 0.5f;

    // ---- entering a state ----

    private void SetState(EnemyState next)
    {
        // Asking for the current state does nothing: its clock, recovery count and running routine
        // carry on. Code that wants to restart the clock without leaving the state must set
        // _stateEnteredTime itself, as RecoverMovementState does.
        if (next == _currentState) return;
        var previous = _currentState;
        // The bookkeeping is finished before the entry switch because an entry action may call
        // SetState again. The nested call must find the new state, a fresh clock and no routine
        // left over from the old one.
        _currentState = next;
        _stateEnteredTime = Time.Now;
        _recoveriesInState = 0;
        ResetMovementWatchdog();
        // This may stop the very routine that called SetState, so routines make that call their
        // last act or follow it with a yield break.
        StopStateRoutine();
        if (debugMode) DebugLog(EnemyPlacement.StateChange(previous, next));
        // The chase's vignette goes with the chase, whatever comes after it.
        if (previous == EnemyState.ChasingPlayer && vignetteController != null) vignetteController.ForceHide(this);

        // Entry can chain: with no path to the door, MovingToDoor passes to ReturningToSpawn, and
        // with no path home that passes to Despawning, all within one call. After a nested
        // SetState a case must do nothing more, since _currentState has already moved on.
        switch (next)
        {
            case EnemyState.Hidden:
                // After a fade-out the agent is already disabled and this is skipped. It matters
                // when preventDisappear sends the invader here with its agent still running and
                // perhaps a path left to clear.
                if (_agent != null && _agent.IsActiveAndEnabled && _agent.IsOnNavMesh) _agent.ResetPath();
                DebugLog("Enemy is now hidden/idle.");
                break;
            case EnemyState.Spawning:
                StartStateRoutine(SpawnRoutine());
                break;
            case EnemyState.MovingToDoor:
                Resume(walkSpeed);
                if (!TryMoveTowardsDoorApproach("Moving to door"))
                {
                    DebugLog("No valid approach target for MovingToDoor. Returning to spawn.");
                    SetState(EnemyState.ReturningToSpawn);
                }
                break;
            case EnemyState.CheckingDoor:
                Stop();
                DebugLog("Checking door state...");
                // CheckDoor picks a next state in each of its branches, so CheckingDoor is left
                // again before this call returns and needs no step in Update.
                CheckDoor();
                break;
            case EnemyState.MovingToWaitPoint:
                Resume(walkSpeed);
                if (!TryMoveToWaitPoint("Moving to wait point")) FallBackFromWaitPoint();
                break;
            case EnemyState.WaitingAtDoor:
                Stop();
                if (debugMode) DebugLog(Log.Format($"At wait position. Waiting {waitTimeAtClosedDoor} seconds before opening..."));
                StartStateRoutine(WaitAndOpenRoutine());
                break;
            case EnemyState.EnteringHouse:
                Resume(walkSpeed);
                if (!TryMoveTowardsHouseInterior("Entering house"))
                {
                    DebugLog("No interior destination available. Falling back to patrol/search.");
                    SetState(HasPatrolPoints ? EnemyState.PatrollingInside : EnemyState.Searching);
                }
                break;
            case EnemyState.Searching:
                Stop();
                if (debugMode) DebugLog(Log.Format($"Searching for {searchWaitTime} seconds..."));
                StartStateRoutine(SearchRoutine());
                break;
            case EnemyState.PatrollingInside:
                Resume(walkSpeed);
                DebugLog("Starting inside patrol.");
                StartStateRoutine(PatrolRoutine());
                break;
            case EnemyState.ChasingPlayer:
                Resume(chaseSpeed);
                // The timer measures one chase, so a new sighting after a timeout gets the full
                // maxChaseTime again.
                _chaseTimer = 0f;
                if (vignetteController != null) vignetteController.ForceShow(this, ChaseVignetteIntensity);
                if (player != null)
                {
                    // The result is ignored because UpdateChase aims at the player again on the
                    // following step; a refused path here does not end the chase.
                    TrySetDestination(player.Position, "Entering chase", 6f);
                    DebugLog("CHASING PLAYER!");
                }
                break;
            case EnemyState.Jumpscare:
                if (vignetteController != null) vignetteController.ForceHide(this);
                Halt();
                break;
            case EnemyState.ReactingToLocked:
            {
                Stop();
                // The attempt is counted and the strength raised before the routine rolls, so even
                // the first locked door is rolled at the raised value. From a strength of 10 with
                // an increment of 15, the first roll would use 25. The cap keeps repeated visits
                // from passing STRENGTH_MAX.
                _invasionAttempts++;
                int before = _breakStrength;
                _breakStrength = Math.Min(_breakStrength + _breakStrengthIncrement, STRENGTH_MAX);
                if (debugMode)
                    DebugLog(Log.Format($"Door is locked! Invasion attempt {_invasionAttempts}/{maxInvasionAttempts}. Strength increased: {before}% -> {_breakStrength}%"));
                StartStateRoutine(LockedDoorRoutine());
                break;
            }
            case EnemyState.BreakingDoor:
                Stop();
                DebugLog("BREAKING THE DOOR!");
                StartStateRoutine(BreakDoorRoutine());
                break;
            case EnemyState.ReturningToSpawn:
                if (vignetteController != null) vignetteController.ForceHide(this);
                Resume(walkSpeed);
                // Without a way home the invader would stand where it is until the watchdog gave
                // up on it, so a refused path goes straight to despawning.
                if (!TrySetDestination(SpawnPosition, "Returning to spawn", 6f))
                {
                    DebugLog("Unable to move back to spawn. Despawning.");
                    SetState(EnemyState.Despawning);
                }
                break;
            case EnemyState.WaitingAtSpawn:
                Stop();
                if (debugMode) DebugLog(Log.Format($"Waiting at spawn for {spawnWaitTime} seconds before retry (attempt {_invasionAttempts}/{maxInvasionAttempts})..."));
                StartStateRoutine(WaitAtSpawnRoutine());
                break;
            case EnemyState.Despawning:
                if (vignetteController != null) vignetteController.ForceHide(this);
                Stop();
                if (preventDisappear)
                {
                    DebugLog("preventDisappear is ON. Enemy will NOT fade out.");
                    // Hidden is entered without DespawnRoutine, so the body stays visible and the
                    // collider and agent stay enabled.
                    SetState(EnemyState.Hidden);
                }
                else StartStateRoutine(DespawnRoutine());
                break;
        }
    }

    private void StartStateRoutine(IEnumerator routine)
    {
        // The old routine is stopped before the handle is overwritten; otherwise it would run on
        // with nothing left to stop it by.
        StopStateRoutine();
        _stateRoutine = StartRoutine(routine);
    }

    private void StopStateRoutine()
    {
        if (_stateRoutine is not null) StopRoutine(_stateRoutine);
        _stateRoutine = null;
    }

    /// <summary>
    /// Read afresh on each use, so a spawn point that moves, or is destroyed during the visit,
    /// changes where the invader returns to.
    /// </summary>
    private Vector3 SpawnPosition => spawnPointTransform != null ? spawnPointTransform.Position : _fallbackSpawnPoint;
    private bool HasPatrolPoints => patrolPoints is { Length: > 0 };
    /// <summary>
    /// Guards the calls that need a place on the navigation mesh. Where it is tested first in a
    /// condition, the later _agent! is known not to be null.
    /// </summary>
    private bool AgentReady => _agent != null && _agent.IsActiveAndEnabled && _agent.IsOnNavMesh;

    private void Stop()
    {
        // Pauses the agent but leaves its path in place, unlike Halt. While IsStopped is set, the
        // movement watchdog skips its stall check and DoorInTheWay finds nothing, so a deliberate
        // pause is not taken for a stuck walk.
        if (_agent != null && _agent.IsActiveAndEnabled) _agent.IsStopped = true;
    }

    private void Resume(float speed)
    {
        if (_agent == null || !_agent.IsActiveAndEnabled) return;
        // Undoes Stop and sets the pace. A walking state calls this before it sets its
        // destination, since the agent may still be stopped from the state before.
        _agent.Speed = speed;
        _agent.IsStopped = false;
    }

    // Stopped dead: no path, no velocity.
    private void Halt()
    {
        if (_agent == null || !_agent.IsActiveAndEnabled) return;
        _agent.IsStopped = true;
        // ResetPath is kept to an agent on the mesh, while the velocity is cleared either way so
        // that it does not slide on.
        if (_agent.IsOnNavMesh) _agent.ResetPath();
        _agent.Velocity = Vector3.Zero;
    }

    // ---- every frame ----

    protected override void Update()
    {
        // References come first because the sensing and door steps below read them. Animation and
        // footsteps therefore show the state the last frame ended in, and a state change made
        // below reaches them one frame later.
        ResolveReferences();
        UpdateAnimation();
        UpdateFootsteps();

        // Sensed once per frame and used twice, so the head look and the start of a chase agree
        // with each other.
        bool seen = IsPlayerSeen();
        if (lookAnimator != null)
        {
            bool look = seen && _currentState != EnemyState.Hidden && _currentState != EnemyState.Jumpscare && _currentState != EnemyState.Despawning;
            if (lookAnimator.Enabled != look) lookAnimator.Enabled = look;
        }
        // Placed before the state switch, so a chase that begins here gets its first UpdateChase
        // in the same frame. The detection clip plays once per chase because CanStartChaseFrom
        // refuses ChasingPlayer.
        if (seen && !_jumpscareTriggered && CanStartChaseFrom(_currentState))
        {
            if (debugMode) DebugLog("Player detected by sensor! Switching to chase from " + StateNames<EnemyState>.Of(_currentState));
            if (audioSource != null && playerDetectedClip != null) audioSource.PlayOneShot(playerDetectedClip);
            SetState(EnemyState.ChasingPlayer);
        }

        // Steps the walks that end on arrival. Patrol, searches and waits are advanced by their
        // routines instead and have no case here.
        switch (_currentState)
        {
            case EnemyState.MovingToDoor: UpdateMovingToDoor(); break;
            case EnemyState.MovingToWaitPoint:
                if (HasArrived(0f))
                {
                    DebugLog("Arrived at wait point. Starting wait timer.");
                    SetState(EnemyState.WaitingAtDoor);
                }
                break;
            case EnemyState.EnteringHouse:
                if (HasArrived(0f))
                {
                    DebugLog("Arrived inside. Starting patrol.");
                    SetState(HasPatrolPoints ? EnemyState.PatrollingInside : EnemyState.Searching);
                }
                break;
            case EnemyState.ChasingPlayer: UpdateChase(); break;
            case EnemyState.ReturningToSpawn: UpdateReturn(); break;
        }
        // The state is read again because the switch may have changed it. A chase opens doors
        // itself at a longer reach, and the walks to the door are left out because a closed door
        // there has to go through the check and the wait first.
        if (_currentState is EnemyState.EnteringHouse or EnemyState.PatrollingInside or EnemyState.ReturningToSpawn) OpenDoorInTheWay();

        UpdateMovementRecovery();
    }

    /// <summary>
    /// Lists the states a sighting must not interrupt: the rattle and the break run to their end,
    /// and spawning, fading and the jumpscare keep their own order. Waiting at the door or at
    /// spawn, searching and patrolling can all be cut short.
    /// </summary>
    private static bool CanStartChaseFrom(EnemyState s)
        => s is not (EnemyState.Hidden or EnemyState.Spawning or EnemyState.ChasingPlayer or EnemyState.ReactingToLocked
            or EnemyState.BreakingDoor or EnemyState.Despawning or EnemyState.Jumpscare);

    /// <summary>
    /// A pending path is ruled out first, as the remaining distance says nothing about the new
    /// destination until the path has been worked out.
    /// </summary>
    private bool HasArrived(float slack)
        => _agent != null && _agent.IsActiveAndEnabled && !_agent.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance + slack;

    // The walk and its footsteps follow how fast it really moves, not how fast it is told to.
    private void UpdateAnimation()
    {
        if (enemyAnimation == null) return;
        if (_jumpscareTriggered || _currentState == EnemyState.Jumpscare)
        {
            // Asked again each frame until the controller reports the pose as locked; the return
            // keeps PlayMovement from overwriting it meanwhile.
            if (!enemyAnimation.IsJumpscareLocked) enemyAnimation.PlayJumpscare();
            return;
        }
        enemyAnimation.PlayMovement(CurrentProfile, _agent);
    }

    /// <summary>
    /// Shared by the walk animation and the footstep interval, so both are timed from the same
    /// profile when a chase starts or ends.
    /// </summary>
    private EnemyAnimationController.MovementSyncProfile CurrentProfile => _currentState == EnemyState.ChasingPlayer
        ? EnemyAnimationController.MovementSyncProfile.Chase
        : EnemyAnimationController.MovementSyncProfile.Default;

    private void UpdateFootsteps()
    {
        float speed = EnemyAnimationController.ActualSpeed(_agent);
        if (_agent == null || _agent.IsStopped || speed <= MovingSpeed)
        {
            // Standing still trims what is left of the interval to 0.1 s, so the first step sounds
            // soon after it sets off. If it stops with 0.4 s to go, the next step comes 0.1 s into
            // the new walk; 0.05 s is left as it is.
            if (_footstepTimer > 0.1f) _footstepTimer = 0.1f;
            return;
        }
        _footstepTimer -= Time.DeltaTime;
        if (_footstepTimer > 0f) return;
        if (audioSource != null && footstepSounds is { Length: > 0 })
        {
            var clip = footstepSounds[Application.Random.Next(footstepSounds.Length)];
            if (clip != null) audioSource.PlayOneShot(clip, footstepVolume);
        }
        // The interval is renewed even when no clip could be played, so missing sounds do not
        // bring a new attempt each frame.
        _footstepTimer = enemyAnimation != null ? enemyAnimation.GetSynchronizedFootstepInterval(CurrentProfile, speed) : footstepInterval;
    }

    private bool IsPlayerSeen()
    {
        // An inactive player is never seen. TriggerJumpscare relies on player being switched off,
        // and the same test makes UpdateChase give up.
        if (player == null || !player.SceneObject.ActiveInHierarchy) return false;
        var target = player.SceneObject;
        // The back sensor is asked when the vision sensor is missing or has not detected the
        // player; either one is enough.
        if (visionSensor != null && visionSensor.IsDetected(target)) return true;
        return backSensor != null && backSensor.IsDetected(target);
    }

    /// <summary>Metres, along its walk or straight to the door, within which a door at hand is checked.</summary>
    private const float DoorCheckReach = 1.5f;

    private void UpdateMovingToDoor()
    {
        // A door at hand is checked once the invader stands at it (or its walk is about to end), so it
        // waits, rattles and breaks in front of the door rather than a few steps off.
        var atHand = GetDoorInImmediateRange();
        // With no usable agent, a door in range is checked from where the invader stands.
        // Otherwise either distance will do: a path ending within 1.5 m, or a door anchor that
        // close on the floor plan, whatever the height of the collider's centre.
        if (atHand != null && (!AgentReady || _agent!.RemainingDistance <= DoorCheckReach
            || FlatDistance(Transform.Position, GetDoorAnchor(atHand)) <= DoorCheckReach))
        {
            DebugLog("Door detected in immediate range. Switching to door check.");
            SetState(EnemyState.CheckingDoor);
            return;
        }
        // Still walking or waiting for its path. What lies below runs when the walk has ended
        // within 0.25 m of the stopping distance and no door was near enough to check.
        if (!AgentReady || _agent!.PathPending || _agent.RemainingDistance > _agent.StoppingDistance + 0.25f) return;
        // At the approach point with no door at hand: re-aiming at the same point would loop for ever, so the
        // door it knows best is checked from here, or it goes home.
        DebugLog("Reached approach point without detecting a door.");
        FallBackFromDoorApproach();
    }

    private void FallBackFromDoorApproach()
    {
        // Any known door will do, even one out of immediate range, because CheckDoor resolves it
        // through the same lookup. The movement watchdog also ends here when it gives up the walk
        // to the door.
        if (GetBestKnownDoor() != null) SetState(EnemyState.CheckingDoor);
        else
        {
            DebugLog("No valid approach target found while moving to door. Returning to spawn.");
            SetState(EnemyState.ReturningToSpawn);
        }
    }

    // The door was found closed: a wait point out of reach is not a reason to check it again (that would
    // come straight back here), so it waits where it stands when the door is at hand, else goes home.
    private void FallBackFromWaitPoint()
    {
        // The watchdog calls this too, so both ways out have to leave MovingToWaitPoint, or the
        // same recovery would run again.
        if (GetDoorInImmediateRange() != null)
        {
            DebugLog("No valid wait point found. Waiting at the door from current position.");
            SetState(EnemyState.WaitingAtDoor);
        }
        else
        {
            DebugLog("No valid wait point found and no door at hand. Returning to spawn.");
            SetState(EnemyState.ReturningToSpawn);
        }
    }

    /// <summary>Metres from a closed door's middle at which a walk through it opens it.</summary>
    private const float DoorInTheWayDistance = 1.6f;

    // The walkable grid runs through a closed door that is not locked: a walk that leads through one opens it
    // rather than passing through the leaf.
    private void OpenDoorInTheWay()
    {
        // The lookup refuses open and locked doors, so once the door reads as open later frames do
        // not call OpenDoor again.
        var door = DoorInTheWay(DoorInTheWayDistance);
        if (door == null) return;
        if (debugMode) DebugLog("Opening door '" + door.Name + "' in the way.");
        door.OpenDoor();
    }

    /// <summary>Metres ahead at which a chase opens a closed door: it comes on fast.</summary>
    private const float ChaseDoorReach = 2.5f;

    // The sensor's door when it is closed, unlocked, within reach and ahead of where it walks.
    private DoorSystemCallback? DoorInTheWay(float reach)
    {
        if (doorCheckerV2 == null || _agent == null || _agent.IsStopped) return null;
        var door = doorCheckerV2.GetNearestDoor();
        if (door == null || door.isOpen || door.locked) return null;
        var to = GetDoorAnchor(door) - Transform.Position;
        // Height is dropped so that a collider centre above the invader's origin does not add to
        // the distance.
        to.Y = 0f;
        // Squared lengths are compared, which saves a root: a door 2 m off gives 4, inside a
        // chase's 2.5 m (6.25) but outside a walk's 1.6 m (2.56). A positive dot product means it
        // is moving towards the door's side; at zero velocity the product is 0 and no door is
        // returned.
        return to.LengthSquared() <= reach * reach && Vector3.Dot(to, _agent.Velocity) > 0f ? door : null;
    }

    private void UpdateChase()
    {
        if (_jumpscareTriggered) return;
        if (player == null || !player.SceneObject.ActiveInHierarchy)
        {
            DebugLog("Lost player reference or player disabled. Returning.");
            SetState(EnemyState.ReturningToSpawn);
            return;
        }
        // Only a locked door that keeps it from the player counts: one it merely runs past is left alone.
        var door = GetDoorInImmediateRange();
        // The door may be near without being in the way, so a path that stops short of the player
        // is asked for as well. This comes before the re-aiming below, while the agent still holds
        // the path that was judged.
        if (door != null && door.locked && _agent != null && _agent.PathStatus == NavigationPathStatus.Partial)
        {
            DebugLog("Locked door detected during chase. Switching to locked-door reaction.");
            SetState(EnemyState.ReactingToLocked);
            return;
        }
        var ahead = DoorInTheWay(ChaseDoorReach);
        if (ahead != null)
        {
            DebugLog("Closed door detected during chase. Opening it.");
            ahead.OpenDoor();
        }
        var target = player.Position;
        // Repeated each frame to follow a moving player. The result can be ignored: when sampling
        // or path checks refuse the target, the agent keeps the path it had, and the catch below
        // goes by distance alone.
        TrySetDestination(target, "Chasing player", 6f);
        if (FlatDistance(Transform.Position, target) <= jumpscareDistance)
        {
            DebugLog("Caught player!");
            // TriggerJumpscare changes the state itself, whereas TriggerCollapse does not, which
            // is why the despawn has to be requested in the other branch.
            if (hasJumpscare) TriggerJumpscare();
            else
            {
                TriggerCollapse();
                SetState(EnemyState.Despawning);
            }
            return;
        }
        // A limit of zero or less means a chase without a time limit. The catch is tested first,
        // so reaching the player on the last frame still counts.
        if (maxChaseTime <= 0f) return;
        _chaseTimer += Time.DeltaTime;
        if (_chaseTimer >= maxChaseTime)
        {
            DebugLog("Chase timeout. Gave up on player.");
            SetState(EnemyState.ReturningToSpawn);
        }
    }

    private void UpdateReturn()
    {
        if (_agent == null || !_agent.IsActiveAndEnabled) return;
        // Home counts as reached within 0.5 m beyond the stopping distance, or within 2 m once the
        // path has run out. The second case covers a spawn point that lies a little off the mesh,
        // where the walk ends at the nearest point it can reach.
        float d = FlatDistance(Transform.Position, SpawnPosition);
        if (d <= _agent.StoppingDistance + 0.5f) DebugLog("Arrived at spawn point.");
        else if (!_agent.PathPending && d <= 2f && _agent.RemainingDistance <= _agent.StoppingDistance) DebugLog("Close enough to spawn.");
        else return;
        // Another try needs at least one locked door met and attempts left. With a maximum of 3,
        // counts of 1 and 2 wait at spawn, while 3 despawns, and so does 0, as after a search that
        // met no locked door.
        SetState(_invasionAttempts > 0 && _invasionAttempts < maxInvasionAttempts ? EnemyState.WaitingAtSpawn : EnemyState.Despawning);
    }

    // The catch is judged on the floor plan: the player's origin and its own stand at different heights.
    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- the door ----

    private void CheckDoor()
    {
        var door = GetBestKnownDoor();
        if (door == null)
        {
            DebugLog("No door could be resolved for door check. Returning.");
            SetState(EnemyState.ReturningToSpawn);
            return;
        }
        // The lock is tested before the open flag, so a door that is both locked and open is
        // handled as locked.
        int code = door.locked ? DoorChecker.Locked : door.isOpen ? DoorChecker.Open : DoorChecker.Closed;
        if (debugMode) DebugLog("Door state: " + code + " (0=Closed, 1=Open, 2=Locked)");
        switch (code)
        {
            case DoorChecker.Locked:
                DebugLog("Door is LOCKED.");
                SetState(EnemyState.ReactingToLocked);
                break;
            case DoorChecker.Open:
                DebugLog("Door is OPEN. Entering house.");
                SetState(EnemyState.EnteringHouse);
                break;
            default:
                DebugLog("Door is CLOSED. Moving to wait point...");
                SetState(EnemyState.MovingToWaitPoint);
                break;
        }
    }

    /// <summary>
    /// Whether a roll at the shared strength (or the debug strength) breaks the door: the strength itself up to
    /// 60 %, above it half as much again per point, so 70 gives 75 and 80 gives 90.
    /// </summary>
    public static float EffectiveBreakChance(int strength)
    {
        // The two pieces meet at the threshold, so the chance does not jump there. The steeper
        // part passes 100 at a strength of 87 (60 + 27 * 1.5 = 100.5), which is what the clamp
        // below is for.
        float chance = strength <= STRENGTH_ACCELERATE_THRESHOLD
            ? strength
            : STRENGTH_ACCELERATE_THRESHOLD + (strength - STRENGTH_ACCELERATE_THRESHOLD) * 1.5f;
        return Math.Clamp(chance, 0f, 100f);
    }

    /// <summary>
    /// Both the roll and the forced break on the last attempt read this, so the debug value
    /// replaces the strength in both. The stored strength goes on rising underneath it.
    /// </summary>
    private int RollStrength => debugControlForce ? debugForceValue : _breakStrength;

    private bool RollBreakChance()
    {
        int s = RollStrength;
        float chance = EffectiveBreakChance(s);
        // NextSingle stays below 1, so the roll stays below 100 and a chance of 100 cannot fail.
        float roll = Application.Random.NextSingle() * 100f;
        if (debugBreakChance || debugMode)
            Log.Info(Log.Format($"[SpawnableEnemyAI '{Name}']: Break Roll - Strength: {s}% {(debugControlForce ? "(DEBUG OVERRIDE)" : "")}, Effective Chance: {chance:F1}%, Roll: {roll:F1}"), this);
        return roll <= chance;
    }

    // ---- routines ----

    private IEnumerator SpawnRoutine()
    {
        DebugLog("Spawning... (fade in)");
        if (dissolveController != null)
        {
            // Fully dissolved first, then one frame's pause, so the invader is not shown solid
            // before the fade-in starts.
            dissolveController.SetDissolveInstant(1f);
            yield return null;
            // The state is checked again after a wait, here and in the other state routines, so a
            // routine whose state has passed cannot act on the state that followed it.
            if (_currentState != EnemyState.Spawning) yield break;
            dissolveController.StartAppear();
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        else yield return Wait.Seconds(1f);
        if (_currentState != EnemyState.Spawning) yield break;
        if (debugMode) DebugLog(Log.Format($"Waiting {spawnDelay} seconds before moving..."));
        yield return Wait.Seconds(spawnDelay);
        if (_currentState != EnemyState.Spawning) yield break;
        DebugLog("Spawn complete. Moving to door.");
        SetState(EnemyState.MovingToDoor);
    }

    private IEnumerator WaitAndOpenRoutine()
    {
        if (debugMode) DebugLog(Log.Format($"Waiting {waitTimeAtClosedDoor} seconds at closed door..."));
        yield return Wait.Seconds(waitTimeAtClosedDoor);
        if (_currentState != EnemyState.WaitingAtDoor) yield break;
        // Looked up and tested after the wait, because the door may have been locked, or another
        // may have become the nearest, in the meantime.
        var door = GetBestKnownDoor();
        if (door == null)
        {
            DebugLog("Door lost while waiting to open. Returning.");
            SetState(EnemyState.ReturningToSpawn);
            yield break;
        }
        if (door.locked)
        {
            DebugLog("Door became locked while waiting. Reacting to lock.");
            SetState(EnemyState.ReactingToLocked);
            yield break;
        }
        DebugLog("Opening the door!");
        door.OpenDoor();
        // The opening is given its full duration, so the walk inside begins when the leaf has
        // finished moving.
        yield return Wait.Seconds(door.duration);
        if (_currentState != EnemyState.WaitingAtDoor) yield break;
        DebugLog("Door opened. Entering house.");
        SetState(EnemyState.EnteringHouse);
    }

    private IEnumerator LockedDoorRoutine()
    {
        Log.Info(Log.Format($"[SpawnableEnemyAI '{Name}']: Try to enter the house (attempt {_invasionAttempts}/{maxInvasionAttempts})"), this);
        var rattle = RandomClip(lockedDoorSounds);
        if (audioSource != null && rattle != null)
        {
            audioSource.PlayOneShot(rattle);
            // Lasts as long as the chosen clip, so the outcome is decided when the rattling ends;
            // without a clip or a source a fixed 2 s stands in.
            yield return Wait.Seconds(rattle.Length);
        }
        else yield return Wait.Seconds(2f);
        if (_currentState != EnemyState.ReactingToLocked) yield break;
        if (GetBestKnownDoor() == null)
        {
            DebugLog("Locked door reference lost. Returning to spawn.");
            SetState(EnemyState.ReturningToSpawn);
            yield break;
        }
        int s = RollStrength;
        // The count was already raised on entering the state, so with a maximum of 3 the third
        // locked door finds 3 < 3 false and is the last attempt.
        bool attemptsLeft = _invasionAttempts < maxInvasionAttempts;
        if (RollBreakChance())
        {
            DebugLog("Break chance succeeded. Starting break-door sequence.");
            SetState(EnemyState.BreakingDoor);
        }
        else if (!attemptsLeft && s >= ForceBreakStrength)
        {
            // Reached at strengths of 85 and 86 alone, whose chances are 97.5 and 99: from 87 up
            // the roll above cannot fail. It removes the small risk of a last attempt failing at
            // such a strength.
            DebugLog("Final invasion attempt reached high break pressure. Forcing door break.");
            SetState(EnemyState.BreakingDoor);
        }
        else if (attemptsLeft)
        {
            DebugLog("Door held for now. Retreating to regroup before next attempt.");
            // The attempt count and the strength are kept, so UpdateReturn sends it to wait at
            // spawn and the next try rolls higher until the cap.
            SetState(EnemyState.ReturningToSpawn);
        }
        else
        {
            if (debugMode) DebugLog(Log.Format($"Max invasion attempts reached ({maxInvasionAttempts}). Giving up and despawning."));
            SetState(EnemyState.Despawning);
        }
    }

    private IEnumerator BreakDoorRoutine()
    {
        Log.Info("[SpawnableEnemyAI '" + Name + "']: BREAKING DOOR!", this);
        // Held across the waits, so the door that breaks is the one picked when the crash began,
        // even if another becomes the nearest.
        var door = GetBestKnownDoor();
        if (door == null)
        {
            DebugLog("No door available to break. Returning.");
            SetState(EnemyState.ReturningToSpawn);
            yield break;
        }
        var crash = RandomClip(breakDoorSounds);
        if (audioSource != null && crash != null) audioSource.PlayOneShot(crash);
        yield return Wait.Seconds(breakDoorDuration);
        if (_currentState != EnemyState.BreakingDoor) yield break;
        door.BreakDoor();
        yield return Wait.Seconds(door.duration);
        if (_currentState != EnemyState.BreakingDoor) yield break;
        int old = _breakStrength;
        // Later locked doors build up again from 10. The log line below spells out the same number
        // and has to change with it.
        _breakStrength = 10;
        Log.Info(Log.Format($"[SpawnableEnemyAI '{Name}']: Door broken! Strength reset: {old}% -> 10%"), this);
        SetState(EnemyState.EnteringHouse);
    }

    private IEnumerator SearchRoutine()
    {
        yield return Wait.Seconds(searchWaitTime);
        if (_currentState != EnemyState.Searching) yield break;
        DebugLog("Search finished. Player not found. Returning.");
        SetState(EnemyState.ReturningToSpawn);
    }

    private IEnumerator PatrolRoutine()
    {
        DebugLog("Starting inside patrol routine.");
        if (!HasPatrolPoints)
        {
            DebugLog("No patrol points! Falling back to search.");
            SetState(EnemyState.Searching);
            yield break;
        }
        // Drawn once per patrol, so the route is fixed even if the recovery code redirects a leg
        // on the way.
        var picks = PickPatrolPoints();
        for (int i = 0; i < picks.Length; i++)
        {
            var point = picks[i];
            if (point == null) continue;
            int number = i + 1;
            if (debugMode) DebugLog(Log.Format($"Walking to patrol point {number}: {point.Position}"));
            if (!AgentReady) yield break;
            // Needed on each leg, as the idle at the end of the one before stopped the agent.
            Resume(walkSpeed);
            if (!TrySetDestination(point.Position, debugMode ? Log.Format($"Patrolling to point {number}") : "Patrolling", 4f))
            {
                if (debugMode) DebugLog(Log.Format($"Failed to path to patrol point {number}. Skipping."));
                // An unreachable point is passed over without an idle; if none can be reached, the
                // patrol ends at once and the invader heads home.
                continue;
            }
            float legStarted = Time.Now;
            while (true)
            {
                if (_currentState != EnemyState.PatrollingInside || !AgentReady) yield break;
                var agent = _agent!;
                float d = Vector3.Distance(Transform.Position, point.Position);
                // A leg ends 2 m from the point or after 30 s, whichever comes first, and either
                // way it is followed by the idle below.
                if (d <= 2f || Time.Now - legStarted >= 30f) break;
                // At rest means the path is used up and the speed is under 0.1 m/s (0.01 squared),
                // so a brief slowdown in mid-walk does not count.
                bool resting = !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity.LengthSquared() < 0.01f;
                if (resting)
                {
                    // Resting 2.6 m away is accepted as arrival, while resting 5 m away asks for a
                    // new path, and a refused path ends the leg.
                    if (d <= 3f) break;
                    if (!TrySetDestination(point.Position, debugMode ? Log.Format($"Refreshing patrol path {number}") : "Refreshing patrol path", 4f)) break;
                }
                yield return null;
            }
            if (_currentState != EnemyState.PatrollingInside) yield break;
            // Stopping the agent also keeps the movement watchdog from counting the idle as a
            // stall.
            Stop();
            if (debugMode) DebugLog(Log.Format($"Arrived at patrol point {number}. Idling for {patrolIdleTime}s."));
            yield return Wait.Seconds(patrolIdleTime);
            if (_currentState != EnemyState.PatrollingInside) yield break;
        }
        DebugLog("Inside patrol complete. Player not found. Returning to spawn.");
        SetState(EnemyState.ReturningToSpawn);
    }

    // Up to two distinct points, drawn by a partial shuffle of a copy.
    private Transform?[] PickPatrolPoints()
    {
        // The swaps below would otherwise reorder the configured patrolPoints themselves.
        var copy = (Transform?[])patrolPoints.Clone();
        int take = Math.Min(copy.Length, 2);
        for (int k = 0; k < take; k++)
        {
            // The upper bound is exclusive and the lower one is k, so slots already drawn are not
            // touched. With four points, the first draw takes an index from 0 to 3 and the second
            // from 1 to 3, which rules out drawing one slot twice.
            int j = Application.Random.Next(k, copy.Length);
            (copy[k], copy[j]) = (copy[j], copy[k]);
        }
        Array.Resize(ref copy, take);
        return copy;
    }

    private IEnumerator WaitAtSpawnRoutine()
    {
        if (debugMode) DebugLog(Log.Format($"Waiting {spawnWaitTime}s at spawn before retry..."));
        yield return Wait.Seconds(spawnWaitTime);
        if (_currentState != EnemyState.WaitingAtSpawn) yield break;
        DebugLog("Wait complete. Moving to door for retry.");
        SetState(EnemyState.MovingToDoor);
    }

    private IEnumerator DespawnRoutine()
    {
        // While the jumpscare camera is showing and the agent is stopped, the fade is left out and
        // the routine ends, with the collider and agent still enabled and the state still
        // Despawning.
        if (hasJumpscare && _agent != null && _agent.IsStopped && jumpscareCamera != null && jumpscareCamera.ActiveSelf)
        {
            DebugLog("Skipping Despawn Routine due to active Jumpscare.");
            yield break;
        }
        DebugLog("Despawning... (fade out)");
        if (dissolveController != null)
        {
            dissolveController.StartDissolve();
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        if (_currentState != EnemyState.Despawning) yield break;
        // The body is taken out of play after the fade, just before Hidden, whose entry then skips
        // ResetPath because the agent is disabled.
        if (_collider != null) _collider.Enabled = false;
        if (_agent != null) _agent.Enabled = false;
        SetState(EnemyState.Hidden);
    }

    /// <summary>
    /// Null for a missing or empty list, and also when the drawn slot is empty; callers treat null
    /// as no sound.
    /// </summary>
    private static AudioClip? RandomClip(AudioClip[]? clips)
        => clips is { Length: > 0 } ? clips[Application.Random.Next(clips.Length)] : null;

    // ---- the catch ----

    private void TriggerJumpscare()
    {
        // Raised before the state changes, so no later step of this frame or the next can start a
        // chase, catch the player again or run a movement recovery.
        _jumpscareTriggered = true;
        SetState(EnemyState.Jumpscare);
        DebugLog("TRIGGERING JUMPSCARE CAMERA SEQUENCE!");
        if (jumpscareSound != null)
        {
            var source = jumpscareAudioSource != null ? jumpscareAudioSource : audioSource;
            if (source != null)
            {
                // Cuts off what the source was playing, and the flag lets the scream be heard even
                // while the listener is paused.
                source.Stop();
                source.IgnoreListenerPause = true;
                source.PlayOneShot(jumpscareSound, jumpscareVolume);
            }
        }
        if (player != null) player.SceneObject.SetActive(false);
        var level = LevelManager.Instance;
        if (level != null)
        {
            level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, false);
            // Remembers that this invader took the controls, so ReleaseControls hands them back
            // once and only if they were taken here.
            _holdsControls = true;
        }
        if (jumpscareCamera != null) jumpscareCamera.SetActive(true);
        else Log.Error("SpawnableEnemyAI: Jumpscare Camera is missing!", this);
        if (enemyAnimation != null) enemyAnimation.PlayJumpscare();
        Halt();
        // Marks the death as owed before its routine starts; DeliverDeath clears the mark and so
        // acts once however often it is called.
        _deathPending = true;
        if (_deathRoutine is not null) StopRoutine(_deathRoutine);
        // Kept apart from _stateRoutine, because a SetState during the jumpscare would otherwise
        // cancel the death.
        _deathRoutine = StartRoutine(DeathRoutine());
    }

    private IEnumerator DeathRoutine()
    {
        yield return Wait.Seconds(jumpscareDuration);
        // Cleared before the delivery, since this routine is ending and its handle should no
        // longer be stopped.
        _deathRoutine = null;
        DeliverDeath();
    }

    // The owed death call; with no gameplay manager to take it, the player gets its body and controls back.
    private void DeliverDeath()
    {
        if (!_deathPending) return;
        _deathPending = false;
        var manager = GameplayManager.Instance;
        // The search also covers inactive objects, so a manager that is switched off still gets
        // the call before the fallback is used.
        if (manager == null) manager = Engine.Current?.Scenes.FindFirst<GameplayManager>(includeInactive: true);
        if (manager != null)
        {
            manager.TriggerDeathSequence();
            // On this path the player's body stays off and the controls stay held; giving them
            // back below is for the case with no manager.
            return;
        }
        Log.Warning("[SpawnableEnemyAI '" + Name + "']: No GameplayManager to take the death; the player is given back.", this);
        if (player != null) player.SceneObject.SetActive(true);
        ReleaseControls();
    }

    private void ReleaseControls()
    {
        if (!_holdsControls) return;
        _holdsControls = false;
        var level = LevelManager.Instance;
        if (level != null) level.SetPlayerControls(EnemyControllerSystem.JumpscareControlsOwner, true);
    }

    private void TriggerCollapse()
    {
        DebugLog("TRIGGERING COLLAPSE!");
        // Changes no state itself: with no detector it just logs, and the caller's despawn goes
        // ahead all the same.
        if (darknessDetector != null) darknessDetector.DamageSanity(1000f);
        else Log.Error("SpawnableEnemyAI: No PlayerDarknessDetector found to trigger collapse!", this);
    }
}
