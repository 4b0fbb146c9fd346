/*
 * Drives a camera placement trigger through whole sequences: the camera goes down to a rest point,
 * may stay there, the body may walk to a destination, and the camera is picked up again. Build
 * must run first in a test, as it creates the rig and the trigger and hooks the trigger's events
 * to a shared list. The player starts inside the trigger box, so stepping the host is enough to
 * set it off. RunSequence then steps to the end and returns the states it saw, which tests compare
 * along with the event list, the player's flags and the camera's pose.
 */
using System.Numerics;
using Lantern;
using Vantor;
using PlacementState = Vantor.CameraPlacementTrigger.CameraPlacementState;

namespace HollowHours.Tests;

public class CameraPlacementTriggerTests : IDisposable
{
    /// <summary>
    /// Must equal the rig's default player position, because the trigger box, rest point and
    /// destinations are laid out from it.
    /// </summary>
    private static readonly Vector3 Start = new(0, 0.05f, -6f);
    /// <summary>
    /// The camera's pose under its holder before a sequence, to which it has to return afterwards.
    /// </summary>
    private static readonly Vector3 CameraLocal = new(0, CameraRigFixture.CameraHeight, 0);

    private CameraRigFixture _f = null!;
    private CameraPlacementTrigger _trigger = null!;
    /// <summary>
    /// Filled in the order the events fire. The test framework makes a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>The rig and a placement trigger around the player, with a rest point on the floor in front of it.</summary>
    private void Build(Action<CameraPlacementTrigger, CameraRigFixture>? setup = null)
    {
        // The field _f is assigned only when this constructor returns, but the callback runs
        // inside it. A setup action must therefore use the rig it is handed and not _f.
        _f = new CameraRigFixture(f =>
        {
            // The box is 2 m wide and centred 1 m above the start, so it encloses the 1.7 m tall
            // body standing there.
            _trigger = CameraRigFixture.AddTrigger<CameraPlacementTrigger>("Placement Trigger", Start + new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            var rest = new SceneObject("Camera Rest");
            rest.Transform.Position = Start + new Vector3(0, 0.2f, 1f);
            rest.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);
            _trigger.cameraRestTransform = rest.Transform;
            _trigger.placeDownDuration = 0.3f;
            _trigger.pickUpDuration = 0.3f;
            _trigger.OnSequenceStart.AddListener(() => _events.Add("start"));
            _trigger.OnPlaceComplete.AddListener(() => _events.Add("placed"));
            _trigger.OnDestinationReached.AddListener(() => _events.Add("reached"));
            _trigger.OnPickUpStart.AddListener(() => _events.Add("pick up"));
            _trigger.OnSequenceComplete.AddListener(() => _events.Add("complete"));
            // Runs last, so a test can override the durations and rest point set above, and still
            // before the first frame.
            setup?.Invoke(_trigger, f);
        });
    }

    /// <summary>
    /// The null check covers a test that fails before the rig exists.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    private Transform Destination(Vector3 at)
    {
        var d = new SceneObject("Destination").Transform;
        d.Position = at;
        return d;
    }

    /// <summary>Runs the sequence to its end, noting each state seen between frames.</summary>
    private List<PlacementState> RunSequence(float timeout = 10f)
    {
        var seen = new List<PlacementState>();
        // Also holds when the sequence is already under way, so a test can step part of the way
        // itself and call this for the rest.
        Assert.True(_f.T.RunUntil(() => _trigger.IsAnimating, 1f), "the trigger never fired");
        Assert.True(_f.T.RunUntil(() =>
        {
            // A state is noted when it differs from the last one noted. This comes before the end
            // check, so the closing Idle is in the list too.
            if (seen.Count == 0 || seen[^1] != _trigger.CurrentState) seen.Add(_trigger.CurrentState);
            return !_trigger.IsAnimating;
        }, timeout), "the sequence never ended");
        return seen;
    }

