using Lantern;

namespace HollowHours;

/// <summary>An asynchronous scene load as the shell drives it: progress up to 0.9 while held, then activation.</summary>
public interface IAsyncSceneLoad
{
    string SceneName { get; }
    /// <summary>0 to 1; stops at 0.9 while activation is held.</summary>
    float Progress { get; }
    bool IsDone { get; }
    bool AllowActivation { get; set; }
}

/// <summary>Starts the shell's asynchronous scene loads; tests put a stand-in behind it to stall or fail a load.</summary>
public static class SceneLoads
{
    private sealed class EngineLoad(SceneLoadOperation op) : IAsyncSceneLoad
    {
        public string SceneName => op.SceneName;
        public float Progress => op.Progress;
        public bool IsDone => op.IsDone;
        public bool AllowActivation { get => op.AllowActivation; set => op.AllowActivation = value; }
    }

    /// <summary>Replaces the engine's loads when set.</summary>
    internal static Func<string, IAsyncSceneLoad?>? Override;

    [ResetStatics]
    internal static void ResetStatics() => Override = null;

    /// <summary>Starts loading a scene by name; null when the engine gives no operation (unknown name).</summary>
    public static IAsyncSceneLoad? StartAsync(string sceneName)
    {
        if (Override is not null) return Override(sceneName);
        var op = Engine.Current!.Scenes.LoadAsync(sceneName);
        return op is null ? null : new EngineLoad(op);
    }
}
