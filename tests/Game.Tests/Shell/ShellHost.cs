/*
 * Builds the hosts for the shell tests. Create prepares the engine, shortens the ad delays,
 * registers the scenes and starts the empty one; WithAds builds on it and loads a scene with
 * NewAdSystem under a valid environment. The environment reader is static and outlives a host, so
 * Create resets it for every new one.
 */
using HollowHours;
using Lantern;
using Lantern.Ads;

namespace Game.Tests.Shell;

/// <summary>A headless host started on an empty first scene, with a fast simulated ad network and a valid ad configuration.</summary>
internal static class ShellHost
{
    public const string AppKey = "0a1b2c3d4";
    public const string Rewarded = "rewardedunit0001";
    public const string Interstitial = "interstitial0001";
    public const string Banner = "bannerunit000001";

    public static readonly Func<string, string?> ValidAdEnvironment = name => name switch
    {
        "HOLLOWHOURS_AD_APP_KEY" => AppKey,
        "HOLLOWHOURS_AD_REWARDED_ID" => Rewarded,
        "HOLLOWHOURS_AD_INTERSTITIAL_ID" => Interstitial,
        "HOLLOWHOURS_AD_BANNER_ID" => Banner,
        _ => null,
    };

    public static readonly Func<string, string?> NoEnvironment = _ => null;

    public static HeadlessHost Create(float frameTime = 1f / 60, Action<AdSimulationSettings>? ads = null, params (string Name, Action<Scene> Build)[] scenes)
    {
        // The fixed seed makes random draws repeat from run to run.
        var host = new HeadlessHost(new HostOptions { FrameTime = frameTime, RandomSeed = 11 });
        HollowHours.Content.GameSetup.Apply(host.Engine);
        var net = host.Engine.Service<AdNetwork>();
        net.Settings = new AdSimulationSettings { InitDelaySeconds = 0.05f, LoadDelaySeconds = 0.1f, ShowSeconds = 1f, AutoClose = false };
        // Runs after the defaults, so a caller's values win.
        ads?.Invoke(net.Settings);
        // Registered ahead of the caller's scenes, so that LoadFirst starts on it.
        host.Scenes.Register("Boot", _ => { });
        foreach (var (name, build) in scenes) host.Scenes.Register(name, build);
        host.Scenes.LoadFirst();
        NewAdSystem.EnvironmentReader = NoEnvironment;
        return host;
    }

    /// <summary>A scene holding just the ad wrapper, loaded, with the SDK started and both full-screen ads loaded.</summary>
    public static HeadlessHost WithAds(Action<AdSimulationSettings>? ads = null, float frameTime = 1f / 60)
    {
        var host = Create(frameTime, ads, ("Ads", _ => new SceneObject("Ads").AddComponent<NewAdSystem>()), ("Other", _ => { }));
        // Has to stand between Create, which resets the reader, and the load that creates
        // NewAdSystem.
        NewAdSystem.EnvironmentReader = ValidAdEnvironment;
        host.Scenes.Load("Ads");
        // Half a second covers the default 0.05 s start and 0.1 s load.
        host.Run(0.5f);
        return host;
    }

    public static int Count(this HeadlessHost host, LogLevel level, string text)
        => host.LogLines.Count(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
}
