namespace Lantern;

/// <summary>
/// An asynchronous scene load. Progress climbs to exactly 0.9 and holds there until
/// <see cref="AllowActivation"/> is set; the scene is then built and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal const float HeldProgress = 0.9f;
    internal int FramesLoaded;
    internal bool Cancelled;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load holds at 0.9 progress.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;
    /// <summary>Raised once the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneLoadOperation(string name) { SceneName = name; }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
