using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class MenuJesterTests
{
    private static (HeadlessHost, Jester_Menu) Start(bool startHidden)
    {
        Jester_Menu j = null!;
        var host = new HeadlessHost(new HostOptions { RandomSeed = 3 });
        host.Scenes.Register("Menu", _ => { j = new SceneObject("Jester").AddComponent<Jester_Menu>(); j.startHidden = startHidden; j.debugMode = true; });
        host.Scenes.Load("Menu");
        host.Step();
        return (host, j);
    }

    [Theory]
    [InlineData(true, 2f, 6f)]
    [InlineData(false, 3f, 8f)]
    public void The_jester_starts_hidden_or_visible_with_a_wait_from_its_range(bool hidden, float min, float max)
    {
        var (host, j) = Start(hidden);
        using var _ = host;
        Assert.Equal(!hidden, j.IsVisible);
        Assert.InRange(j.WaitDuration, min, max);
        Assert.Equal(1, host.Count(LogLevel.Info, "Jester_Menu 'Jester': Started " + (hidden ? "hidden" : "visible")));
    }

    [Fact]
    public void Visibility_changes_only_when_a_fade_completes()
    {
        var (host, j) = Start(false);
        using var _ = host;
        host.Run(9f);
        Assert.True(j.IsVisible);
        Assert.True(host.Count(LogLevel.Info, "Starting dissolve (disappear)") >= 1);
        j.OnDissolveComplete();
        Assert.False(j.IsVisible);
        Assert.InRange(j.WaitDuration, 2f, 6f);
        j.OnAppearComplete();
        Assert.True(j.IsVisible);
    }

    [Fact]
    public void A_paused_cycle_stops_counting()
    {
        var (host, j) = Start(false);
        using var _ = host;
        j.PauseCycle();
        host.Run(10f);
        Assert.Equal(0, host.Count(LogLevel.Info, "Starting dissolve"));
        j.ResumeCycle();
        host.Run(9f);
        Assert.True(host.Count(LogLevel.Info, "Starting dissolve") >= 1);
    }
}
