/*
 * Checks the rules by which MemoryCleanupService accepts, skips and ends cleanups. Start gives a
 * host and the service with logging on; a test requests a cleanup, runs frames until IsCleaningUp
 * falls, and counts log lines to see what ran. Normal requests are refused while one runs and for
 * some frames after it, and an emergency only while one runs. UnloadAssets can be replaced to make
 * the unload hang.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class MemoryCleanupTests
{
    /// <summary>
    /// Keeps its waiter waiting for good, standing for an unload that hangs.
    /// </summary>
    private sealed class NeverDone : IYieldInstruction { public bool KeepWaiting => true; }

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do through a using on the
    /// discarded name.
    /// </summary>
    private static (HeadlessHost Host, MemoryCleanupService Service) Start()
    {
        var host = ShellHost.Create();
        var svc = MemoryCleanupService.Instance!;
        svc.debugLogging = true;
        return (host, svc);
    }

    /// <summary>
    /// Fails if the cleanup lasts over two seconds, so a stuck one cannot pass unseen.
    /// </summary>
    private static void RunUntilIdle(HeadlessHost host, MemoryCleanupService svc)
        => Assert.True(host.RunUntil(() => !svc.IsCleaningUp, 2f));

    [Fact]
    public void The_service_lives_alone_on_its_own_persistent_object()
    {
        var (host, svc) = Start();
        using var _ = host;
        Assert.Equal(MemoryCleanupService.ObjectName, svc.SceneObject.Name);
        Assert.True(svc.SceneObject.IsPersistent);
        Assert.Single(svc.SceneObject.GetComponents<Behaviour>());
        Assert.Same(svc, MemoryCleanupService.Instance);
    }

    [Fact]
    public void Two_requests_in_one_frame_start_one_cleanup()
    {
        var (host, svc) = Start();
        using var _ = host;
        svc.CleanupAfterSceneTransition();
        Assert.True(svc.IsCleaningUp);
        svc.CleanupAfterSceneTransition();
        Assert.Equal(1, host.Count(LogLevel.Info, "Cleanup already in progress, skipping."));
        RunUntilIdle(host, svc);
        Assert.Equal(1, host.Count(LogLevel.Info, "HEAVY cleanup complete."));
    }

    /// <summary>
    /// Frames are counted from the one in which the service was first seen idle. After 4 the
    /// request is skipped and logged once; after 5 it starts, so the limit itself is allowed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(8, true)]
    public void A_request_needs_five_frames_after_the_last_cleanup_ended(int framesLater, bool allowed)
    {
        var (host, svc) = Start();
        using var _ = host;
        svc.CleanupAfterAdDisplay();
        RunUntilIdle(host, svc);
        for (int i = 0; i < framesLater; i++) host.Step();
        svc.CleanupAfterAdDisplay();
        Assert.Equal(allowed, svc.IsCleaningUp);
        Assert.Equal(allowed ? 0 : 1, host.Count(LogLevel.Info, "Too soon since last cleanup, skipping."));
    }

    [Fact]
    public void An_emergency_waits_only_for_a_running_cleanup_not_for_the_gap()
    {
        var (host, svc) = Start();
        using var _ = host;
        svc.CleanupAfterSceneTransition();
        svc.CleanupEmergency();
        // The emergency is dropped and not queued: it must be asked for again once the service is
        // idle.
        Assert.Equal(0, host.Count(LogLevel.Warning, "EMERGENCY cleanup — low memory!"));
        RunUntilIdle(host, svc);
        // One frame is well inside the five-frame gap, which would stop a normal request. No frame
        // runs after the call, so the emergency does all its work before it returns.
        host.Step();
        svc.CleanupEmergency();
        Assert.Equal(1, host.Count(LogLevel.Warning, "EMERGENCY cleanup — low memory!"));
        Assert.Equal(1, host.Count(LogLevel.Warning, "EMERGENCY cleanup complete."));
    }

    [Fact]
    public void An_unload_that_never_finishes_does_not_block_later_cleanups()
    {
        var (host, svc) = Start();
        using var _ = host;
        svc.UnloadAssets = () => new NeverDone();
        svc.CleanupAfterAdDisplay();
        // Half a second past the limit, at which the service gives up waiting, warns and becomes
        // idle.
        host.Run(MemoryCleanupService.UnloadTimeoutSeconds + 0.5f);
        Assert.False(svc.IsCleaningUp);
        Assert.Equal(1, host.Count(LogLevel.Warning, "did not finish in time"));
        svc.UnloadAssets = null;
        svc.CleanupAfterSceneTransition();
        RunUntilIdle(host, svc);
        Assert.Equal(1, host.Count(LogLevel.Info, "HEAVY cleanup complete."));
    }

    [Fact]
    public void A_cleanup_stopped_from_outside_does_not_block_later_cleanups()
    {
        var (host, svc) = Start();
        using var _ = host;
        svc.UnloadAssets = () => new NeverDone();
        svc.CleanupAfterSceneTransition();
        host.Step();
        svc.StopAllRoutines();
        // Stopping the routine from outside skips its normal end, yet the busy state must fall
        // with it or each later request would be refused.
        Assert.False(svc.IsCleaningUp);
        svc.UnloadAssets = null;
        // Accepted in the same frame, so a cleanup that was stopped does not start the five-frame
        // gap.
        svc.CleanupAfterAdDisplay();
        Assert.True(svc.IsCleaningUp);
        RunUntilIdle(host, svc);
        Assert.Equal(1, host.Count(LogLevel.Info, "MEDIUM cleanup complete."));
    }

    [Fact]
    public void The_service_keeps_its_cleanup_running_across_a_scene_change()
    {
        var host = ShellHost.Create(scenes: ("Next", _ => { }));
        using var _ = host;
        var svc = MemoryCleanupService.Instance!;
        svc.CleanupAfterSceneTransition();
        host.Scenes.Load("Next");
        RunUntilIdle(host, svc);
        Assert.True(svc.IsAlive);
        // One unload in all: the scene change neither cut the cleanup short nor started it again.
        Assert.Equal(1, host.App.UnloadCount);
    }
}
