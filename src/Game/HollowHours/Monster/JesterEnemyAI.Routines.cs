/*
 * Runs the timed behaviour of the jester as coroutines: fading in and out, patrolling, banging on
 * a locked door and crying. EnterState starts the state routines and keeps them in _stateRoutine;
 * each finishes by calling EnterState for what follows, so control passes back and forth between
 * routine and state machine. A routine that waits across frames checks _currentState again before
 * it moves the jester on. The ambient cries run beside all this from OnEnable to OnDisable. Spawn
 * cries, chase cries, banging cries and footsteps share audioSourceSFX, so whoever starts a loop
 * there must also end it.
 */
using System.Collections;
using System.Globalization;
using Lantern;

namespace HollowHours;

public sealed partial class JesterEnemyAI
{
    /// <summary>
    /// Scratch list that PatrolRoutine refills, so the shuffle leaves the order of patrolPoints
    /// alone.
    /// </summary>
    [NonSerialized] private readonly List<Transform?> _patrolPick = new();

    /// <summary>
    /// Update calls this before it breaks off a patrol for a chase; EnterState itself stops no
    /// running routine.
    /// </summary>
    private void StopStateRoutine()
    {
        StopRoutine(_stateRoutine);
        _stateRoutine = null;
    }

    // ---- spawn and despawn ----

    private IEnumerator SpawnRoutine()
    {
        if (debugMode) DebugLog("Spawning... (dissolve in over " + spawnDissolveDuration.ToString(CultureInfo.InvariantCulture) + "s)");
        yield return FadeIn();
        DebugLog("Spawn complete.");
        if (audioSourceSFX != null && cryingClips.Length > 0)
        {
            var clip = RandomClip(cryingClips);
            if (clip != null)
            {
                audioSourceSFX.PlayOneShot(clip);
                DebugLog("Playing spawn crying sound.");
            }
        }
        // The flag serves one spawn only: it is cleared here, so a later wake-up chases unless a
        // request or the director sets it again.
        if (_patrolOnSpawn)
        {
            _patrolOnSpawn = false;
            DebugLog("Patrol-on-spawn active. Going to patrol.");
            EnterState(JesterState.Patrolling);
        }
        else
        {
            DebugLog("Spawn complete. Chasing player.");
            EnterState(JesterState.ChasingPlayer);
        }
    }

    /// <summary>
    /// Sets Spawning directly, because EnterState(Spawning) would start SpawnRoutine, which ends in
    /// a chase or patrol instead of the walk to the door.
    /// </summary>
    private IEnumerator DoorCheckSpawnRoutine()
    {
        _currentState = JesterState.Spawning;
        if (debugMode) DebugLog("Spawning for door check... (dissolve in over " + spawnDissolveDuration.ToString(CultureInfo.InvariantCulture) + "s)");
        yield return FadeIn();
        DebugLog("Spawn complete. Moving to door.");
        EnterState(JesterState.MovingToDoor);
    }

    // The spawn fade runs at the jester's own length; the controller's is put back afterwards.
    private IEnumerator FadeIn()
    {
        // Without a controller the wait is just as long, so the callers' timing does not change.
        if (dissolveController == null)
        {
            yield return Wait.Seconds(spawnDissolveDuration);
            yield break;
        }
        // Saved only when nothing is saved yet. If the controller had 2 s and the spawn fade sets
        // 10 s, a fade begun before the 2 was put back must not store the 10 in its place.
        if (float.IsNaN(_dissolveDurationToRestore)) _dissolveDurationToRestore = dissolveController.dissolveDuration;
        dissolveController.dissolveDuration = spawnDissolveDuration;
        dissolveController.SetDissolveInstant(1f);
        yield return null;
        dissolveController.StartAppear();
        yield return Wait.Seconds(spawnDissolveDuration);
        RestoreDissolveDuration();
    }

