/*
 * Checks how LowMemoryHandler answers the platform's low-memory signal, which the tests raise by
 * hand through the host's App. The effects are read back from the App's texture and shadow
 * settings, the handler's own counters and the log.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class LowMemoryHandlerTests
{
    [Fact]
    public void The_handler_exists_once_the_first_scene_has_loaded()
    {
        using var host = ShellHost.Create();
        var handler = LowMemoryHandler.Instance;
        Assert.NotNull(handler);
        Assert.Equal(LowMemoryHandler.ObjectName, handler!.SceneObject.Name);
        Assert.True(handler.SceneObject.IsPersistent);
    }

    [Fact]
    public void Repeated_warnings_escalate_texture_detail_and_shadows_step_by_step()
    {
        using var host = ShellHost.Create();
        // The first warning only cleans up, the second and third each lower the texture detail by
        // one, and it then stays at 2. Shadows go at the fifth. Two reductions therefore give two
        // log lines.
        var expectedMip = new[] { 0, 1, 2, 2, 2, 2 };
        var expectedShadows = new[] { true, true, true, true, false, false };
        for (int i = 0; i < 6; i++)
        {
            host.App.RaiseLowMemory();
            // Gives each cleanup time to end, since one still running would make the next be
            // skipped.
            host.Run(0.2f);
            Assert.Equal(expectedMip[i], host.App.TextureMipLimit);
            Assert.Equal(expectedShadows[i], host.App.ShadowsEnabled);
        }
        Assert.Equal(6, LowMemoryHandler.Instance!.LowMemoryEventCount);
        Assert.Equal(6, host.Count(LogLevel.Warning, "EMERGENCY cleanup complete."));
        Assert.Equal(1, host.Count(LogLevel.Warning, "LOW MEMORY WARNING #6! Performing cleanup..."));
        Assert.Equal(2, host.Count(LogLevel.Warning, "Reduced texture quality to mipmap limit"));
    }

    [Fact]
    public void A_warning_records_the_real_time_even_while_the_game_is_paused()
    {
        using var host = ShellHost.Create();
        host.Time.TimeScale = 0;
        host.Run(1f);
        host.App.RaiseLowMemory();
        // Exact equality holds because no frame runs between the warning and this check.
        Assert.Equal(host.Time.RealtimeSinceStartup, LowMemoryHandler.Instance!.LastLowMemoryTime);
        Assert.True(LowMemoryHandler.Instance.LastLowMemoryTime >= 1f);
    }
}