    [Fact]
    public void Without_a_destination_the_camera_goes_down_and_straight_back_up()
    {
        Build();
        var states = RunSequence();
        // OnGround and WalkingToDestination do not appear, as there is neither a stay nor a
        // destination.
        Assert.Equal(new[] { PlacementState.PlacingDown, PlacementState.PickingUp, PlacementState.Idle }, states);
        Assert.Equal(new[] { "start", "placed", "pick up", "complete" }, _events);
        Assert.True(_f.Player.Enabled);
        Assert.True(_f.Player.Movement.AllowMovement);
        Assert.True(_f.Player.Movement.AllowMouseMove);
        // The camera must hang under its holder again at its exact old offset, or the normal view
        // would stay displaced after the sequence.
        Assert.Same(_f.Holder, _f.Camera.Transform.Parent);
        Assert.Equal(CameraLocal, _f.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void While_placing_the_player_is_switched_off_and_the_camera_reaches_its_rest()
    {
        Build();
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState == PlacementState.PlacingDown, 1f));
        Assert.False(_f.Player.Enabled);
        Assert.False(_f.Player.Movement.AllowMovement);
        Assert.False(_f.Player.Movement.AllowMouseMove);
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState != PlacementState.PlacingDown, 1f));
        var rest = _trigger.cameraRestTransform!;
        // The loop stops on the first frame seen after placing, when the pick-up may already have
        // moved the camera a little, hence the 5 cm allowance.
        Assert.True(Vector3.Distance(rest.Position, _f.Camera.Transform.Position) < 0.05f, $"camera at {_f.Camera.Transform.Position}");
    }

    [Fact]
    public void A_rest_stay_holds_the_camera_on_the_ground()
    {
        Build((t, _) => t.groundStayDuration = 0.5f);
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState == PlacementState.OnGround, 2f));
        float from = _f.T.Time.Time;
        var rest = _trigger.cameraRestTransform!.Position;
        Assert.True(_f.T.RunUntil(() =>
        {
            // The guard is needed because this callback also runs on the frame that has moved on
            // to PickingUp.
            if (_trigger.CurrentState == PlacementState.OnGround) Assert.Equal(rest, _f.Camera.Transform.Position);
            return _trigger.CurrentState == PlacementState.PickingUp;
        }, 2f));
        // The stay is 0.5 s, and the upper bound leaves three frames of 1/60 s for the change of
        // state.
        Assert.InRange(_f.T.Time.Time - from, 0.49f, 0.55f);
    }

    [Fact]
    public void The_body_walks_to_its_spot_and_its_new_yaw_becomes_the_look_so_nothing_snaps()
    {
        Build((t, _) => t.playerDestination = Destination(Start + new Vector3(2f, 0, 1.5f)));
        var states = RunSequence();
        Assert.Contains(PlacementState.WalkingToDestination, states);
        Assert.Equal(new[] { "start", "placed", "reached", "pick up", "complete" }, _events);
        var body = _f.Player.Transform;
        var goal = _trigger.playerDestination!.Position;
        // Distance is measured on the floor plane, so a difference in height does not count.
        Assert.True(new Vector2(body.Position.X - goal.X, body.Position.Z - goal.Z).Length() <= CameraPlacementTrigger.ArriveDistance);

        float yaw = body.EulerAngles.Y;
        // The direct heading to (2, 1.5) is about 53 degrees. The wide range checks that the body
        // turned that way without fixing the exact angle.
        Assert.InRange(yaw, 20f, 90f);
        // The X of the look angles holds the yaw. If either the current or the target value kept
        // the old heading, the player's next look step would swing the body back.
        Assert.Equal(yaw, _f.Player.LookAngles.X, 3);
        Assert.Equal(yaw, _f.Player.TargetLookAngles.X, 3);
        _f.T.Step(10);   // the player's own look step runs again
        Assert.Equal(yaw, body.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_walk_to_an_unreachable_spot_gives_up_after_twice_the_straight_time_plus_a_second()
    {
        Build((t, f) =>
        {
            t.playerDestination = Destination(Start + new Vector3(0, 0, 3f));
            var wall = new SceneObject("Wall");
            // The wall stands halfway to the goal and is 8 m wide, so walking straight ahead
            // cannot get past it.
            wall.Transform.Position = Start + new Vector3(0, 1.5f, 1.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 3, 0.3f);
        });
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState == PlacementState.WalkingToDestination, 2f));
        float from = _f.T.Time.Time;
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState != PlacementState.WalkingToDestination, 10f), "the walk never gave up");
        float expected = CameraPlacementTrigger.WalkTimeout(3f, 2f);
        // At 2 m/s, 3 m takes 1.5 s; twice that plus one second is 4 s.
        Assert.Equal(4f, expected);
        Assert.InRange(_f.T.Time.Time - from, expected - 0.05f, expected + 0.05f);
        // Giving up ends only the walk. The pick-up still has to play, so the sequence finishes
        // and the player comes back on, without the reached event.
        RunSequence();
        Assert.DoesNotContain("reached", _events);
        Assert.Equal("complete", _events[^1]);
        Assert.True(_f.Player.Enabled);
        Assert.Contains(_f.T.Lines(LogLevel.Warning), m => m.Contains("could not be reached"));
    }

    [Fact]
    public void A_destination_within_fifteen_centimetres_is_reached_at_once_without_a_step()
    {
        // The offset of 0.1 m on both axes is about 0.141 m in a straight line, just under the
        // limit.
        Build((t, _) => t.playerDestination = Destination(Start + new Vector3(0.1f, 0, 0.1f)));
        Assert.True(_f.T.RunUntil(() => _events.Contains("placed"), 2f));
        var at = _f.Player.Transform.Position;
        // Must already be in the list on the frame where the placing was first seen, which shows
        // that no walking time passed.
        Assert.Contains("reached", _events);
        _f.T.Step();
        Assert.Equal(at.X, _f.Player.Transform.Position.X, 4);
        Assert.Equal(at.Z, _f.Player.Transform.Position.Z, 4);
    }

    [Fact]
    public void With_both_disable_options_off_the_player_stays_on_and_its_flags_are_untouched()
    {
        Build((t, f) =>
        {
            t.disablePlayerInputDuringAnimation = false;
            t.disableMouseLookDuringAnimation = false;
            // Movement stays allowed while mouse look starts forbidden, so a sequence that forces
            // either flag on or off, during the run or at its end, is caught.
            f.Player.Movement.AllowMouseMove = false;   // a state the sequence must not change either way
        });
        Assert.True(_f.T.RunUntil(() => _trigger.IsAnimating, 1f));
        Assert.True(_f.T.RunUntil(() =>
        {
            Assert.True(_f.Player.Enabled);
            Assert.True(_f.Player.Movement.AllowMovement);
            Assert.False(_f.Player.Movement.AllowMouseMove);
            return !_trigger.IsAnimating;
        }, 5f));
        Assert.False(_f.Player.Movement.AllowMouseMove);
    }

    [Fact]
    public void A_one_shot_trigger_ignores_entries_while_it_runs_and_after_until_it_is_reset()
    {
        Build();
        Assert.True(_f.T.RunUntil(() => _trigger.IsAnimating, 1f));
        // Moving 8 m away leaves the box, and three frames let the physics world notice the exit.
        // Coming back is then a real second entry during the run.
        _f.MoveBodyTo(Start + new Vector3(0, 0, 8));
        _f.T.Step(3);
        _f.MoveBodyTo(Start);
        RunSequence();
        Assert.Single(_events, "start");

        _f.MoveBodyTo(Start + new Vector3(0, 0, 8)); _f.T.Step(3); _f.MoveBodyTo(Start); _f.T.Step(20);
        Assert.False(_trigger.IsAnimating);
        Assert.Single(_events, "start");

        _trigger.ResetTrigger();
        // The body is still inside after the reset, so it must leave and enter again to set the
        // trigger off.
        _f.MoveBodyTo(Start + new Vector3(0, 0, 8)); _f.T.Step(3); _f.MoveBodyTo(Start);
        RunSequence();
        Assert.Equal(2, _events.Count(e => e == "start"));
    }

    [Fact]
    public void A_collider_without_a_player_starts_it_for_the_triggers_own_player()
    {
        Build((t, f) =>
        {
            t.player = f.Player;
            // Keeps the player out of the box, so the crate alone can cause the entry and the
            // sequence must use the player assigned to the trigger.
            f.Player.Transform.Position = Start + new Vector3(0, 0, 10);
            var crate = new SceneObject("Crate");
            crate.Transform.Position = Start + new Vector3(0, 1, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            // A kinematic body takes part in trigger contacts but does not fall or get pushed.
            crate.AddComponent<Rigidbody>().IsKinematic = true;
        });
        RunSequence();
        Assert.Equal("complete", _events[^1]);
        Assert.True(_f.Player.Enabled);
    }

    [Fact]
    public void A_player_without_a_camera_is_refused_with_an_error()
    {
        Build((_, f) => f.Player.Main.Camera = null);
        _f.T.Step(20);
        Assert.False(_trigger.IsAnimating);
        Assert.True(_f.T.Logged("[CameraPlacementTrigger] Player's camera is null. Cannot animate."));
        // The refusal comes before the start event, so listeners never hear of a sequence that
        // cannot run.
        Assert.Empty(_events);
    }

    [Fact]
    public void Switching_it_off_mid_sequence_puts_the_camera_and_the_player_back()
    {
        Build((t, _) => t.playerDestination = Destination(Start + new Vector3(0, 0, 3f)));
        Assert.True(_f.T.RunUntil(() => _trigger.CurrentState == PlacementState.WalkingToDestination, 2f));
        _f.T.Step(5);
        _trigger.Enabled = false;
        // No frame is stepped after switching off, so the state, player and camera must all be
        // restored within that assignment.
        Assert.False(_trigger.IsAnimating);
        Assert.Equal(PlacementState.Idle, _trigger.CurrentState);
        Assert.True(_f.Player.Enabled);
        Assert.True(_f.Player.Movement.AllowMovement);
        Assert.Equal(CameraLocal, _f.Camera.Transform.LocalPosition);
        float yaw = _f.Player.Transform.EulerAngles.Y;
        // The walk may have turned the body, and the look has to take over that yaw here as it
        // does after a full sequence.
        Assert.Equal(yaw, _f.Player.LookAngles.X, 3);
        _f.T.Step(30);
        Assert.Equal(CameraLocal.Y, _f.Camera.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(false, "[CameraPlacementTrigger] No collider on Bare Trigger; adding a box collider as a trigger.")]
    [InlineData(true, "[CameraPlacementTrigger] Collider on Bare Trigger is not set as a trigger. Enabling trigger mode.")]
    public void A_missing_or_solid_collider_is_mended_at_creation(bool solidCollider, string warning)
    {
        CameraPlacementTrigger made = null!;
        _f = new CameraRigFixture(_ =>
        {
            var o = new SceneObject("Bare Trigger");
            // Far from the player, so the trigger is created but not entered.
            o.Transform.Position = new Vector3(10, 1, 10);
            if (solidCollider) o.AddComponent<BoxCollider>();
            made = o.AddComponent<CameraPlacementTrigger>();
        });
        _f.T.Step();
        Assert.True(_f.T.Logged(warning));
        // Asking for the base type finds the added box as well as the one that was already there.
        var box = made.GetComponent<Collider>();
        Assert.NotNull(box);
        Assert.True(box!.IsTrigger);
    }
}
