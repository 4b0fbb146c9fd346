using Lantern;

namespace HollowHours.Tests;

/// <summary>A headless host on its own data folder, with a fixture scene or the game's scenes registered.</summary>
internal sealed class TestHost : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hh-tests-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }

    /// <summary>
    /// The house's first night runs its tutorial, which holds the timer and the player's movement until its
    /// lessons are done. Tests of anything else play night 1 without it: each loaded scene's tutorial is
    /// removed before it begins, unless this is set.
    /// </summary>
    public bool KeepTutorial { get; set; }

    /// <param name="seed">Seeds the game's random numbers, for runs that must repeat.</param>
    public TestHost(float frameTime = 1f / 60f, int? seed = null)
    {
        Host = new HeadlessHost(new HostOptions { FrameTime = frameTime, DataFolder = _folder, RandomSeed = seed });
        HollowHours.Content.GameSetup.Apply(Host.Engine);
        WithoutTutorial(Host, () => KeepTutorial);
    }

    /// <summary>Removes each loaded scene's first-night tutorial before it begins (unless <paramref name="keep"/> says so).</summary>
    public static void WithoutTutorial(HeadlessHost host, Func<bool>? keep = null)
    {
        host.Scenes.SceneLoaded += _ =>
        {
            if (keep is not null && keep()) return;
            foreach (var tutorial in host.Scenes.FindAll<FirstNightTutorial>(true)) EngineObject.DestroyImmediate(tutorial.SceneObject);
        };
    }

    /// <summary>A host with one fixture scene, "Fixture", and an empty scene, "Elsewhere", to leave for.</summary>
    public static TestHost WithFixture(Action<Scene> build, float frameTime = 1f / 60f, int? seed = null)
    {
        var t = new TestHost(frameTime, seed);
        t.Host.Scenes.Register("Fixture", build);
        t.Host.Scenes.Register("Elsewhere", _ => new SceneObject("Nothing here"));
        return t;
    }

    /// <summary>A host with the game's scenes registered.</summary>
    public static TestHost WithGameScenes(float frameTime = 1f / 60f, int? seed = null)
    {
        var t = new TestHost(frameTime, seed);
        HollowHours.Content.GameScenes.Register(t.Host.Scenes);
        t.Host.Scenes.Register("Elsewhere", _ => new SceneObject("Nothing here"));
        return t;
    }

    public SettingsStore Settings => Host.Settings;
    public Clock Time => Host.Time;

    public void Load(string scene = "Fixture") => Assert.True(Host.Scenes.Load(scene));
    public void Step() => Host.Step();
    public void Step(int frames) { for (int i = 0; i < frames; i++) Host.Step(); }
    public void Run(float seconds) => Host.Run(seconds);
    public bool RunUntil(Func<bool> condition, float timeoutSeconds) => Host.RunUntil(condition, timeoutSeconds);
    public T? Find<T>(bool includeInactive = false) where T : class => Host.Scenes.FindFirst<T>(includeInactive);

    public IEnumerable<string> Lines(LogLevel level) => Host.LogLines.Where(l => l.Level == level).Select(l => l.Message);
    public bool Logged(string message) => Host.LogLines.Any(l => l.Message == message);
    public bool LoggedStartingWith(LogLevel level, string prefix) => Lines(level).Any(m => m.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
