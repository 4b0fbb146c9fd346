/*
 * Builds a headless host that runs the game's registered scenes without the tutorial, for tests
 * that need the real splash and menu. Create stops with the first scene loaded, AtMenu carries on
 * to the menu, and the extension methods look up objects by name.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

/// <summary>The game's own scenes on a headless host, the first scene loaded (as the program starts).</summary>
internal static class MenuSceneHost
{
    public static HeadlessHost Create(Action<HeadlessHost>? beforeStart = null, int systemMemoryMB = 8192, string? dataFolder = null, bool ads = false)
    {
        var host = new HeadlessHost(new HostOptions { RandomSeed = 5, SystemMemoryMB = systemMemoryMB, DataFolder = dataFolder });
        HollowHours.Content.GameScenes.Register(host.Scenes);
        HollowHours.Tests.TestHost.WithoutTutorial(host);
        beforeStart?.Invoke(host);
        host.Scenes.LoadFirst();
        // This reader is static, so it is set on every call, keeping one test's choice from
        // leaking into the next.
        NewAdSystem.EnvironmentReader = ads ? ShellHost.ValidAdEnvironment : ShellHost.NoEnvironment;
        return host;
    }

    /// <summary>Starts at the splash and runs until the menu is up.</summary>
    public static HeadlessHost AtMenu(Action<HeadlessHost>? beforeStart = null, int systemMemoryMB = 8192, string? dataFolder = null, bool ads = false)
    {
        var host = Create(beforeStart, systemMemoryMB, dataFolder, ads);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Menu", 20f));
        // One more frame lets the new scene's objects run before a test touches them.
        host.Step();
        return host;
    }

    /// <summary>
    /// A missing object throws here, but a missing component comes back as null despite the return
    /// type.
    /// </summary>
    public static T Find<T>(this HeadlessHost host, string objectName) where T : class
        => host.Scenes.Find(objectName)!.GetComponent<T>()!;

    public static string TextUnder(this HeadlessHost host, string objectName, string child)
        => host.Scenes.Find(objectName)!.Transform.Find(child)!.SceneObject.GetComponent<TextGraphic>()!.Text;

    public static string TextOf(this HeadlessHost host, string objectName)
        => host.Scenes.Find(objectName)!.GetComponent<TextGraphic>()!.Text;
}
