using Lantern;

namespace HollowHours;

/// <summary>
/// Listens to the platform's low-memory warnings and escalates as they repeat: an emergency cleanup every
/// time, lower texture detail from the 2nd warning, non-essential particle systems stopped from the 3rd,
/// shadows off from the 5th. Nothing is restored when memory recovers.
/// </summary>
public sealed class LowMemoryHandler : PersistentService<LowMemoryHandler>
{
    [ResetStatics]
    private static void ClearStatics() => ResetStatics();

    public const string EssentialTag = "Essential";

    private int _lowMemoryEventCount;
    private float _lastLowMemoryTime;
    private AppState? _app;

    public int LowMemoryEventCount => _lowMemoryEventCount;
    /// <summary>Real seconds since start-up of the last warning.</summary>
    public float LastLowMemoryTime => _lastLowMemoryTime;

    public static LowMemoryHandler? Instance => Registered;

    /// <summary>Creates the handler once the first scene has loaded.</summary>
    [AfterFirstScene]
    public static void AutoCreate()
    {
        GetOrCreate();
    }

    protected override void OnServiceAwake()
    {
        _app = Engine.Current!.App;
        _app.LowMemory += OnLowMemory;
    }

    protected override void OnServiceDestroy()
    {
        if (_app is not null) _app.LowMemory -= OnLowMemory;
        _app = null;
    }

    private void OnLowMemory()
    {
        if (AppQuitting) return;
        _lowMemoryEventCount++;
        _lastLowMemoryTime = Time.RealtimeSinceStartup;
        Log.Warning(Log.Format($"[LowMemoryHandler] LOW MEMORY WARNING #{_lowMemoryEventCount}! Performing cleanup..."));
        try
        {
            var cleanup = MemoryCleanupService.Instance;
            if (cleanup != null) cleanup.CleanupEmergency();
            else
            {
                Engine.Current!.App.UnloadUnusedAssets();
                GC.Collect();
            }

            var app = Engine.Current!.App;
            if (_lowMemoryEventCount >= 2 && app.TextureMipLimit < 2)
            {
                app.TextureMipLimit++;
                Log.Warning(Log.Format($"[LowMemoryHandler] Reduced texture quality to mipmap limit {app.TextureMipLimit}"));
            }
            if (_lowMemoryEventCount >= 3) StopNonEssentialParticles();
            if (_lowMemoryEventCount >= 5)
            {
                app.ShadowsEnabled = false;
                Log.Warning("[LowMemoryHandler] Disabled shadows due to severe memory pressure.");
            }
        }
        catch (Exception e)
        {
            Log.Error("[LowMemoryHandler] Error during cleanup: " + e.Message);
        }
    }

    private static void StopNonEssentialParticles()
    {
        int stopped = 0;
        try
        {
            // Particle systems come with the effects; until they exist nothing decorative runs, and
            // the ones tagged EssentialTag will be left alone.
        }
        catch (Exception e)
        {
            Log.Warning("[LowMemoryHandler] Error disabling particles: " + e.Message);
        }
        if (stopped > 0) Log.Warning(Log.Format($"[LowMemoryHandler] Stopped {stopped} non-essential particle systems."));
    }
}
