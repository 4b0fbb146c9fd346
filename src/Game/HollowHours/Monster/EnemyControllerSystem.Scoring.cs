/*
 * Picks which waiting enemy the night director wakes next and puts it into the scene, at most one
 * per evaluation. An evaluation counts the current threats, tracks when the last blocking one
 * ended, scores the eligible candidates from the pending and custom lists, and spawns the highest.
 * A successful spawn resets the recovery clock, remembers the role and raises the phase's spawn
 * count, and the next evaluation's recovery gate and scores read all three. Threat tracking
 * therefore has to run on each evaluation, before candidates are looked at.
 */
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class EnemyControllerSystem
{
    /// <summary>One director step: count the threats, and when the house is quiet enough wake the best-scored enemy.</summary>
    private void EvaluateDirectorSpawns()
    {
        if (!IsPhaseInProgress) return;
        var snapshot = BuildDirectorSnapshot();
        // Runs before the cap and the empty-list checks, so the end of a threat is stamped even on
        // a step that could not spawn anyway.
        if (!UpdateThreatRecoveryTracking(snapshot)) return;
        // A cap of zero or less still allows one enemy.
        if (snapshot.ActiveEnemies >= Math.Max(1, maxSimultaneousEnemies)) return;
        if (_pendingSpawns.Count == 0 && _customSpawnEnemies.Count == 0) return;
        float hour = nightSystem!.CurrentGameHour;
        if (!TrySelectBestSpawnCandidate(hour, out var candidate)) return;
        TrySpawnCandidate(candidate, hour);
    }

    /// <summary>The enemies as the director counts them now (diagnostics and tests).</summary>
    public DirectorSnapshot BuildDirectorSnapshot()
    {
        int active = 0, blocking = 0, critical = 0;
        // Several configs may name the same object; the set makes it count once, under the first
        // config enumerated.
        _seenObjects.Clear();
        foreach (var config in EnumerateAllConfiguredEnemies())
        {
            var obj = config.enemyObject!;
            if (!_seenObjects.Add(obj)) continue;
            var aware = GetDirectorAware(config);
            if (aware != null)
            {
                // A switched-off enemy runs nothing, whatever it reports: counting it would block the director for good.
                if (!obj.ActiveSelf) continue;
                var threat = aware.DirectorThreatLevel;
                // Visibility and blocking are counted separately, so a Hidden enemy can still hold
                // back spawns through BlocksOtherSpawns.
                if (threat != EnemyDirectorThreatLevel.Hidden) active++;
                if (aware.BlocksOtherSpawns) blocking++;
                if (threat == EnemyDirectorThreatLevel.Critical) critical++;
            }
            else if (obj.ActiveInHierarchy)
            {
                // An enemy that reports nothing to the director blocks for as long as it is active
                // in the scene.
                active++;
                blocking++;
            }
        }
        _seenObjects.Clear();
        return new DirectorSnapshot(active, blocking, critical);
    }

    // False while a threat blocks; the first evaluation without one stamps the end of the last threat.
    private bool UpdateThreatRecoveryTracking(DirectorSnapshot snapshot)
    {
        if (snapshot.BlockingThreats > 0)
        {
            _hadBlockingThreatLastEvaluation = true;
            return false;
        }
        if (_hadBlockingThreatLastEvaluation)
        {
            _hadBlockingThreatLastEvaluation = false;
            // The stamp is the time of the first quiet evaluation, so recovery is measured from
            // there and not from the exact moment the threat ended.
            _lastThreatEndedRealtime = Time.Now;
        }
        return true;
    }

    /// <summary>
    /// Scores both lists with one running maximum. The comparison is strict, so a tie stays with
    /// the earlier entry, and pending requests come before custom ones.
    /// </summary>
    private bool TrySelectBestSpawnCandidate(float hour, out SpawnCandidate best)
    {
        best = default;
        float bestScore = float.MinValue;
        for (int i = 0; i < _pendingSpawns.Count; i++)
        {
            var request = _pendingSpawns[i];
            if (TryBuildCandidate(request.Config, request.PreferredSpawnHour, request.EffectiveChance, false, hour, out var c) && c.Score > bestScore)
            {
                best = c;
                bestScore = c.Score;
            }
        }
        for (int i = 0; i < _customSpawnEnemies.Count; i++)
        {
            var config = _customSpawnEnemies[i];
            var provider = GetSpawnProvider(config);
            if (provider == null || !provider.HasCustomSpawnLogic || !provider.ShouldSpawnNow(hour, _currentNight)) continue;
            int p = GameplayDifficulty.GetAdjustedPreferredSpawnHour(config.preferredSpawnHour, _currentDifficultySnapshot);
            // Raising the chance to at least 100 gives a custom enemy the full 0.35 chance term.
            if (TryBuildCandidate(config, p, MathF.Max(config.spawnChance, 100f), true, hour, out var c) && c.Score > bestScore)
            {
                best = c;
                bestScore = c.Score;
            }
        }
        return bestScore > float.MinValue;
    }

    /// <summary>
    /// Applies the gates in turn (readiness, window start, recovery) and only then scores. The
    /// window's end is no gate: a late enemy stays eligible and gains score.
    /// </summary>
    internal bool TryBuildCandidate(EnemySpawnConfig? config, int preferredHour, float chance, bool isCustom, float hour, out SpawnCandidate candidate)
    {
        candidate = default;
        if (config == null || config.enemyObject == null) return false;
        var aware = GetDirectorAware(config);
        float start, end;
        if (aware != null)
        {
            if (!aware.IsReadyForDirectorSpawn) return false;
            start = aware.DirectorPreferredSpawnWindowStart;
            end = aware.DirectorPreferredSpawnWindowEnd;
        }
        else
        {
            if (config.enemyObject.ActiveInHierarchy) return false;
            start = GetFallbackWindowStart(preferredHour);
            end = GetFallbackWindowEnd(preferredHour, start);
        }
        // The 0.01 h tolerance admits hour 1.995 for a start of 2, though the window term is still
        // 0 there.
        if (hour + 0.01f < start) return false;

        float multiplier = GetDirectorRecoveryMultiplier(_currentDifficultySnapshot);
        float own = (aware != null ? aware.DirectorRecoverySeconds : minimumRecoveryAfterThreat) * multiplier;
        // The longer wait wins, so an enemy's own recovery time can lengthen the global one but
        // not shorten it.
        if (!HasRecoveryElapsed(MathF.Max(GetGlobalRecoverySeconds(multiplier), own))) return false;

        var role = aware != null ? aware.DirectorRole : EnemyDirectorRole.None;
        float bias = aware != null ? aware.DirectorSpawnBias : 1f;
        // A negative preferred hour means no preference and takes the window's middle. The inner
        // Max keeps Clamp from throwing when a window ends before it starts.
        float centre = preferredHour < 0 ? (start + end) / 2f : Math.Clamp(preferredHour, start, MathF.Max(start, end));
        float score = ComputeSpawnScore(hour, start, end, centre, chance, bias, role, isCustom);
        if (score <= 0f) return false;
        candidate = new SpawnCandidate(config, GetSpawnProvider(config), aware, isCustom, score, chance, preferredHour);
        return true;
    }

    /// <summary>Start of the window of an enemy that does not tell the director its own (game hours).</summary>
    internal static float GetFallbackWindowStart(int preferredHour)
        => preferredHour < 0 ? 0.5f : Math.Clamp(preferredHour - 0.75f, 0.5f, 5.25f);

    /// <summary>End of that window: an hour and a quarter past the preferred hour, at least half an hour long, never past 5.9.</summary>
    internal static float GetFallbackWindowEnd(int preferredHour, float start)
    {
        if (preferredHour < 0) return 5.5f;
        // Preferred hour 3 gives a window of 2.25 to 4.25; hour 5 starts at 4.25 and is cut from
        // 6.25 to 5.9.
        return MathF.Min(MathF.Max(preferredHour + 1.25f, start + 0.5f), 5.9f);
    }

    /// <summary>Easy 1.25 to 1.05, Medium 1 to 0.85, Hard 0.75 to 0.6 over the nights.</summary>
    internal static float GetDirectorRecoveryMultiplier(GameplayDifficulty.DifficultySnapshot snapshot)
        => GameplayDifficulty.Evaluate(snapshot, 1.25f, 1.05f, 1f, 0.85f, 0.75f, 0.6f);

    private float GetGlobalRecoverySeconds(float multiplier) => minimumRecoveryAfterThreat * multiplier;

    // The phase's first spawn needs no recovery; after that the last threat must have ended long enough ago.
    private bool HasRecoveryElapsed(float requiredSeconds)
    {
        if (_phaseSpawnCount == 0) return true;
        // Negative infinity marks a spawn whose threat has not yet been seen to end. Without this
        // check the subtraction would give infinity and pass at once.
        if (float.IsNegativeInfinity(_lastThreatEndedRealtime)) return false;
        return Time.Now - _lastThreatEndedRealtime >= requiredSeconds;
    }

    /// <summary>The sum of the score's terms, in 32-bit floats.</summary>
    internal float ComputeSpawnScore(float hour, float start, float end, float centre, float chance, float bias, EnemyDirectorRole role, bool isCustom)
    {
        // Example: hour 3 in a window of 2 to 4 centred on 3, chance 50, bias 1, not custom, not
        // the first spawn, a new role: 0.175 + 1.1 + 0.2 = 1.475.
        float score = 0f;
        if (_phaseSpawnCount == 0) score += 0.1f;
        if (isCustom) score += 0.2f;
        if (hour > end) score += MathF.Min((hour - end) * 0.45f, 0.8f);
        score += Math.Clamp(chance / 100f, 0f, 1f) * 0.35f;
        score += EvaluateWindowScore(hour, start, end, centre) * bias;
        // Waiting since the window opened adds up to 0.6, reached after three hours; custom
        // enemies have their flat 0.2 instead.
        if (!isCustom) score += MathF.Min(MathF.Max(hour - start, 0f) * 0.2f, 0.6f);
        if (role != EnemyDirectorRole.None && role == _lastSpawnedRole) score -= 0.3f;
        return score;
    }

    /// <summary>1.1 at the window's centre, 0.65 a half-width away, 0 before it, rising from 0.55 after it.</summary>
    internal static float EvaluateWindowScore(float hour, float start, float end, float centre)
    {
        if (hour < start) return 0f;
        if (hour <= end)
        {
            // The floor of 0.25 avoids dividing by zero in an empty window. With an off-middle
            // centre the distance is capped: window 2 to 4, centre 2.5, hour 4 gives 0.65, not
            // 0.425.
            float halfWidth = MathF.Max((end - start) / 2f, 0.25f);
            return 1.1f - 0.45f * MathF.Min(MathF.Abs(hour - centre) / halfWidth, 1f);
        }
        // Just past the end the value steps down from the window's level to 0.55, then reaches its
        // cap of 1.15 two hours later.
        return Math.Clamp(0.55f + (hour - end) * 0.3f, 0.55f, 1.15f);
    }

    private void TrySpawnCandidate(SpawnCandidate candidate, float hour)
    {
        // A refused spawn changes no bookkeeping, so the candidate stays listed for a later
        // evaluation.
        if (!SpawnEnemy(candidate.Config, candidate.SpawnProvider, candidate.DirectorAware, hour)) return;
        string key = GetSpawnKey(candidate.Config);
        _spawnChanceBonuses[key] = 0f;
        _lastThreatEndedRealtime = float.NegativeInfinity;
        // Set even if the new enemy never blocks, so the next evaluation without a blocker stamps
        // a time and recovery can begin.
        _hadBlockingThreatLastEvaluation = true;
        _lastSpawnedRole = candidate.DirectorAware != null ? candidate.DirectorAware.DirectorRole : EnemyDirectorRole.None;
        _phaseSpawnCount++;
        if (candidate.IsCustom) _customSpawnEnemies.Remove(candidate.Config);
        else
        {
            // Removes a single entry, matched by reference; a second request for the same config
            // stays queued.
            for (int i = _pendingSpawns.Count - 1; i >= 0; i--)
                if (ReferenceEquals(_pendingSpawns[i].Config, candidate.Config)) { _pendingSpawns.RemoveAt(i); break; }
        }
        DebugLog(Log.Format($"Director spawned {key} at {hour:F2}h with score {candidate.Score:F2}."));
    }

    private bool SpawnEnemy(EnemySpawnConfig? config, IEnemySpawnProvider? provider, IEnemyDirectorAware? aware, float hour)
    {
        if (config == null || config.enemyObject == null)
        {
            Log.Error(LogTag + "Enemy Object missing.", this);
            return false;
        }
        if (aware != null && !aware.IsReadyForDirectorSpawn) return false;
        var obj = config.enemyObject;
        var point = GetRandomSpawnPoint(config, out bool emptyEntry);
        Vector3 position = emptyEntry ? Transform.Position : point!.Position;
        Quaternion rotation = emptyEntry ? Quaternion.Identity : point!.Rotation;

        var agent = obj.GetComponent<NavigationAgent>();
        if (agent != null)
        {
            // The agent is enabled before its mesh state is read, because that decides between
            // Warp and writing the transform.
            if (!agent.Enabled) agent.Enabled = true;
            if (agent.IsOnNavMesh) agent.Warp(position);
            else obj.Transform.Position = position;
        }
        else obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;

        // The provider is told before the object is switched on, and the spawn point is assigned
        // before ActivateEnemy, so each can rely on the step before it.
        provider?.OnSpawnApproved(hour, _currentNight);
        obj.SetActive(true);
        var activatable = GetActivatable(config);
        if (activatable != null)
        {
            activatable.SpawnPointTransform = emptyEntry ? null : point;
            activatable.ActivateEnemy();
        }
        return true;
    }

    // A uniformly drawn entry, or the director's own transform when there are none.
    private Transform? GetRandomSpawnPoint(EnemySpawnConfig config, out bool emptyEntry)
    {
        var points = config.spawnPoints;
        emptyEntry = false;
        // With no list the director's transform supplies position and rotation. A drawn null entry
        // instead sets emptyEntry, and the caller uses the director's position with identity
        // rotation and hands the enemy no spawn point.
        if (points == null || points.Length == 0) return Transform;
        var point = points[(random ?? Application.Random).Next(points.Length)];
        emptyEntry = point == null;
        return emptyEntry ? null : point;
    }
}