    /// <summary>
    /// NaN means there is nothing to put back, which makes repeated calls harmless. DeactivateEnemy
    /// also calls this, for a fade cut off before its end.
    /// </summary>
    private void RestoreDissolveDuration()
    {
        if (float.IsNaN(_dissolveDurationToRestore)) return;
        if (dissolveController != null) dissolveController.dissolveDuration = _dissolveDurationToRestore;
        _dissolveDurationToRestore = float.NaN;
    }

    private IEnumerator DespawnRoutine()
    {
        if (_jumpscareTriggered && jumpscareObject != null && jumpscareObject.ActiveSelf)
        {
            DebugLog("Skipping Despawn due to active Jumpscare.");
            yield break;
        }
        DebugLog("Despawning... (fade out)");
        if (audioSourceSFX != null) audioSourceSFX.Stop();
        if (audioSourceBanging != null) audioSourceBanging.Stop();
        if (dissolveController != null)
        {
            dissolveController.StartDissolve();
            // This is the controller's own length, not spawnDissolveDuration, since FadeIn has put
            // it back.
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        // Switched off only after the fade. The scene object stays active, and ResetRunState
        // enables the collider and agent again on the next wake-up.
        if (_collider != null) _collider.Enabled = false;
        if (_agent != null) _agent.Enabled = false;
        if (lookAnimator != null) lookAnimator.Enabled = false;
        // Requests are ignored until this line, because they accept only a Hidden jester.
        _currentState = JesterState.Hidden;
        _stateRoutine = null;
        DebugLog("Jester is now hidden.");
    }

    // ---- patrol ----

    private IEnumerator PatrolRoutine()
    {
        DebugLog("Starting patrol routine.");
        if (patrolPoints is null || patrolPoints.Length == 0)
        {
            DebugLog("No patrol points assigned! Despawning.");
            EnterState(JesterState.Despawning);
            yield break;
        }
        // Two points drawn without repeats: a partial shuffle of a copy.
        _patrolPick.Clear();
        _patrolPick.AddRange(patrolPoints);
        int count = Math.Min(2, _patrolPick.Count);
        var random = Application.Random;
        for (int i = 0; i < count; i++)
        {
            // Drawing from i upwards keeps earlier picks out. With A B C D, drawing 2 gives C B A
            // D, then drawing 3 gives C D A B, so it walks to C and then D.
            int j = random.Next(i, _patrolPick.Count);
            (_patrolPick[i], _patrolPick[j]) = (_patrolPick[j], _patrolPick[i]);
        }
        for (int i = 0; i < count; i++)
        {
            var point = _patrolPick[i];
            // An empty slot uses up its draw and is not replaced, so the patrol may visit fewer
            // than two points.
            if (point == null) continue;
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Walking to patrol point {0}: {1}", i + 1, point.Position));
            if (AgentReady)
            {
                Resume(patrolSpeed);
                _agent!.SetDestination(point.Position);
            }
            yield return WaitForArrival(point, PatrolArrivalThreshold);
            StopAgent();
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Arrived at patrol point {0}. Idling for {1}s.", i + 1, patrolIdleTime));
            yield return Wait.Seconds(patrolIdleTime);
            // A jester that has left Patrolling meanwhile must not be sent on or despawned from
            // here.
            if (_currentState != JesterState.Patrolling) yield break;
        }
        DebugLog("Patrol complete. Despawning.");
        EnterState(JesterState.Despawning);
    }

    /// <summary>
    /// Ends on arrival, on timeout, or when the agent or target is lost; the caller is not told
    /// which and idles in each case.
    /// </summary>
    private IEnumerator WaitForArrival(Transform target, float threshold)
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= ArrivalTimeout)
            {
                DebugLog("WaitForArrival timed out.");
                yield break;
            }
            if (!AgentReady || target == null) yield break;
            float distance = System.Numerics.Vector3.Distance(Transform.Position, target.Position);
            if (distance <= threshold) yield break;
            // The agent has finished its path and is slower than 0.1 m/s. With a threshold of 2,
            // stopping 2.8 m away counts as arrived, while at 3.4 m the destination is set again
            // until the timeout.
            if (!_agent!.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance && _agent.Velocity.LengthSquared() < 0.01f)
            {
                if (distance <= threshold + 1f) yield break;
                _agent.SetDestination(target.Position);
            }
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    // ---- banging on a locked door ----

