using Lantern;

namespace HollowHours.Tests;

/// <summary>
/// A night system with long phases (10 minutes for the six hours, so a game hour is 100 s of scaled time), an
/// encounter director, and stand-in enemies added before the cycle starts.
/// </summary>
internal sealed class DirectorFixture : IDisposable
{
    public readonly NightFixture F;
    public EnemyControllerSystem Director = null!;

    /// <param name="fade">With a black overlay, a phase ends over a fade of this many seconds; without, at once.</param>
    public DirectorFixture(float phaseSeconds = 600f, Action<TestHost>? beforeLoad = null, float fade = 0f)
    {
        F = new NightFixture(ns =>
        {
            ns.nightDurationSeconds = phaseSeconds;
            ns.nightmareDurationSeconds = phaseSeconds;
            if (fade <= 0f) return;
            ns.transitionOverlay = new SceneObject("Overlay").AddComponent<CanvasGroup>();
            ns.fadeDuration = fade;
        }, _ =>
        {
            var obj = new SceneObject("Encounter Director");
            obj.Transform.Position = new System.Numerics.Vector3(3f, 0f, 4f);
            Director = obj.AddComponent<EnemyControllerSystem>();
            Director.debugMode = true;
        }, beforeLoad);
    }

    public TestHost T => F.T;
    public NightSystem Night => F.Night;
    public float Hour => Night.CurrentGameHour;

    /// <summary>A switched-off stand-in enemy of type <typeparamref name="TEnemy"/> and its config in <paramref name="list"/>.</summary>
    public (TEnemy Enemy, EnemyControllerSystem.EnemySpawnConfig Config) Add<TEnemy>(string name, List<EnemyControllerSystem.EnemySpawnConfig> list,
        Action<TEnemy>? setup = null, Action<EnemyControllerSystem.EnemySpawnConfig>? config = null) where TEnemy : FakeEnemy, new()
    {
        var obj = new SceneObject(name);
        var enemy = obj.AddComponent<TEnemy>();
        var view = new SceneObject(name + " Jumpscare View", obj.Transform);
        view.SetActive(false);
        enemy.View = view;
        obj.SetActive(false);
        setup?.Invoke(enemy);
        var c = new EnemyControllerSystem.EnemySpawnConfig { enemyObject = obj, spawnChance = 100f };
        config?.Invoke(c);
        list.Add(c);
        return (enemy, c);
    }

    public (FakeEnemy Enemy, EnemyControllerSystem.EnemySpawnConfig Config) AddHouse(string name, Action<FakeEnemy>? setup = null,
        Action<EnemyControllerSystem.EnemySpawnConfig>? config = null) => Add(name, Director.houseEnemies, setup, config);

    /// <summary>Starts the cycle and runs until the Night is in progress.</summary>
    public void StartNight() => F.StartAndRunToGameplay();

    /// <summary>Runs until the game clock reaches <paramref name="hour"/>.</summary>
    public void RunToHour(float hour) => Assert.True(T.RunUntil(() => Hour >= hour, 2000f), $"the clock never reached {hour}");

    public IEnumerable<string> DirectorLines => T.Lines(LogLevel.Info).Where(l => l.StartsWith("[EnemyControllerSystem] ", StringComparison.Ordinal));

    public void Dispose() => F.Dispose();
}

/// <summary>
/// A stand-in enemy that keeps to the contract: activating makes it Active (until <see cref="Leave"/>),
/// deactivating returns it to Hidden and switches it off; it tells the director a window, bias and recovery.
/// </summary>
internal class FakeEnemy : Behaviour, IEnemyActivatable, IEnemyDirectorAware
{
    public EnemyDirectorRole Role = EnemyDirectorRole.None;
    public float WindowStart = 0f, WindowEnd = 6f, Bias = 1f, Recovery;
    /// <summary>Whether it holds other spawns back while out.</summary>
    public bool Blocks = true;
    public EnemyDirectorThreatLevel Threat = EnemyDirectorThreatLevel.Hidden;
    public SceneObject? View;
    public int Activations, Deactivations, ReadyReads;
    public Transform? SpawnedAt;
    public GameplayDifficulty.DifficultySnapshot? Applied;

    public SceneObject? JumpscareCamera => View;
    public Transform? SpawnPointTransform { get; set; }

    public virtual void ActivateEnemy()
    {
        Activations++;
        SpawnedAt = SpawnPointTransform;
        Threat = EnemyDirectorThreatLevel.Active;
    }

    public virtual void DeactivateEnemy()
    {
        Deactivations++;
        Threat = EnemyDirectorThreatLevel.Hidden;
        if (View != null) View.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>The enemy's own end: it fades out and goes back to Hidden.</summary>
    public void Leave()
    {
        Threat = EnemyDirectorThreatLevel.Hidden;
        SceneObject.SetActive(false);
    }

    public EnemyDirectorRole DirectorRole => Role;
    public EnemyDirectorThreatLevel DirectorThreatLevel => Threat;
    public bool IsReadyForDirectorSpawn { get { ReadyReads++; return Threat == EnemyDirectorThreatLevel.Hidden; } }
    public bool BlocksOtherSpawns => Blocks && Threat != EnemyDirectorThreatLevel.Hidden;
    public float DirectorPreferredSpawnWindowStart => WindowStart;
    public float DirectorPreferredSpawnWindowEnd => WindowEnd;
    public float DirectorSpawnBias => Bias;
    public float DirectorRecoverySeconds => Recovery;
    public string DirectorStateLabel => Threat.ToString();
}

/// <summary>A stand-in with its own timing: it asks to come from <see cref="FromHour"/> on, once per night.</summary>
internal sealed class FakeTimedEnemy : FakeEnemy, IEnemySpawnProvider, IDifficultyAwareEnemy
{
    public float FromHour;
    public bool Custom = true;
    /// <summary>Added to the chance before the roll.</summary>
    public float ChanceDelta;
    public readonly List<string> Calls = new();

    public bool HasCustomSpawnLogic => Custom;
    public bool ShouldSpawnNow(float gameHour, int night) => gameHour >= FromHour;
    public void OnSpawnApproved(float gameHour, int night) => Calls.Add(Log.Format($"approved {night}"));
    public void OnSkippedNight() => Calls.Add("skipped");
    public void ModifySpawnChance(ref float chance) { Calls.Add(Log.Format($"chance {chance:F0}")); chance += ChanceDelta; }
    public void ApplyDifficulty(GameplayDifficulty.DifficultySnapshot snapshot) { Applied = snapshot; Calls.Add("difficulty"); }
}

/// <summary>Rolls from a script: each value is a roll in ten-thousandths of a percent; then 0.</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _rolls;
    public ScriptedRandom(params float[] rollsInPercent) => _rolls = new Queue<int>(rollsInPercent.Select(r => (int)MathF.Round(r * 10_000f)));
    public override int Next(int minValue, int maxValue) => _rolls.Count > 0 ? _rolls.Dequeue() : minValue;
    public override int Next(int maxValue) => 0;
}
