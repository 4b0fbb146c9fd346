/*
 * Tests SafeManagerBase, which registers one instance per manager type, through two small
 * managers, AudioDesk and LightDesk. Scene resets AudioDesk's static counters, then builds and
 * loads a scene, in which the managers start up. The tests go on to read the static Instance, the
 * counters and the log. As the counters outlive a host, a test has to go through Scene to start
 * from zero.
 */
using System.Collections;
using Lantern;

namespace HollowHours.Tests;

public sealed class SafeManagerBaseTests
{
    internal sealed class AudioDesk : SafeManagerBase<AudioDesk>
    {
        public static int Initialized, CleanedUp;
        /// <summary>
        /// Set after AddComponent and still effective, because initialisation runs later than
        /// AddComponent while a scene is being built.
        /// </summary>
        public bool ThrowOnInitialize;
        public SceneObject? speaker;

        protected override void OnInitialize()
        {
            // Counted before the throw, so a failed attempt counts too.
            Initialized++;
            if (ThrowOnInitialize) throw new InvalidOperationException("no desk");
        }

        protected override void OnCleanup() => CleanedUp++;

        public bool CheckSpeaker() => ValidateRef(speaker, nameof(speaker));
        public bool CheckSpeakerSoftly() => ValidateRefSoft(speaker, nameof(speaker));
    }

    internal sealed class LightDesk : SafeManagerBase<LightDesk> { }

    private static TestHost Scene(Action<Scene> build)
    {
        AudioDesk.Initialized = AudioDesk.CleanedUp = 0;
        var t = TestHost.WithFixture(build);
        t.Load();
        return t;
    }

    [Fact]
    public void A_second_manager_of_a_type_removes_its_object_and_leaves_the_first_registered()
    {
        AudioDesk? first = null, second = null;
        using var t = Scene(_ =>
        {
            first = new SceneObject("Desk A").AddComponent<AudioDesk>();
            second = new SceneObject("Desk B").AddComponent<AudioDesk>();
        });
        Assert.Same(first, AudioDesk.Instance);
        Assert.True(first!.IsInitialized);
        Assert.False(second!.IsInitialized);
        Assert.Equal(1, AudioDesk.Initialized);
        Assert.Equal(1, AudioDesk.CleanedUp);   // the duplicate's clean-up still runs
        Assert.Null(t.Host.Scenes.Find("Desk B"));
        // The reference itself is not null, as it was used above; the comparison holds because the
        // engine's == treats a destroyed object as null.
        Assert.True(second == null);
    }

    /// <summary>
    /// The exception is caught and logged, so the load goes on. Instance alone does not tell that a
    /// manager is ready; IsInitialized does.
    /// </summary>
    [Fact]
    public void A_manager_whose_initialisation_throws_stays_registered_but_uninitialised()
    {
        AudioDesk? desk = null;
        using var t = Scene(_ =>
        {
            desk = new SceneObject("Desk").AddComponent<AudioDesk>();
            desk.ThrowOnInitialize = true;
        });
        Assert.Same(desk, AudioDesk.Instance);
        Assert.False(desk!.IsInitialized);
        Assert.True(t.LoggedStartingWith(LogLevel.Error, "[AudioDesk] OnInitialize FAILED: no desk\n"));
    }

    [Fact]
    public void Two_manager_types_keep_separate_instances()
    {
        using var t = Scene(_ =>
        {
            new SceneObject("Audio").AddComponent<AudioDesk>();
            new SceneObject("Light").AddComponent<LightDesk>();
        });
        Assert.NotNull(AudioDesk.Instance);
        Assert.NotNull(LightDesk.Instance);
        EngineObject.DestroyImmediate(AudioDesk.Instance!.SceneObject);
        Assert.Null(AudioDesk.Instance);
        Assert.NotNull(LightDesk.Instance);
    }

    /// <summary>
    /// There is no using here because Dispose is the step under test: it raises ShuttingDown, and
    /// the handler reads both values in mid-quit. duringQuit starts as the desk, so a null can only
    /// come from the handler.
    /// </summary>
    [Fact]
    public void While_the_application_quits_there_is_no_instance_and_no_new_routine()
    {
        var t = Scene(_ => new SceneObject("Desk").AddComponent<AudioDesk>());
        var desk = AudioDesk.Instance!;
        AudioDesk? duringQuit = desk;
        Routine? started = null;
        t.Host.Engine.ShuttingDown += () =>
        {
            duringQuit = AudioDesk.Instance;
            started = desk.SafeStartRoutine(Forever());
        };
        t.Dispose();
        Assert.Null(duringQuit);
        Assert.Null(started);
        Assert.False(desk.IsAlive);
    }

    /// <summary>
    /// A destroyed object still sits in the field, yet both checks must count it as missing. They
    /// differ in the log: the strict one reports a required reference, the soft one only warns.
    /// </summary>
    [Fact]
    public void ValidateRef_fails_for_a_destroyed_object_and_names_the_field()
    {
        using var t = Scene(_ => new SceneObject("Desk").AddComponent<AudioDesk>());
        var desk = AudioDesk.Instance!;
        desk.speaker = new SceneObject("Speaker");
        Assert.True(desk.CheckSpeaker());
        EngineObject.DestroyImmediate(desk.speaker);
        Assert.False(desk.CheckSpeaker());
        Assert.False(desk.CheckSpeakerSoftly());
        Assert.True(t.Logged("[AudioDesk] Missing required reference: speaker"));
        Assert.Contains("[AudioDesk] Optional reference missing: speaker", t.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The routine adds 1, adds 2 and throws on its third step. Five frames leave room to see that
    /// the exception ends only the routine and the host keeps stepping.
    /// </summary>
    [Fact]
    public void A_managed_routine_that_throws_logs_once_and_ends()
    {
        using var t = Scene(_ => new SceneObject("Desk").AddComponent<AudioDesk>());
        var steps = new List<int>();
        var r = AudioDesk.Instance!.SafeStartRoutine(ThrowsAtThird(steps));
        t.Step(5);
        Assert.Equal(new[] { 1, 2 }, steps);
        Assert.False(r!.IsRunning);
        Assert.Single(t.Lines(LogLevel.Error), m => m.StartsWith("[AudioDesk] A managed routine threw: third\n", StringComparison.Ordinal));
    }

    private static IEnumerator Forever() { while (true) yield return null; }

    private static IEnumerator ThrowsAtThird(List<int> steps)
    {
        steps.Add(1);
        yield return null;
        steps.Add(2);
        yield return null;
        throw new InvalidOperationException("third");
    }
}
