/*
 * Checks scene switching, the limit on frame time and the event list. TwoScenes registers the
 * scenes and sends both object and scene events to the static Announcer.Events, so a single list
 * shows the order in which old objects go and new ones arrive. The loading tests call Load or
 * LoadAsync and step the host where needed, while the event list tests need no host and raise
 * their events directly.
 */
using Lantern;

namespace Lantern.Tests.Core;

public class SceneLoadingTests
{
    private sealed class Announcer : Behaviour
    {
        /// <summary>
        /// Static so that behaviours made inside scene builders and the host's event handlers share
        /// one list. TwoScenes replaces it, so entries don't carry over from one test to the next.
        /// </summary>
        public static List<string> Events = new();
        public string label = "";
        protected override void Awake() => Events.Add(label + " created");
        protected override void OnDestroy() => Events.Add(label + " destroyed");
    }

    private static HeadlessHost TwoScenes()
    {
        Announcer.Events = new List<string>();
        var host = new HeadlessHost();
        host.Scenes.Register("First", _ => { });
        // The label is assigned after AddComponent returns, yet Awake is expected to log it, so
        // Awake must not run until the builder has made the assignment.
        host.Scenes.Register("Old", _ => new SceneObject("old").AddComponent<Announcer>().label = "old");
        host.Scenes.Register("New", _ => new SceneObject("new").AddComponent<Announcer>().label = "new");
        host.Scenes.SceneUnloaded += s => Announcer.Events.Add(s.Name + " unloaded");
        host.Scenes.SceneLoaded += s => Announcer.Events.Add(s.Name + " loaded");
        return host;
    }

    [Fact]
    public void The_scene_being_left_is_unloaded_and_announced_before_the_new_objects_exist()
    {
        using var host = TwoScenes();
        host.Scenes.Load("Old");
        // Drops the entries of the first load, leaving only those of the switch.
        Announcer.Events.Clear();
        host.Scenes.Load("New");
        Assert.Equal(new[] { "Old unloaded", "old destroyed", "new created", "New loaded" }, Announcer.Events);
    }

    [Fact]
    public void An_async_load_holds_at_exactly_0_9_until_activation_is_allowed()
    {
        using var host = TwoScenes();
        host.Scenes.Load("Old");
        var op = host.Scenes.LoadAsync("New")!;
        // Set before the first step, so the load has no chance to activate.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add(op.Progress); }
        // Compared without a tolerance: the held value must be the float 0.9f itself.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Old", host.Scenes.ActiveSceneName);
        Assert.Equal(seen.OrderBy(x => x), seen);   // never goes back
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("New", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused_with_an_error()
    {
        using var host = TwoScenes();
        Assert.False(host.Scenes.Load("Nowhere"));
        Assert.Null(host.Scenes.LoadAsync("Nowhere"));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void A_synchronous_load_supersedes_a_held_async_load()
    {
        using var host = TwoScenes();
        host.Scenes.Load("Old");
        var op = host.Scenes.LoadAsync("New")!;
        op.AllowActivation = false;
        host.Run(0.2f);
        host.Scenes.Load("First");
        op.AllowActivation = true;
        host.Run(0.2f);
        Assert.Equal("First", host.Scenes.ActiveSceneName);
        // A superseded operation stays unfinished even once activation is allowed, so code that
        // waits only for IsDone would go on waiting.
        Assert.False(op.IsDone);
    }

    [Fact]
    public void A_long_frame_reports_at_most_a_tenth_of_a_second()
    {
        using var host = TwoScenes();
        host.Engine.Frame(2.5);
        // The 2.5 s frame is cut to 0.1 s for both deltas, while the real-time clock below still
        // advances by the full 2.5 s.
        Assert.Equal(0.1f, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, host.Time.DeltaTime, 5);
        Assert.Equal(2.5f, host.Time.RealtimeSinceStartup, 3);
    }
}

public class EventListTests
{
    [Fact]
    public void Listeners_run_in_order_persistent_first_and_removal_uses_delegate_equality()
    {
        var calls = new List<string>();
        var target = new Recorder(calls);
        var e = new EventList<int>();
        e.AddPersistentListener(v => calls.Add("scene " + v));
        e.AddListener(target.Hear);
        // Added twice on purpose: the single removal below must take out both, since no "runtime
        // 7" may appear in the result.
        e.AddListener(target.Hear);
        e.RemoveListener(target.Hear);   // a fresh delegate of the same method and target
        e.Invoke(7);
        Assert.Equal(new[] { "scene 7" }, calls);
    }

    [Fact]
    public void A_raise_works_on_a_snapshot_of_the_listeners()
    {
        var e = new EventList();
        int second = 0;
        void Second() => second++;
        // Each raise adds another Second. The first raise doesn't reach the one it has just added,
        // so the count is 0; the second raise calls that one but not the next, so the count is 1.
        e.AddListener(() => e.AddListener(Second));
        e.Invoke();
        Assert.Equal(0, second);
        e.Invoke();
        Assert.Equal(1, second);
    }

    private sealed class Recorder(List<string> calls)
    {
        public void Hear(int v) => calls.Add("runtime " + v);
    }
}
