/*
 * Runs the friend's timed sequences as coroutines: the fade in, the fade out, and the walk between
 * search points once the player has gone. SetState starts them, and they hand over to the next
 * state through SetState when their waiting is done. Entering another state does not stop a
 * routine that is already running, so the current state is tested again after the waits; a new
 * wait needs the same test. PickSearchPoints refills the shared list of points that SearchRoutine
 * then walks, pausing in WaitForArrival for each leg.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class FriendAI
{
    private IEnumerator SpawnRoutine()
    {
        DebugLog("Spawning... (fade in)");
        if (dissolveController != null)
        {
            dissolveController.SetDissolveInstant(1f);
            yield return null;
            // The presence takes its materials on its first frame and shows them whole: gone again, then the fade.
            dissolveController.SetDissolveInstant(1f);
            // ActivateEnemy has already begun a fade; this starts it over from fully dissolved, so
            // the wait below covers the whole of it.
            dissolveController.StartAppear();
            yield return Wait.Seconds(dissolveController.dissolveDuration);
        }
        else yield return Wait.Seconds(1f);
        // DeactivateEnemy may have set Hidden during the fade; without this test the routine would
        // put the friend into its waiting state all the same.
        if (_currentState != FriendState.Spawning) yield break;
        DebugLog("Spawn complete. Entering WaitingAtSpawn.");
        SetState(FriendState.WaitingAtSpawn);
    }

    private IEnumerator DespawnRoutine()
    {
        if (hasJumpscare && _jumpscareTriggered && jumpscareCamera != null && jumpscareCamera.ActiveSelf)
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
        if (_currentState != FriendState.Despawning) yield break;
        EnemyPlacement.Stow(_collider, _agent);
        // Hidden is set before the object goes off, so the director can already count the friend
        // as ready when it disappears.
        SetState(FriendState.Hidden);
        SceneObject.SetActive(false);
    }

    private IEnumerator SearchRoutine()
    {
        DebugLog("Starting search routine — checking 2 random spawn points.");
        PlayClip(searchingAudioClip);
        PickSearchPoints(searchSpawnPoints, _selectedSearchPoints, Application.Random);
        // The fallback is added after PickSearchPoints, which clears the list. Its own position
        // counts as reached at once, leaving a single idle. An array of nothing but empty entries
        // gets no fallback: the loop is skipped and the friend despawns.
        if (searchSpawnPoints is null || searchSpawnPoints.Length == 0)
        {
            DebugLog("WARNING: No search spawn points assigned! Using self position.");
            _selectedSearchPoints.Add(Transform);
        }
        for (int i = 0; i < _selectedSearchPoints.Count; i++)
        {
            var point = _selectedSearchPoints[i];
            if (point == null) continue;
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Walking to search point {0}: {1}", i + 1, point.Position));
            if (CanSteer)
            {
                _agent!.Speed = walkSpeed;
                _agent.IsStopped = false;
                _agent.SetDestination(point.Position);
            }
            yield return WaitForArrival(point.Position, ArrivalThreshold);
            if (_currentState != FriendState.SearchingForPlayer) yield break;
            if (IsPlayerPresent)
            {
                DebugLog("Player found during search! Following.");
                PlayClip(playerSpottedClip);
                SetState(FriendState.FollowingPlayer);
                yield break;
            }
            StopAgent();
            if (debugMode) DebugLog(string.Format(CultureInfo.InvariantCulture, "Arrived at search point {0}. Idling for {1}s.", i + 1, searchIdleTime));
            yield return Wait.Seconds(searchIdleTime);
            if (_currentState != FriendState.SearchingForPlayer) yield break;
            if (IsPlayerPresent)
            {
                DebugLog("Player found after idle at search point! Following.");
                PlayClip(playerSpottedClip);
                SetState(FriendState.FollowingPlayer);
                yield break;
            }
        }
        DebugLog("Search complete. Player not found. Despawning.");
        SetState(FriendState.Despawning);
    }

    /// <summary>
    /// Up to two of <paramref name="points"/> in random order, empty entries dropped: a shuffled copy (each place
    /// from the last down to the second swapped with a uniformly drawn place at or before it) cut to two.
    /// </summary>
    public static void PickSearchPoints(Transform?[]? points, List<Transform> into, Random random)
    {
        into.Clear();
        if (points is null || points.Length == 0) return;
        // Shuffling a copy leaves the configured array in its own order.
        var copy = (Transform?[])points.Clone();
        for (int i = copy.Length - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        int take = Math.Min(2, copy.Length);
        // Empty entries are dropped after the cut, not before: {A, null, B} shuffled to {null, B,
        // A} yields B alone.
        for (int i = 0; i < take; i++)
            if (copy[i] != null) into.Add(copy[i]!);
    }

    // Ends when the agent cannot walk, when it is near enough, or when its path has run out; 30 s at most.
    private IEnumerator WaitForArrival(Vector3 target, float threshold)
    {
        float waited = 0f;
        while (true)
        {
            if (!CanSteer) yield break;
            if (Vector3.Distance(Transform.Position, target) <= threshold) yield break;
            // A path that ends short of the target would not meet the distance test above, so the
            // agent's own remaining distance ends the wait too, once no path is pending.
            if (!_agent!.PathPending && _agent.RemainingDistance <= _agent.StoppingDistance + 0.5f) yield break;
            if (waited >= ArrivalTimeout)
            {
                DebugLog("Wait for arrival timed out.");
                yield break;
            }
            yield return null;
            waited += Time.DeltaTime;
        }
    }
}
