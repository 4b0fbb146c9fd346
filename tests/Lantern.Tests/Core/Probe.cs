using Lantern;

namespace Lantern.Tests.Core;

/// <summary>A behaviour that writes each life-cycle call into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";

    private void Note(string call) => Journal.Add($"{Label}.{call}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class TestScenes
{
    /// <summary>A host with one scene built by <paramref name="build"/> and loaded.</summary>
    public static HeadlessHost HostWith(Action<Scene> build, string name = "Test")
    {
        var host = new HeadlessHost();
        host.Scenes.Register(name, build);
        host.Scenes.Load(name);
        return host;
    }
}
