namespace Lantern;

public sealed partial class Engine
{
    private double _fixedAccumulator;

    /// <summary>Fixed steps at most per frame, so a slow frame cannot spiral.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Stopwatch ticks the fixed-step systems (physics) took in the current frame, for frame-time splits.</summary>
    public long FixedSystemsTicks { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/>: input, fixed steps (FixedUpdate, physics, fixed waits),
    /// Update, routines, delayed calls, LateUpdate, render, end-of-frame waits, destroys, scene activation.
    /// </summary>
    public void Frame(double realSeconds)
    {
        MakeCurrent();
        FixedSystemsTicks = 0;
        Clock.BeginFrame(realSeconds);
        Input.BeginFrame();

        RunPendingStarts();

        _fixedAccumulator += Clock.ScaledFrameDelta;
        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-9 && fixedDt > 0)
        {
            _fixedAccumulator -= fixedDt;
            if (++steps > MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            FixedStep(fixedDt);
        }

        RunPendingStarts();
        RunList(_update, static b => b.CallUpdate());
        Routines.RunFrameStage();
        Invokes.Run();
        RunList(_late, static b => b.CallLateUpdate());
        try { LateFrameSystems?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        try { Render?.Invoke(); } catch (Exception e) { Log.Exception(e); }
        Routines.RunEndOfFrameStage();
        ProcessDestroys();
        Scenes.Tick();
        CompactLists();
        Input.EndFrame();
    }

    private void FixedStep(float dt)
    {
        Clock.InFixedStep = true;
        Clock.FixedTimePrecise += dt;
        try
        {
            RunList(_fixed, static b => b.CallFixedUpdate());
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { FixedStepSystems?.Invoke(dt); } catch (Exception e) { Log.Exception(e); }
            FixedSystemsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            FixedStepCount++;
            Routines.RunFixedStage();
        }
        finally { Clock.InFixedStep = false; }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may add more behaviours (and queue their starts); run those too.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.StartQueued = false;
            if (b.Started || !b.IsAlive) continue;
            if (!b.EnabledCalled) continue;   // disabled before its first frame: start when enabled again
            b.Started = true;
            if (b.Callbacks.Start) Guard(b, static x => x.CallStart());
        }
        _pendingStart.Clear();
    }

    private void RunList(List<Behaviour?> list, Action<Behaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started || !b.IsAlive || !b.EnabledCalled) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }
}
