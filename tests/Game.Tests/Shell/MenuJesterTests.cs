/*
 * Checks how the menu's jester alternates between hidden and visible on a headless host. Most
 * tests build a one-object scene through Start, then advance simulated time with Run and compare
 * visibility, material alpha and log counts. The expected cycle is a random wait, a fade by the
 * dissolve controller, then a completion callback that flips IsVisible and draws the next wait.
 * The last test loads the game's real menu scene instead and checks how its jester is wired.
 */
using HollowHours;
using HollowHours.Content;
using Lantern;

namespace Game.Tests.Shell;

public class MenuJesterTests
{
    /// <summary>A jester on a quad whose material fades by alpha, with its dissolve controller unless told otherwise.</summary>
    private static (HeadlessHost, Jester_Menu) Start(bool startHidden, bool withController = true)
    {
        // Filled in by the scene builder below, so it holds the jester only once the scene has
        // loaded.
        Jester_Menu j = null!;
        var host = new HeadlessHost(new HostOptions { RandomSeed = 3 });
        host.Scenes.Register("Menu", _ =>
        {
            var o = new SceneObject("Jester");
            var glass = Material.Lit(Color.White);
            glass.SetFloat("_Surface", 1f);
            o.AddComponent<MeshRenderer>().Set(Mesh.Quad(), glass);
            if (withController) o.AddComponent<ShadowDissolveController>().dissolveDuration = 1f;
            j = o.AddComponent<Jester_Menu>();
            j.startHidden = startHidden;
            j.debugMode = true;
        });
        host.Scenes.Load("Menu");
        host.Step();
        return (host, j);
    }

    private static float Alpha(Jester_Menu j) => j.GetComponent<MeshRenderer>()!.Materials[0]!.Color.A;

    [Theory]
    [InlineData(true, 2f, 6f)]
    [InlineData(false, 3f, 8f)]
    public void The_jester_starts_hidden_or_visible_with_a_wait_from_its_range(bool hidden, float min, float max)
    {
        var (host, j) = Start(hidden);
        using var _ = host;
        Assert.Equal(!hidden, j.IsVisible);
        Assert.InRange(j.WaitDuration, min, max);
        Assert.Equal(hidden ? 0f : 1f, Alpha(j), 3);
        Assert.Equal(1, host.Count(LogLevel.Info, "Jester_Menu 'Jester': Started " + (hidden ? "hidden" : "visible")));
    }

    [Fact]
    public void A_hidden_jester_fades_in_after_its_wait_and_counts_its_stay_from_the_end_of_the_fade()
    {
        // The wait is read before running because it is redrawn when the fade ends. Running 0.1 s
        // past it lands about a tenth of the way into the 1 s fade, so alpha is between 0 and 1
        // while IsVisible is still false.
        var (host, j) = Start(true);
        using var _ = host;
        float wait = j.WaitDuration;
        host.Run(wait + 0.1f);
        Assert.Equal(1, host.Count(LogLevel.Info, "Jester_Menu 'Jester': Starting appear"));
        Assert.False(j.IsVisible);
        Assert.InRange(Alpha(j), 0.001f, 0.999f);
        host.Run(1f);
        Assert.True(j.IsVisible);
        Assert.Equal(1f, Alpha(j), 3);
        Assert.InRange(j.WaitDuration, 3f, 8f);
        // The 1.2 s covers the 1 s fade-out plus a margin. The next hidden wait lasts at least 2
        // s, so the jester cannot have begun to reappear.
        host.Run(j.WaitDuration + 1.2f);
        Assert.False(j.IsVisible);
        Assert.Equal(0f, Alpha(j), 3);
    }

    [Fact]
    public void Visibility_changes_only_when_a_fade_completes()
    {
        var (host, j) = Start(false);
        using var _ = host;
        // At 100 s the fade cannot finish within the run, while 9 s exceeds the longest visible
        // wait of 8 s, so a fade has surely begun. The completion callbacks are then called by
        // hand to show that they alone flip the flag.
        j.GetComponent<ShadowDissolveController>()!.dissolveDuration = 100f;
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
        // Ten seconds would outlast any visible wait, so zero fades proves the pause. The 9 s
        // after resuming is enough whether the count continues or starts again.
        host.Run(10f);
        Assert.Equal(0, host.Count(LogLevel.Info, "Starting dissolve"));
        j.ResumeCycle();
        host.Run(9f);
        Assert.True(host.Count(LogLevel.Info, "Starting dissolve") >= 1);
    }

    [Fact]
    public void A_jester_without_a_dissolve_controller_logs_once_and_never_animates()
    {
        var (host, j) = Start(false, withController: false);
        using var _ = host;
        host.Run(20f);
        Assert.Equal(1, host.Count(LogLevel.Error, "Jester_Menu 'Jester': No ShadowDissolveController found!"));
        Assert.False(j.Enabled);
        // "Starting" matches the messages of both fades but not "Started visible", which is logged
        // at startup.
        Assert.Equal(0, host.Count(LogLevel.Info, "Starting"));
    }

    [Fact]
    public void The_menu_jester_is_the_jester_body_with_its_fade_on_the_same_object()
    {
        var host = new HeadlessHost(new HostOptions { RandomSeed = 3 });
        using var _ = host;
        GameScenes.Register(host.Scenes);
        host.Scenes.Load(GameScenes.Menu);
        host.Step();
        var j = host.Scenes.FindFirst<Jester_Menu>()!;
        Assert.True(j.Enabled);
        // Compares references, so a second controller elsewhere in the scene would not pass.
        Assert.Same(j.GetComponent<ShadowDissolveController>(), j.dissolveController);
        var skin = j.SceneObject.GetComponentInChildren<SkinnedMesh>()!;
        Assert.Same(skin.GetComponent<MeshRenderer>(), j.dissolveController!.targetRenderer);
        Assert.Equal(JesterBody.Kind.Mesh, skin.Data);
        Assert.Equal(0, host.Count(LogLevel.Error, "Jester_Menu"));
    }
}
