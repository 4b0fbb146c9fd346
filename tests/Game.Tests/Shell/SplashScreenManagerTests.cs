/*
 * Runs a splash scene on a headless host and checks when the menu takes over. Start builds a scene
 * with the wanted number of panels, registers an empty menu beside it and loads the splash, so a
 * test only has to advance time and read the active scene's name. The zero-length fade test
 * bypasses that flow and drives the fade's enumerator by hand.
 */
using Lantern;
using Vantor.UI;

namespace Game.Tests.Shell;

public class SplashScreenManagerTests
{
    private static HeadlessHost Start(int panels, float displayTime = 2f, float fade = 1f)
    {
        var host = ShellHost.Create(scenes: [("Splash", _ =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            var manager = new SceneObject("Splash").AddComponent<SplashScreenManager>();
            manager.fadeDuration = fade;
            manager.transitionOverlay = Ui.CreateRect("Overlay", canvas.Transform).SceneObject.AddComponent<CanvasGroup>();
            for (int i = 0; i < panels; i++)
                manager.splashPanels.Add(new SplashPanel { panel = Ui.CreateRect("Panel" + i, canvas.Transform).SceneObject.AddComponent<CanvasGroup>(), displayTime = displayTime });
        }), ("Menu", _ => { })]);
        host.Scenes.Load("Splash");
        return host;
    }

    /// <summary>
    /// Two displays of 2 s and four fades of 1 s make 8 s: the splash must still stand at 7.8 s,
    /// and the menu at 8.3 s.
    /// </summary>
    [Fact]
    public void Two_panels_of_two_seconds_with_one_second_fades_hold_the_menu_for_eight_seconds()
    {
        using var host = Start(2);
        host.Run(7.8f);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        host.Run(0.5f);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_panels_the_menu_comes_as_soon_as_it_has_loaded()
    {
        using var host = Start(0);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Menu", 0.5f));
    }

    [Fact]
    public void A_fade_of_zero_length_sets_the_end_opacity_at_once()
    {
        using var host = Start(0);
        var group = new SceneObject("G").AddComponent<CanvasGroup>();
        var manager = new SceneObject("M").AddComponent<SplashScreenManager>();
        var fade = manager.FadeCanvasGroup(group, 1f, 0.25f, 0f);
        while (fade.MoveNext()) { }
        Assert.Equal(0.25f, group.Alpha);
    }
}