    private IEnumerator BangingRoutine()
    {
        if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Banging on locked door for {0}s.", doorBangDuration));
        bool crying = false;
        if (audioSourceSFX != null && cryingClips.Length > 0)
        {
            var clip = RandomClip(cryingClips);
            if (clip != null)
            {
                // After a chase this takes over the source that was looping the chase cry;
                // _isChaseCrying stays set until Despawning clears it.
                audioSourceSFX.Clip = clip;
                audioSourceSFX.Loop = true;
                audioSourceSFX.Play();
                crying = true;
            }
        }
        float elapsed = 0f, bangTimer = 0f;
        while (elapsed < doorBangDuration && _currentState == JesterState.BangingOnDoor)
        {
            yield return null;
            float dt = Time.DeltaTime;
            elapsed += dt;
            bangTimer += dt;
            // The first bang comes one full interval in. With 15 s of banging and 2 s between
            // bangs there are at most seven.
            if (bangTimer < doorShakeInterval) continue;
            bangTimer = 0f;
            var door = doorCheckerV2 != null ? doorCheckerV2.GetNearestDoor() : null;
            if (door != null) door.ShakeDoor();
            var bang = RandomClip(doorBangClips);
            if (bang != null && audioSourceBanging != null) audioSourceBanging.PlayOneShot(bang);
        }
        if (crying && audioSourceSFX != null)
        {
            audioSourceSFX.Stop();
            audioSourceSFX.Loop = false;
        }
        if (_currentState != JesterState.BangingOnDoor) yield break;
        DebugLog("Done banging on door. Despawning.");
        EnterState(JesterState.Despawning);
    }

    // ---- cries ----

    private void StartChaseCrying()
    {
        if (_isChaseCrying || audioSourceSFX == null || cryingClips.Length == 0) return;
        var clip = RandomClip(cryingClips);
        if (clip == null) return;
        audioSourceSFX.Clip = clip;
        audioSourceSFX.Loop = true;
        audioSourceSFX.Play();
        _isChaseCrying = true;
        DebugLog("Chase crying started.");
    }

    private void StopChaseCrying()
    {
        // The flag keeps this from cutting off other sounds on the shared source when no chase cry
        // was started.
        if (!_isChaseCrying) return;
        _isChaseCrying = false;
        if (audioSourceSFX != null)
        {
            audioSourceSFX.Stop();
            audioSourceSFX.Loop = false;
        }
        DebugLog("Chase crying stopped.");
    }

    // Now and then while it is out; never from a hidden jester.
    private IEnumerator AmbientCryRoutine()
    {
        while (true)
        {
            // Sorted, so swapped bounds still work, and read anew each round, so a difficulty
            // change counts from the next wait.
            float min = MathF.Min(ambientCryMinInterval, ambientCryMaxInterval), max = MathF.Max(ambientCryMinInterval, ambientCryMaxInterval);
            // Bounds of 10 and 30 with a draw of 0.25 give 15 s.
            float wait = min + (max - min) * Application.Random.NextSingle();
            yield return Wait.Seconds(wait);
            if (_currentState == JesterState.Hidden || ambientAudioSource == null || cryingClips.Length == 0) continue;
            var clip = RandomClip(cryingClips);
            if (clip == null) continue;
            ambientAudioSource.PlayOneShot(clip);
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Ambient crying: '{0}' (next in {1:F1}s)", clip.Name, wait));
        }
    }

    /// <summary>
    /// Gives null for an empty array and also for an empty slot, so callers must check the result.
    /// </summary>
    private static AudioClip? RandomClip(AudioClip?[] clips)
        => clips.Length == 0 ? null : clips[Application.Random.Next(clips.Length)];
}
