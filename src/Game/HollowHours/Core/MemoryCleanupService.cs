using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Persistent service that unloads unreferenced assets (and collects garbage for the heavy and emergency
/// levels) after scene transitions, advertisements, panel closes and low-memory warnings. One cleanup runs
/// at a time, and the next starts at least <see cref="MIN_FRAME_GAP"/> frames after the last one ended;
/// only the emergency level ignores the gap.
/// </summary>
public sealed class MemoryCleanupService : PersistentService<MemoryCleanupService>
{
    [ResetStatics]
    private static void ClearStatics() => ResetStatics();

    public const int MIN_FRAME_GAP = 5;
    /// <summary>Longest wait for the engine's unloading, in seconds of real time; a stuck unload must not block later cleanups.</summary>
    public const float UnloadTimeoutSeconds = 10f;

    private long _lastCleanupFrame = -10;
    private Routine? _pendingCleanup;
    private bool _isCleaningUp;

    public bool debugLogging;

    /// <summary>Stands in for the engine's unloading in tests.</summary>
    internal Func<IYieldInstruction?>? UnloadAssets;

    private enum Level { Heavy, Medium, Light, Emergency }

    /// <summary>The service, created on first use; null once the application is quitting.</summary>
    public static MemoryCleanupService? Instance => GetOrCreate();

    /// <summary>A cleanup routine is running.</summary>
    public bool IsCleaningUp
    {
        get
        {
            ClearStaleState();
            return _isCleaningUp;
        }
    }

    public void CleanupAfterSceneTransition() { if (Allowed()) Begin(Level.Heavy); }
    public void CleanupAfterAdDisplay() { if (Allowed()) Begin(Level.Medium); }
    public void CleanupAfterPanelClose() { if (Allowed()) Begin(Level.Light); }

    public void CleanupEmergency()
    {
        ClearStaleState();
        if (_isCleaningUp) return;
        if (debugLogging) Log.Info("[MemoryCleanupService] EMERGENCY cleanup triggered!");
        Begin(Level.Emergency);
    }

    private bool Allowed()
    {
        ClearStaleState();
        if (_isCleaningUp)
        {
            if (debugLogging) Log.Info("[MemoryCleanupService] Cleanup already in progress, skipping.");
            return false;
        }
        if (Time.FrameCount - _lastCleanupFrame < MIN_FRAME_GAP)
        {
            if (debugLogging) Log.Info("[MemoryCleanupService] Too soon since last cleanup, skipping.");
            return false;
        }
        return true;
    }

    // A routine stopped from outside (the object switched off, StopAllRoutines) never reaches its end:
    // its flag must not keep refusing every later request.
    private void ClearStaleState()
    {
        if (_isCleaningUp && (_pendingCleanup is null || !_pendingCleanup.IsRunning))
        {
            _isCleaningUp = false;
            _pendingCleanup = null;
        }
    }

    private void Begin(Level level)
    {
        if (_pendingCleanup is not null) { _pendingCleanup.Stop(); _pendingCleanup = null; }
        try
        {
            var r = StartRoutine(Cleanup(level));
            // A routine that already finished inside the start left nothing pending.
            _pendingCleanup = r.IsRunning ? r : null;
            if (!r.IsRunning) _isCleaningUp = false;
        }
        catch (Exception e)
        {
            Log.Warning("[MemoryCleanupService] Failed to start cleanup: " + e.Message);
            _isCleaningUp = false;
        }
    }

    private IEnumerator Cleanup(Level level)
    {
        _isCleaningUp = true;
        switch (level)
        {
            case Level.Heavy:
                yield return null;
                yield return null;
                if (debugLogging) Log.Info("[MemoryCleanupService] Starting HEAVY cleanup (scene transition)...");
                break;
            case Level.Medium:
                yield return null;
                if (debugLogging) Log.Info("[MemoryCleanupService] Starting MEDIUM cleanup (ad return)...");
                break;
            case Level.Light:
                yield return Wait.Realtime(0.5f);
                if (debugLogging) Log.Info("[MemoryCleanupService] Starting LIGHT cleanup (panel close)...");
                break;
            default:
                Log.Warning("[MemoryCleanupService] EMERGENCY cleanup — low memory!");
                break;
        }

        var unload = UnloadAssets is not null ? UnloadAssets() : Engine.Current!.App.UnloadUnusedAssets();
        float giveUpAt = Time.RealtimeSinceStartup + UnloadTimeoutSeconds;
        while (unload is not null && unload.KeepWaiting)
        {
            if (Time.RealtimeSinceStartup >= giveUpAt)
            {
                Log.Warning("[MemoryCleanupService] Unloading assets did not finish in time; the cleanup ends without it.");
                break;
            }
            yield return null;
        }

        if (level is Level.Heavy or Level.Emergency)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        _lastCleanupFrame = Time.FrameCount;
        _pendingCleanup = null;
        _isCleaningUp = false;
        switch (level)
        {
            case Level.Heavy: if (debugLogging) Log.Info("[MemoryCleanupService] HEAVY cleanup complete."); break;
            case Level.Medium: if (debugLogging) Log.Info("[MemoryCleanupService] MEDIUM cleanup complete."); break;
            case Level.Light: if (debugLogging) Log.Info("[MemoryCleanupService] LIGHT cleanup complete."); break;
            default: Log.Warning("[MemoryCleanupService] EMERGENCY cleanup complete."); break;
        }
    }
}
