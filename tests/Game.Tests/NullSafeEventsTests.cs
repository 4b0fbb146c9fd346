/*
 * Checks the NullSafeEvents helpers, which raise and subscribe to EventList objects and plain
 * delegates without passing on a null or a listener's exception. A log sink is attached for the
 * life of a test object, and failures are read back from it as warning texts. Listeners leave
 * their traces in counters or lists, so a test can tell who was called, how often and in what
 * order.
 */
using Lantern;

namespace HollowHours.Tests;

public sealed class NullSafeEventsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test object for each test, so the captured lines start empty. The sink is
    /// attached to the static Log and has to be removed in Dispose, or it would go on collecting
    /// after its test.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    public NullSafeEventsTests() => Log.AddSink(_log);
    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>
    /// Filters the captured lines anew on each read, so it includes warnings logged since the last
    /// one.
    /// </summary>
    private string[] Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    /// <summary>
    /// The casts pick the overload, as a bare null would not say which form is meant. Null is
    /// accepted on either side: the event or delegate as well as the listener.
    /// </summary>
    [Fact]
    public void Raising_or_subscribing_null_does_nothing_and_logs_nothing()
    {
        NullSafeEvents.SafeInvoke((EventList?)null, "ctx");
        NullSafeEvents.SafeInvoke((EventList<int>?)null, 3, "ctx");
        NullSafeEvents.SafeInvoke((Action?)null, "ctx");
        NullSafeEvents.SafeInvoke((Action<string>?)null, "x", "ctx");
        NullSafeEvents.SafeSubscribe((EventList?)null, () => { });
        NullSafeEvents.SafeSubscribe(new EventList(), null);
        NullSafeEvents.SafeUnsubscribe((EventList<int>?)null, _ => { });
        Action? field = null;
        NullSafeEvents.SafeSubscribeCallback(ref field, null);
        Assert.Null(field);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Null and an empty context give the same text, without an empty pair of parentheses.
    /// </summary>
    [Theory]
    [InlineData(null, "[NullSafeEvents] Invoke error: boom")]
    [InlineData("", "[NullSafeEvents] Invoke error: boom")]
    [InlineData("onSwitchedToNight", "[NullSafeEvents] Invoke error (onSwitchedToNight): boom")]
    public void The_warning_names_the_context_only_when_one_is_given(string? context, string expected)
    {
        var evt = new EventList();
        evt.AddListener(() => throw new InvalidOperationException("boom"));
        NullSafeEvents.SafeInvoke(evt, context);
        Assert.Equal(new[] { expected }, Warnings);
    }

    /// <summary>
    /// The type in the prefix is the short runtime name: float appears as Single, string as String,
    /// and the nested enum as GamePhase without NightSystem. EventList forms say Invoke and
    /// delegate forms say Action.
    /// </summary>
    [Fact]
    public void Each_form_has_its_own_prefix_with_the_plain_argument_type_name()
    {
        var phases = new EventList<NightSystem.GamePhase>();
        phases.AddListener(_ => throw new Exception("a"));
        NullSafeEvents.SafeInvoke(phases, NightSystem.GamePhase.Nightmare, "onPhaseChanged");
        Action<float> sensitivity = _ => throw new Exception("b");
        NullSafeEvents.SafeInvoke(sensitivity, 2.5f, "onSensitivityChanged");
        Action plain = () => throw new Exception("c");
        NullSafeEvents.SafeInvoke(plain);
        var texts = new EventList<string>();
        texts.AddListener(_ => throw new Exception("d"));
        NullSafeEvents.SafeInvoke(texts, "hi");
        Assert.Equal(new[]
        {
            "[NullSafeEvents] Invoke<GamePhase> error (onPhaseChanged): a",
            "[NullSafeEvents] Action<Single> error (onSensitivityChanged): b",
            "[NullSafeEvents] Action error: c",
            "[NullSafeEvents] Invoke<String> error: d",
        }, Warnings);
    }

    /// <summary>
    /// Listeners run in the order they were added, and an exception ends that one raise: the first
    /// has run, the third is not reached. EventList and multicast delegates behave alike here, with
    /// one warning for each raise.
    /// </summary>
    [Fact]
    public void A_throwing_listener_ends_that_raise_with_one_warning_and_the_caller_goes_on()
    {
        var calls = new List<string>();
        var evt = new EventList<int>();
        evt.AddListener(n => calls.Add("first " + n));
        evt.AddListener(_ => throw new Exception("second failed"));
        evt.AddListener(n => calls.Add("third " + n));
        NullSafeEvents.SafeInvoke(evt, 7, "onNightChanged");
        calls.Add("caller");

        Action<int>? callback = n => calls.Add("cb first " + n);
        callback += _ => throw new Exception("cb second failed");
        callback += n => calls.Add("cb third " + n);
        NullSafeEvents.SafeInvoke(callback, 8);

        Assert.Equal(new[] { "first 7", "caller", "cb first 8" }, calls);
        Assert.Equal(2, Warnings.Length);
    }

    /// <summary>
    /// The duplicate check applies to the runtime listener and must not remove the persistent one.
    /// After the first raise both counters are 1; after unsubscribing, only the scene counter moves
    /// on to 2. The second unsubscribe finds nothing and logs nothing.
    /// </summary>
    [Fact]
    public void Subscribing_twice_registers_once_and_leaves_scene_listeners_alone()
    {
        int scene = 0, runtime = 0;
        var evt = new EventList<NightSystem.GamePhase>();
        evt.AddPersistentListener(_ => scene++);
        Action<NightSystem.GamePhase> listener = _ => runtime++;
        NullSafeEvents.SafeSubscribe(evt, listener);
        NullSafeEvents.SafeSubscribe(evt, listener);
        evt.Invoke(NightSystem.GamePhase.Night);
        Assert.Equal((1, 1), (scene, runtime));

        NullSafeEvents.SafeUnsubscribe(evt, listener);
        NullSafeEvents.SafeUnsubscribe(evt, listener);
        evt.Invoke(NightSystem.GamePhase.Night);
        Assert.Equal((2, 1), (scene, runtime));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_method_of_one_object_counts_as_the_same_listener_each_time()
    {
        var target = new Counter();
        var evt = new EventList();
        // Each mention of target.Hit creates a new delegate. Delegates are equal when target and
        // method are equal, so the second subscription is recognised; a comparison by reference
        // would count two hits.
        NullSafeEvents.SafeSubscribe(evt, target.Hit);
        NullSafeEvents.SafeSubscribe(evt, target.Hit);
        evt.Invoke();
        Assert.Equal(1, target.Count);
    }

    /// <summary>
    /// Delegates are immutable, so adding or removing a handler yields a new value and the field
    /// has to be passed by ref. Removing the last handler makes the field null again, and a further
    /// removal leaves it null.
    /// </summary>
    [Fact]
    public void A_callback_field_holds_a_handler_once_however_often_it_subscribes()
    {
        int calls = 0;
        Action handler = () => calls++;
        Action? field = null;
        NullSafeEvents.SafeSubscribeCallback(ref field, handler);
        Assert.NotNull(field);
        NullSafeEvents.SafeSubscribeCallback(ref field, handler);
        field!();
        Assert.Equal(1, calls);
        NullSafeEvents.SafeUnsubscribeCallback(ref field, handler);
        Assert.Null(field);
        NullSafeEvents.SafeUnsubscribeCallback(ref field, handler);
        Assert.Null(field);
    }

    [Fact]
    public void The_one_argument_forms_carry_value_and_reference_arguments()
    {
        var seen = new List<object?>();
        var structs = new EventList<(int, float)>();
        structs.AddListener(v => seen.Add(v));
        NullSafeEvents.SafeInvoke(structs, (2, 0.5f));
        var refs = new EventList<Counter?>();
        refs.AddListener(c => seen.Add(c));
        // A null argument is a value like any other: the listener is called with it, unlike a null
        // event, which is skipped.
        NullSafeEvents.SafeInvoke(refs, null);
        Action<NightSystem.PhaseState> states = s => seen.Add(s);
        NullSafeEvents.SafeInvoke(states, NightSystem.PhaseState.Ending);
        Assert.Equal(new object?[] { (2, 0.5f), null, NightSystem.PhaseState.Ending }, seen);
    }

    /// <summary>
    /// Serves as the target of a method listener and as a reference type for the one-argument form.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }
}
