/*
 * Checks the order in which behaviours get their calls, and how objects are found, messaged,
 * destroyed, cloned and kept across scenes. Most tests pass a scene builder to
 * TestScenes.HostWith, which loads the scene before it returns, and then advance frames with Step.
 * Probe components write "label.Call" into a shared journal, so a test reads the order from one
 * list. Inside a builder, creation calls wait until the builder is done; on a running host,
 * AddComponent makes them at once.
 */
using Lantern;

namespace Lantern.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Every_object_of_a_loaded_scene_is_created_and_enabled_before_any_first_frame()
    {
        var journal = new List<string>();
        using var host = TestScenes.HostWith(_ =>
        {
            foreach (var label in new[] { "a", "b" })
            {
                var p = new SceneObject(label).AddComponent<Probe>();
                // Set after AddComponent, yet the journal shows the label in "a.Awake": the
                // creation calls come only after the builder has returned.
                p.Label = label; p.Journal = journal;
            }
        });
        // No step has run yet. Each object gets Awake and OnEnable as a pair before the next
        // object's turn.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);
        host.Step();
        // From Start on, each call goes to all objects before the next kind begins. The first
        // frame lasts 1/60 s, about 0.017 s, which is short of the 0.02 s fixed step, so
        // FixedUpdate is missing here.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" },
            journal.Take(10));
        host.Step();   // 2/60 s: the first 0.02 s fixed step falls in this frame
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update" }, journal.Skip(10).Take(4));
    }

    [Fact]
    public void Fields_set_by_the_scene_builder_are_visible_in_Awake()
    {
        string? seen = null;
        using var host = TestScenes.HostWith(_ =>
        {
            var c = new SceneObject("x").AddComponent<AwakeReader>();
            // AddComponent has already returned here, so Awake sees this value only because it is
            // held back until the builder ends.
            c.value = "authored";
            c.Seen = v => seen = v;
        });
        Assert.Equal("authored", seen);
    }

    private sealed class AwakeReader : Behaviour
    {
        public string value = "";
        public Action<string>? Seen;
        protected override void Awake() => Seen?.Invoke(value);
    }

    [Fact]
    public void An_object_authored_inactive_is_created_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        using var host = TestScenes.HostWith(_ =>
        {
            obj = new SceneObject("sleeper");
            var p = obj.AddComponent<Probe>(); p.Label = "s"; p.Journal = journal;
            // Switched off before the creation calls were made, so they wait for the first
            // activation, however many frames pass.
            obj.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);
        obj!.SetActive(true);
        // SetActive makes both calls before it returns, while Start waits for the next frame.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, journal);
        host.Step();
        Assert.Contains("s.Start", journal);
        obj.SetActive(false);
        Assert.Equal("s.OnDisable", journal[^1]);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_but_compares_equal_to_null_at_once()
    {
        var journal = new List<string>();
        Probe? p = null;
        using var host = TestScenes.HostWith(_ =>
        {
            p = new SceneObject("victim").AddComponent<Probe>(); p.Label = "v"; p.Journal = journal;
        });
        host.Step();
        // These locals keep the plain C# references, so the test can go on asking about the
        // objects after their destruction.
        var probe = p!;
        var obj = probe.SceneObject;
        EngineObject.Destroy(obj);
        Assert.False(probe.IsAlive);
        Assert.True(obj == null);
        Assert.True(probe == null);
        // Searches leave the object out from the moment Destroy is called, though its OnDestroy
        // has not run yet.
        Assert.Null(host.Scenes.FindFirst<Probe>());
        Assert.DoesNotContain("v.OnDestroy", journal);
        host.Step();
        Assert.Equal(new[] { "v.OnDisable", "v.OnDestroy" }, journal.Skip(journal.Count - 2));
        // The first LateUpdate ends the first frame. No Update may follow it, so a destroyed
        // object is not updated in the frame that finishes its destruction.
        Assert.DoesNotContain("v.Update", journal.Skip(journal.IndexOf("v.LateUpdate") + 1));
    }

    [Fact]
    public void Destroy_immediate_inside_Awake_runs_the_destruction_call_at_once()
    {
        // The list is static and would carry over events from an earlier run.
        SelfDestroyer.Events.Clear();
        using var host = TestScenes.HostWith(_ => { });
        var o = new SceneObject("dup");
        o.AddComponent<SelfDestroyer>();
        // Checked right after AddComponent with no step between: both calls ran inside it,
        // OnDestroy nested within Awake.
        Assert.Equal(new[] { "Awake", "OnDestroy" }, SelfDestroyer.Events);
        Assert.True(o == null);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public static readonly List<string> Events = new();
        protected override void Awake() { Events.Add("Awake"); EngineObject.DestroyImmediate(SceneObject); }
        protected override void OnDestroy() => Events.Add("OnDestroy");
    }

    [Fact]
    public void A_second_object_created_inside_a_creation_call_is_created_too()
    {
        // The maker's Awake runs while the scene is still being created, so the new object joins
        // creation already under way and must be finished before HostWith returns.
        using var host = TestScenes.HostWith(_ => new SceneObject("maker").AddComponent<Maker>());
        var made = host.Scenes.Find("made");
        Assert.NotNull(made);
        // The probe never got a label, so its entry is ".Awake" with nothing before the dot.
        Assert.Contains(".Awake", made!.GetComponent<Probe>()!.Journal);
    }

    private sealed class Maker : Behaviour
    {
        protected override void Awake() => new SceneObject("made").AddComponent<Probe>();
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var host = TestScenes.HostWith(_ =>
        {
            // Created first, so it updates first: if its exception ended the frame, "after.Update"
            // would be missing from the journal.
            new SceneObject("bomb").AddComponent<Thrower>();
            var p = new SceneObject("after").AddComponent<Probe>(); p.Label = "after"; p.Journal = journal;
        });
        host.Step();
        Assert.Contains("after.Update", journal);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("'bomb'") && l.Message.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Finding_skips_inactive_objects_unless_asked_and_finds_by_interface()
    {
        using var host = TestScenes.HostWith(_ =>
        {
            var hidden = new SceneObject("hidden");
            hidden.AddComponent<Marked>();
            hidden.SetActive(false);
            new SceneObject("tagged") { Tag = "Player" };
        });
        Assert.Null(host.Scenes.FindFirst<Marked>());
        Assert.NotNull(host.Scenes.FindFirst<Marked>(includeInactive: true));
        // The search matches interfaces as well as component classes.
        Assert.NotNull(host.Scenes.FindFirst<IMarker>(includeInactive: true));
        Assert.Equal("tagged", host.Scenes.FindWithTag("Player")!.Name);
        Assert.Null(host.Scenes.Find("hidden"));
    }

    private interface IMarker { }
    private sealed class Marked : Behaviour, IMarker { }

    [Fact]
    public void Messages_reach_every_behaviour_with_a_public_parameterless_method_only()
    {
        using var host = TestScenes.HostWith(_ => { });
        var o = new SceneObject("target");
        var a = o.AddComponent<Receiver>();
        // Two components of the same type on one object, to show that the message does not stop at
        // the first receiver.
        var b = o.AddComponent<Receiver>();
        var c = o.AddComponent<OverloadOnly>();
        o.SendMessage("Interaction");
        // A message that nobody answers is no error; the last check makes sure nothing above Info
        // was logged.
        o.SendMessage("Missing");
        Assert.Equal(1, a.Count);
        Assert.Equal(1, b.Count);
        Assert.Equal(0, c.Count);
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    private sealed class Receiver : Behaviour
    {
        public int Count;
        public void Interaction() => Count++;
    }

    private sealed class OverloadOnly : Behaviour
    {
        public int Count;
        /// <summary>
        /// The name matches but the parameter does not, so SendMessage passes it over.
        /// </summary>
        public void Interaction(int x) => Count += x;
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_load_and_others_do_not()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("A", _ => new SceneObject("scene-a-object"));
        host.Scenes.Register("B", _ => new SceneObject("scene-b-object"));
        host.Scenes.Load("A");
        // Created while A is active, so without KeepAcrossScenes it would go with A's objects when
        // B loads.
        var keeper = new SceneObject("[Service]");
        keeper.KeepAcrossScenes();
        host.Scenes.Load("B");
        Assert.True(keeper.IsAlive);
        // No step runs after Load, so the old scene's objects are gone from searches as soon as it
        // returns.
        Assert.Null(host.Scenes.Find("scene-a-object"));
        Assert.NotNull(host.Scenes.Find("scene-b-object"));
        Assert.Equal("B", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_clone()
    {
        using var host = TestScenes.HostWith(_ => { });
        var proto = new SceneObject("proto");
        var child = new SceneObject("child", proto.Transform);
        var holder = proto.AddComponent<Holder>();
        holder.target = child.Transform;
        holder.outside = proto.Transform.Root;
        holder.numbers.Add(3);
        holder.settings.speed = 4;
        var clone = EngineObject.Instantiate(proto);
        var h2 = clone.GetComponent<Holder>()!;
        Assert.Equal("proto(Clone)", clone.Name);
        // The reference points to the clone's own child and not to the prototype's, since the
        // target lies inside the copied hierarchy.
        Assert.Same(clone.Transform.Find("child"), h2.target);
        Assert.Equal(new[] { 3 }, h2.numbers);
        Assert.NotSame(holder.numbers, h2.numbers);
        // Lists and plain objects are copied too, so changing the clone's settings leaves the
        // prototype alone. A speed of 4 rather than the default 1 shows that the contents came
        // along.
        Assert.NotSame(holder.settings, h2.settings);
        Assert.Equal(4, h2.settings.speed);
        // The prototype's own Awake had already made its count 1. A copied count would reach 2
        // after the clone's Awake, so 1 shows it started from zero.
        Assert.Equal(1, h2.awakeCount);
    }

    public sealed class Holder : Behaviour
    {
        public Transform? target;
        public Transform? outside;
        public List<int> numbers = new();
        public Block settings = new();
        [NonSerialized] public int awakeCount;   // run-time state: not copied
        protected override void Awake() => awakeCount++;
    }

    public sealed class Block { public float speed = 1; }
}
