using Lantern;

namespace HollowHours.Tests;

/// <summary>A small scene around one night system with short phases and a journal of its events.</summary>
internal sealed class NightFixture : IDisposable
{
    public readonly TestHost T;
    public readonly NightSystem Night;
    public readonly List<string> Events = new();

    /// <param name="configure">Scene values set before the night system's creation call.</param>
    /// <param name="extra">More objects for the scene, made after the night system.</param>
    public NightFixture(Action<NightSystem>? configure = null, Action<Scene>? extra = null, Action<TestHost>? beforeLoad = null, float frameTime = 1f / 20f)
    {
        NightSystem? made = null;
        T = TestHost.WithFixture(scene =>
        {
            var ns = new SceneObject("Night System").AddComponent<NightSystem>();
            ns.nightDurationSeconds = 45f;
            ns.nightmareDurationSeconds = 45f;
            ns.phaseStartDisplayDuration = 0.5f;
            ns.fadeDuration = 0.25f;
            configure?.Invoke(ns);
            made = ns;
            extra?.Invoke(scene);
        }, frameTime);
        beforeLoad?.Invoke(T);
        T.Load();
        Night = made!;
        Night.onPhaseChanged.AddListener(p => Events.Add($"PhaseChanged({p})"));
        Night.onStateChanged.AddListener(s => Events.Add($"StateChanged({s})"));
        Night.onNightStarted.AddListener(n => Events.Add($"NightStarted({n})"));
        Night.onNightmareStarted.AddListener(n => Events.Add($"NightmareStarted({n})"));
        Night.onNightCompleted.AddListener(n => Events.Add($"NightCompleted({n})"));
        Night.onNightmareCompleted.AddListener(() => Events.Add("NightmareCompleted()"));
        Night.onNightChanged.AddListener(n => Events.Add($"NightChanged({n})"));
    }

    public NightSystem.PhaseState State => Night.CurrentState;

    /// <summary>Starts the cycle and runs until the phase is InProgress.</summary>
    public void StartAndRunToGameplay()
    {
        Night.StartGameCycle();
        RunToInProgress();
    }

    public void RunToInProgress(float timeout = 20f)
        => Assert.True(T.RunUntil(() => State == NightSystem.PhaseState.InProgress, timeout), "the phase never became InProgress");

    public void RunToState(NightSystem.PhaseState state, float timeout = 60f)
        => Assert.True(T.RunUntil(() => State == state, timeout), $"the state never became {state}");

    /// <summary>Runs until the given phase is InProgress.</summary>
    public void RunToPhase(NightSystem.GamePhase phase, float timeout = 120f)
        => Assert.True(T.RunUntil(() => Night.CurrentPhase == phase && State == NightSystem.PhaseState.InProgress, timeout), $"{phase} never became InProgress");

    public void Dispose() => T.Dispose();
}

/// <summary>A door that counts its resets.</summary>
internal sealed class FakeDoor : Behaviour, INightDoor
{
    public int Resets;
    public void ResetDoor() => Resets++;
}

/// <summary>A peephole view that counts how often it gave the view back.</summary>
internal sealed class FakePeephole : Behaviour, INightPeepholeView
{
    public int Returns;
    public void ReturnToPlayer() => Returns++;
}
