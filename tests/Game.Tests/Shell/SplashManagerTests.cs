/*
 * Checks how SplashManager gets from the splash scene to the menu: a background load held for a
 * minimum time, forced at a timeout, and replaced by a direct load when it fails. Splash builds
 * the host and returns a list of the scenes loaded since. Tests that need a faulty load set
 * SceneLoads.Override and then load the Splash scene again, so that a new SplashManager meets it.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class SplashManagerTests
{
    private static (HeadlessHost Host, List<string> Loaded) Splash(bool withMenu = true)
    {
        var scenes = new List<(string, Action<Scene>)> { ("Splash", _ => new SceneObject("Splash").AddComponent<SplashManager>()) };
        // Leaving Menu unregistered makes the background load and the direct load fail alike.
        if (withMenu) scenes.Add(("Menu", _ => new SceneObject("MenuRoot")));
        var host = ShellHost.Create(scenes: scenes.ToArray());
        var loaded = new List<string>();
        host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        host.Scenes.Load("Splash");
        // Drops the entry for Splash itself, so the list holds what SplashManager loads.
        loaded.Clear();
        return (host, loaded);
    }

    [Fact]
    public void A_menu_that_is_ready_at_once_still_waits_for_the_minimum_display_time()
    {
        var (host, loaded) = Splash();
        using var _ = host;
        host.Run(2.9f);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        // 2.9 s and then 3.2 s bracket the minimum display time.
        host.Run(0.3f);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Menu" }, loaded);
    }

    [Fact]
    public void A_stalled_load_is_forced_at_the_timeout_and_then_loaded_directly()
    {
        var (host, loaded) = Splash();
        using var _ = host;
        var stalled = new FakeSceneLoad("Menu", 0.4f);
        SceneLoads.Override = _ => stalled;
        host.Scenes.Load("Splash");   // again, now behind the stalled load
        loaded.Clear();
        // 14.9 s and then 15.1 s bracket the 15 s timeout.
        host.Run(14.9f);
        Assert.False(stalled.AllowActivation);
        host.Run(0.2f);
        Assert.True(stalled.AllowActivation);
        Assert.Equal(1, host.Count(LogLevel.Warning, "[SplashManager] Load timeout (15s) reached! Forcing scene activation."));
        // The fake does not complete when activation is allowed, so the splash stays until the
        // grace time is over and the direct load takes its place.
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        host.Run(SplashManager.ActivationGraceSeconds + 0.2f);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "Menu" }, loaded);
    }

    [Fact]
    public void A_load_that_gives_no_operation_falls_back_to_a_direct_load_at_once()
    {
        var (host, loaded) = Splash();
        using var _ = host;
        SceneLoads.Override = _ => null;
        host.Scenes.Load("Splash");
        loaded.Clear();
        // One frame is enough: this fallback does not wait for the minimum display time.
        host.Step();
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Count(LogLevel.Error, "[SplashManager] Async load of 'Menu' gave no operation."));
    }

    [Fact]
    public void A_load_that_throws_falls_back_to_a_direct_load()
    {
        var (host, _) = Splash();
        using var __ = host;
        SceneLoads.Override = _ => throw new IOException("disk gone");
        host.Scenes.Load("Splash");
        host.Step();
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        Assert.Equal(1, host.Count(LogLevel.Error, "[SplashManager] Failed to start async load of 'Menu': disk gone"));
    }

    [Fact]
    public void Forcing_the_menu_twice_loads_it_once()
    {
        var (host, loaded) = Splash();
        using var _ = host;
        // This load stays at 0.1 and does not finish, so a Menu entry in the list must come from
        // the forced load.
        SceneLoads.Override = _ => new FakeSceneLoad("Menu", 0.1f);
        host.Scenes.Load("Splash");
        loaded.Clear();
        var splash = host.Scenes.FindFirst<SplashManager>()!;
        splash.ForceLoadMenu();
        // The second call comes without a frame between, and a repeated load would add a second
        // Menu entry.
        splash.ForceLoadMenu();
        Assert.Equal(new[] { "Menu" }, loaded);
    }

    [Fact]
    public void A_menu_that_cannot_be_loaded_at_all_is_reported()
    {
        var (host, _) = Splash(withMenu: false);
        using var __ = host;
        // Both attempts fail within the first frame, and the error names the last one.
        host.Step();
        Assert.Equal(1, host.Count(LogLevel.Error, "[SplashManager] Even synchronous load failed:"));
    }

    [Fact]
    public void The_link_buttons_open_https_addresses()
    {
        var (host, _) = Splash();
        using var __ = host;
        var splash = host.Scenes.FindFirst<SplashManager>()!;
        splash.OpenDiscord(); splash.OpenInstagram(); splash.OpenYouTube();
        Assert.Equal(3, host.App.OpenedLinks.Count);
        Assert.All(host.App.OpenedLinks, l => Assert.StartsWith("https://", l));
    }
}
