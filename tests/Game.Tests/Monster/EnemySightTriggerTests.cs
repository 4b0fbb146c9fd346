/*
 * Checks EnemySightTrigger, a zone that fires a scare once the player inside it sees a figure, on
 * a small hall built in code. Each test makes a Zone, which wires the sensor, figure, animator and
 * events, lets the test change settings, then loads the scene and runs two frames. The tests move
 * the player, turn the eye and let time pass, then read the trigger's flags, the animator's state
 * and the recorded event names. Nothing happens between frames, so a change of position or gaze
 * counts only after the next step.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class EnemySightTriggerTests
{
    /// <summary>
    /// Holds one scene and its host; disposing it disposes the host, so each test takes it with
    /// `using`. The fields set to `null!` are filled by the fixture builder and are valid once the
    /// constructor returns.
    /// </summary>
    private sealed class Zone : IDisposable
    {
        public readonly TestHost T;
        public EnemySightTrigger Trigger = null!;
        public SceneObject Player = null!, Figure = null!, Eye = null!;
        public Animator Animator = null!;
        public readonly List<string> Events = new();

        /// <summary>
        /// `configure` runs last in the builder, after the default wiring, so it can override any
        /// of it before the first frame. Objects that a test makes itself are assigned to the
        /// trigger afterwards.
        /// </summary>
        public Zone(Action<EnemySightTrigger>? configure = null, bool triggerCollider = true)
        {
            T = TestHost.WithFixture(_ =>
            {
                var zone = new SceneObject("Hall Scare");
                zone.Transform.Position = new Vector3(0f, 1f, 0f);
                var box = zone.AddComponent<BoxCollider>();
                // Centred on (0, 1, 0), the box reaches from -2 to 2 in x and z and from 0 to 2 in
                // height. The player's start at z = -10 is therefore 8 m short of its near face.
                box.Size = new Vector3(4f, 2f, 4f);
                box.IsTrigger = triggerCollider;

                Player = new SceneObject("Player") { Tag = "Player" };
                Player.Transform.Position = new Vector3(0f, 1f, -10f);
                Player.AddComponent<CharacterController>();
                Eye = new SceneObject("Eye", Player.Transform);
                var sensor = Eye.AddComponent<LineOfSightSensor>();
                // The figure is 18 m from the starting place and 8 m from the middle of the zone.
                // Both are within 30 m, so range never explains a missed sighting.
                sensor.Range = 30f;
                sensor.ViewAngle = 40f;

                Figure = new SceneObject("Figure");
                Figure.Transform.Position = new Vector3(0f, 1f, 8f);
                Figure.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.4f);
                var rig = new Rig(Figure.Transform);
                rig.AddBone("Head", null, new Vector3(0f, 0.8f, 0f));
                Animator = Figure.AddComponent<Animator>();
                Animator.Rig = rig;
                var machine = new AnimatorController();
                var idle = machine.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).Rotate("Head", 0f, Vector3.Zero));
                // Half a second long and not looped, so the state has an end that the trigger can
                // wait for. Idle loops and has none.
                var seen = machine.AddState("Seen", new AnimationClip("Seen", 0.5f, loop: false).Rotate("Head", 0f, Vector3.Zero).Rotate("Head", 0.5f, new Vector3(-20f, 0f, 0f)));
                machine.AddParameter("EnemySeen");
                machine.AddTransition(idle, seen, 0f).When(ConditionMode.Trigger, "EnemySeen");
                machine.DefaultState = idle;
                Animator.Controller = machine;

                Trigger = zone.AddComponent<EnemySightTrigger>();
                Trigger.playerSensor = sensor;
                Trigger.enemyToDetect = Figure;
                Trigger.animatorToTrigger = Animator;
                Trigger.onPlayerEntered.AddListener(() => Events.Add("entered"));
                Trigger.onPlayerExited.AddListener(() => Events.Add("exited"));
                Trigger.onEnemySeen.AddListener(() => Events.Add("seen"));
                Trigger.onObjectDeactivated.AddListener(() => Events.Add("deactivated"));
                // Comes after the listeners and references are set, so a test's settings have the
                // last word.
                configure?.Invoke(Trigger);
            });
            T.Load();
            // Two frames pass before a test begins, enough for the component's first-frame work.
            // The missing-collider warning can be read straight after construction because of
            // this.
            T.Step(2);
        }

        /// <summary>
        /// The player jumps to the middle of the zone instead of walking there. Three frames
        /// follow, so entry and the first sight check are done when this returns and tests can
        /// assert at once.
        /// </summary>
        public void Enter() { Player.Transform.Position = new Vector3(0f, 1f, 0f); T.Step(3); }
        public void Leave() { Player.Transform.Position = new Vector3(0f, 1f, -10f); T.Step(3); }
        /// <summary>
        /// Turns only the eye, by 150 degrees, which takes the figure far outside the 40 degree
        /// view. No frame is run here: the caller's next step is the first to use the new gaze.
        /// </summary>
        public void LookAway() => Eye.Transform.LocalEulerAngles = new Vector3(0f, 150f, 0f);
        public void LookBack() => Eye.Transform.LocalEulerAngles = Vector3.Zero;
        public string? State => Animator.GetCurrentStateInfo().Name;
        /// <summary>
        /// Compares whole names, so a repeated event shows up as a higher count.
        /// </summary>
        public int Count(string e) => Events.Count(x => x == e);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void By_default_the_scare_fires_once_the_player_inside_sees_the_figure()
    {
        using var z = new Zone();
        // The figure is already in view from here, so this half second would fire the scare if the
        // zone were not required.
        z.T.Run(0.5f);
        Assert.Equal("Idle", z.State);       // seen from outside the zone: nothing
        Assert.False(z.Trigger.HasEnemyBeenSeen);
        z.Enter();
        Assert.True(z.Trigger.IsPlayerInTrigger);
        Assert.True(z.Trigger.HasEnemyBeenSeen);
        Assert.Equal("Seen", z.State);
        // One more second with the figure in plain view must add no second "seen"; the exact list
        // below also fixes the order, entry before sighting.
        z.T.Run(1f);
        Assert.Equal(new[] { "entered", "seen" }, z.Events);
    }

    [Fact]
    public void Without_the_zone_the_delay_counts_from_the_start_and_checks_run_anywhere()
    {
        // The player stays at z = -10 throughout. After 0.6 s the one second delay has not run
        // out; after 1.2 s it has, and the sighting counts although the zone was never entered.
        using var z = new Zone(t => { t.requireTriggerForDetection = false; t.detectionDelay = 1f; });
        z.T.Run(0.6f);
        Assert.False(z.Trigger.HasEnemyBeenSeen);
        z.T.Run(0.6f);
        Assert.True(z.Trigger.HasEnemyBeenSeen);
        Assert.False(z.Trigger.IsPlayerInTrigger);
    }

    [Fact]
    public void Without_continuous_detection_the_only_check_is_at_entry()
    {
        using var z = new Zone(t => t.continuousDetection = false);
        // The eye must be turned before Enter, because the single check happens in the frames that
        // Enter runs. Looking back for a whole second inside is then too late, and only a fresh
        // entry checks again.
        z.LookAway();
        z.Enter();
        z.LookBack();
        z.T.Run(1f);
        Assert.False(z.Trigger.HasEnemyBeenSeen);
        z.Leave();
        z.Enter();
        Assert.True(z.Trigger.HasEnemyBeenSeen);
    }

    [Fact]
    public void After_the_scare_coming_back_only_switches_the_object_and_raises_the_zone_events_until_a_reset()
    {
        using var z = new Zone(t => { t.deactivateOnExit = true; });
        var lamp = new SceneObject("Flicker Lamp");
        // Starts switched off, so the first assertion proves that the scare turned it on.
        lamp.SetActive(false);
        z.Trigger.objectToActivate = lamp;
        z.Enter();
        Assert.True(lamp.ActiveSelf);
        z.Leave();
        Assert.False(lamp.ActiveSelf);
        // The second visit has the figure in view again, yet "seen" stays at 1 while "entered" and
        // "exited" both reach 2.
        z.Enter();
        z.Leave();
        Assert.Equal(1, z.Count("seen"));
        Assert.Equal(2, z.Count("entered"));
        Assert.Equal(2, z.Count("exited"));
        // The player is outside at this moment, so the Enter that follows is a true entry and
        // brings the second "seen".
        z.Trigger.ResetTrigger();
        z.Enter();
        Assert.Equal(2, z.Count("seen"));
    }

    [Fact]
    public void The_object_goes_off_once_the_seen_state_has_played_through()
    {
        using var z = new Zone(t => { t.deactivateAfterAnimation = true; t.animationStateName = "Seen"; });
        // The figure serves as the switched object too. It is already on, so the part that can be
        // observed is its going off.
        z.Trigger.objectToActivate = z.Figure;
        z.Enter();
        Assert.True(z.Figure.ActiveSelf);
        // The Seen clip lasts 0.5 s. The figure is still there after Enter's three frames and must
        // be gone once this further 0.6 s has passed.
        z.T.Run(0.6f);
        Assert.False(z.Figure.ActiveSelf);
        Assert.Equal(1, z.Count("deactivated"));
    }

    [Fact]
    public void A_state_that_never_comes_is_waited_for_only_as_long_as_the_limit()
    {
        // The controller has no state called "Vanish", so the wait can end only by its 2 s limit.
        // At about 1.5 s the figure is still on; at about 2.5 s it is off and a warning has been
        // logged.
        using var z = new Zone(t => { t.deactivateAfterAnimation = true; t.animationStateName = "Vanish"; t.maxStateWaitSeconds = 2f; });
        z.Trigger.objectToActivate = z.Figure;
        z.Enter();
        z.T.Run(1.5f);
        Assert.True(z.Figure.ActiveSelf);
        z.T.Run(1f);
        Assert.False(z.Figure.ActiveSelf);
        Assert.True(z.T.LoggedStartingWith(LogLevel.Warning, "EnemySightTrigger 'Hall Scare': State 'Vanish' did not play through"));
    }

    [Fact]
    public void A_delayed_switch_off_is_cancelled_by_a_reset_and_a_bool_parameter_follows_the_scare_exit_and_reset()
    {
        using var z = new Zone(t => { t.deactivateAfterAnimation = true; t.deactivationDelay = 1f; t.useBoolParameter = true; });
        z.Trigger.objectToActivate = z.Figure;
        z.Enter();
        Assert.True(z.Animator.GetBool("EnemySeen"));
        z.Trigger.ResetTrigger();
        Assert.False(z.Animator.GetBool("EnemySeen"));
        // The player is still in the zone, so the eye must turn away before the next frame or the
        // reset trigger would fire again at once. The 1.5 s that follow outlast the 1 s delay, so
        // a switch-off still pending would show.
        z.LookAway();
        z.T.Run(1.5f);
        Assert.True(z.Figure.ActiveSelf);
        // No new entry is needed: with continuous checks the reset trigger sees the figure again
        // from where the player stands.
        z.LookBack();
        z.T.Step(2);
        Assert.True(z.Animator.GetBool("EnemySeen"));
        z.Leave();
        Assert.False(z.Animator.GetBool("EnemySeen"));
    }

    [Fact]
    public void A_zone_without_a_trigger_collider_warns_on_its_first_frame()
    {
        // The collider is there but is not marked as a trigger, which must bring the same warning
        // as having none.
        using var z = new Zone(triggerCollider: false);
        Assert.Contains("EnemySightTrigger 'Hall Scare': No trigger collider found! Add a collider and set 'Is Trigger' to true.", z.T.Lines(LogLevel.Warning));
    }
}
