using HollowHours;

namespace Game.Tests.Shell;

/// <summary>A load that climbs to a chosen progress and then stays there, never activating: a stalled load.</summary>
internal sealed class FakeSceneLoad(string name, float progress) : IAsyncSceneLoad
{
    public string SceneName => name;
    public float Progress { get; set; } = progress;
    public bool IsDone { get; set; }
    public bool AllowActivation { get; set; } = true;
}
