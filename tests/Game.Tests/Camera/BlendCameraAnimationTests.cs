/*
 * Checks the camera sequence of BlendCameraAnimation from trigger to hand-back: blend in, ride an
 * imported path, return the camera to the player. Build sets up a rig whose trigger surrounds the
 * player, so stepping the host is enough to start it. RunSequence then waits for the start,
 * follows the states to Idle and checks on the way that the controls stay locked. Tests that need
 * a moment in between use RunUntil to stop in a given state, then move the player, force a stop or
 * switch the trigger off. Started and ended events are collected in order in _events.
 */
using System.Numerics;
using Lantern;
using State = HollowHours.BlendCameraAnimation.AnimationState;

namespace HollowHours.Tests;

public class BlendCameraAnimationTests : IDisposable
{
    // The path ends looking 90° right and 20° down.
    private static readonly Quaternion EndRotation = MathUtil.FromEuler(20, 90, 0);
    /// <summary>
    /// Half a second from x = 1 to x = 3 at a height of 1.6, turning from no rotation to
    /// EndRotation. Static fields are initialized in the order they are written, so this one has to
    /// stay below EndRotation.
    /// </summary>
    private static readonly string DefaultPath = PathJson(("0", "1,1.6,0", "0,0,0,1"), ("0.5", "3,1.6,0", Rot(EndRotation)));

    private CameraRigFixture _f = null!;
    private BlendCameraAnimation _blend = null!;
    private CameraAnimationImporter _importer = null!;
    private readonly List<string> _events = new();

    /// <summary>
    /// Invariant formatting keeps the decimal point. A culture that writes a decimal comma would
    /// split one number into two inside the JSON array.
    /// </summary>
    private static string Rot(Quaternion q) => FormattableString.Invariant($"{q.X},{q.Y},{q.Z},{q.W}");

    /// <summary>
    /// The strings go into the JSON as they are, so a caller passes ready number lists such as
    /// "1,1.6,0" and "0,0,0,1".
    /// </summary>
    private static string PathJson(params (string Time, string Pos, string Rot)[] frames)
    {
        var parts = new List<string>();
        foreach (var (t, p, r) in frames) parts.Add($"{{\"time\":{t},\"pos\":[{p}],\"rot\":[{r}]}}");
        return "{\"frames\":[" + string.Join(",", parts) + "]}";
    }

    /// <summary>The rig, a path importer and a blend trigger around the player, so it fires on the first physics step.</summary>
    private void Build(string? json = null, Action<BlendCameraAnimation>? setup = null, bool importerHasParent = true)
    {
        // Everything is wired while the scene is being built, and setup comes last, so a test can
        // override or clear any value set here.
        _f = new CameraRigFixture(f =>
        {
            var importerObject = new SceneObject("Camera Path");
            // With a parent, the path is read in the parent's frame. Without one, the importer
            // starts at x = 5, outside the path's own range of 1 to 3, so an offset wrongly added
            // to the path shows up in the camera's position.
            if (importerHasParent)
            {
                var frame = new SceneObject("Path Frame");
                importerObject.Transform.SetParent(frame.Transform, false);
            }
            else importerObject.Transform.Position = new Vector3(5, 0, 0);
            _importer = importerObject.AddComponent<CameraAnimationImporter>();
            _importer.animationFile = new TextAsset("path", json ?? DefaultPath);

            _blend = CameraRigFixture.AddTrigger<BlendCameraAnimation>("Blend Trigger", f.Player.Transform.Position + new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            _blend.player = f.Player;
            _blend.animationImporter = _importer;
            _blend.cameraShakeTransform = f.Holder;
            _blend.cameraLocalYOffset = CameraRigFixture.CameraHeight;
            _blend.transitionInDuration = 0.25f;
            _blend.onAnimationStarted.AddListener(() => _events.Add("started"));
            _blend.onAnimationEnded.AddListener(() => _events.Add("ended"));
            setup?.Invoke(_blend);
        });
    }

    /// <summary>
    /// _f stays null when the fixture could not be built, and Dispose still runs then.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Not the opposite of ControlsOff: each demands that the three switches agree. If just one of
    /// them is left behind, both are false and either assertion fails.
    /// </summary>
    private bool ControlsOn => _f.Player.Controls.ControlsEnabled && _f.Player.Movement.AllowMovement && _f.Player.Movement.AllowMouseMove;
    private bool ControlsOff => !_f.Player.Controls.ControlsEnabled && !_f.Player.Movement.AllowMovement && !_f.Player.Movement.AllowMouseMove;

    /// <summary>Runs until the blend is idle again, noting each state seen between frames.</summary>
    private List<State> RunSequence(float timeout = 5f)
    {
        // The first wait ends at once if the sequence is already under way, so this can also be
        // called halfway through to run out the rest.
        var seen = new List<State>();
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState != State.Idle, 1f), "the trigger never fired");
        Assert.True(_f.T.RunUntil(() =>
        {
            // Repeats are folded, so the list holds changes of state. Idle is added before the
            // condition returns true and so ends the list. A state entered and left within one
            // frame is not seen.
            if (seen.Count == 0 || seen[^1] != _blend.CurrentState) seen.Add(_blend.CurrentState);
            if (_blend.CurrentState != State.Idle) Assert.True(ControlsOff);
            return _blend.CurrentState == State.Idle;
        }, timeout), "the sequence never ended");
        return seen;
    }

    [Fact]
    public void The_sequence_blends_in_rides_the_path_and_hands_the_camera_back_looking_where_the_path_ended()
    {
        Build();
        var states = RunSequence();
        Assert.Equal(new[] { State.TransitionIn, State.PlayingAnimation, State.Idle }, states);
        Assert.Equal(new[] { "started", "ended" }, _events);
        Assert.True(ControlsOn);

        var cam = _f.Camera.Transform;
        Assert.Same(_f.Holder, cam.Parent);
        Assert.Equal(new Vector3(0, CameraRigFixture.CameraHeight, 0), cam.LocalPosition);
        // The path's last rotation is divided: the 90° of yaw goes to the player's body and the
        // 20° of pitch to the camera. Together they must give EndRotation again in world space.
        Assert.Equal(90f, _f.Player.Transform.EulerAngles.Y, 2);
        Assert.Equal(20f, cam.LocalEulerAngles.X, 2);
        Assert.Equal(0f, MathUtil.Angle(EndRotation, cam.Rotation), 1);
        // LookAngles counts pitch the other way round, so 20° down is -20 here.
        Assert.True(Vector2.Distance(new Vector2(90, -20), _f.Player.LookAngles) < 1e-3f, $"look {_f.Player.LookAngles}");
        Assert.Equal(_f.Player.LookAngles, _f.Player.TargetLookAngles);
    }

    [Fact]
    public void The_blend_in_ends_exactly_on_the_paths_first_frame_in_the_importers_parent_frame()
    {
        Build(setup: b => b.animationImporter!.Transform.Parent!.Position = new Vector3(0, 0, 10));
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState == State.PlayingAnimation, 2f));
        var cam = _f.Camera.Transform;
        Assert.Same(_importer.Transform.Parent, cam.Parent);
        // The path starts at (1, 1.6, 0) and the parent is at z = 10. The camera covers 2 units in
        // 0.5 s, about 0.07 a frame, so 0.3 allows for a few frames of riding but not for a missed
        // parent offset.
        Assert.True(Vector3.Distance(new Vector3(1, 1.6f, 10), cam.Position) < 0.3f, $"camera at {cam.Position}");
    }

    [Fact]
    public void An_importer_without_a_parent_plays_its_path_in_world_space_instead_of_doubling_it()
    {
        Build(importerHasParent: false);
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState == State.PlayingAnimation, 2f));
        // About 0.17 s into a path of 0.5 s, so the camera is still being carried when its
        // position is compared.
        _f.T.Step(10);
        var cam = _f.Camera.Transform;
        Assert.Null(cam.Parent);
        Assert.True(Vector3.Distance(_importer.Transform.Position, cam.Position) < 1e-4f, $"camera {cam.Position}, path {_importer.Transform.Position}");
        Assert.InRange(cam.Position.X, 1f, 3f);
        RunSequence();
        Assert.Same(_f.Holder, _f.Camera.Transform.Parent);
    }

    [Fact]
    public void A_looping_path_is_ridden_once_and_the_player_gets_the_camera_back()
    {
        // A looping importer does not stop by itself, so the blend has to end the ride. Blend and
        // one pass take 0.75 s, well within the 3 s allowed.
        Build(setup: b => b.animationImporter!.loop = true);
        RunSequence(timeout: 3f);
        Assert.True(ControlsOn);
        Assert.False(_importer.IsPlaying);
        Assert.Same(_f.Holder, _f.Camera.Transform.Parent);
    }

    /// <summary>
    /// No frames, a single frame, and two frames at the same time: each path has a length of zero.
    /// </summary>
    [Theory]
    [InlineData("{\"frames\":[]}")]
    [InlineData("{\"frames\":[{\"time\":0,\"pos\":[1,1.6,0],\"rot\":[0,0,0,1]}]}")]
    [InlineData("{\"frames\":[{\"time\":0,\"pos\":[1,1.6,0],\"rot\":[0,0,0,1]},{\"time\":0,\"pos\":[2,1.6,0],\"rot\":[0,0,0,1]}]}")]
    public void A_path_with_nothing_to_play_hands_the_camera_back_right_after_the_blend_in(string json)
    {
        Build(json);
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState != State.Idle, 1f));
        float started = _f.T.Time.Time;
        RunSequence();
        // The blend in still takes its 0.25 s, and three more frames are allowed for the
        // hand-back. The lower bound is below 0.25 because the clock is read after the frame in
        // which the trigger fired.
        Assert.InRange(_f.T.Time.Time - started, 0.2f, 0.25f + 3f / 60f);
        Assert.True(ControlsOn);
    }

    [Fact]
    public void A_path_with_no_forward_speed_hands_the_camera_back_instead_of_holding_it()
    {
        // At speed zero the path's time would stand still, so waiting for it to reach the end
        // would keep the camera for good.
        Build(setup: b => b.animationImporter!.speedMultiplier = 0f);
        RunSequence(timeout: 2f);
        Assert.True(ControlsOn);
    }

    [Fact]
    public void ForceStop_mid_path_puts_the_camera_back_under_the_holder_and_gives_the_controls_back()
    {
        Build();
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState == State.PlayingAnimation, 2f));
        _f.T.Step(3);
        _blend.ForceStop();
        Assert.Equal(State.Idle, _blend.CurrentState);
        Assert.False(_importer.IsPlaying);
        var cam = _f.Camera.Transform;
        Assert.Same(_f.Holder, cam.Parent);
        Assert.Equal(new Vector3(0, CameraRigFixture.CameraHeight, 0), cam.LocalPosition);
        // A forced stop levels the camera, unlike the normal end, which keeps the pitch of the
        // path's last frame.
        Assert.Equal(Quaternion.Identity, cam.LocalRotation);
        Assert.True(ControlsOn);
        // A full second outlasts what was left of the path, so a sequence still running underneath
        // would have shown itself by now.
        _f.T.Step(60);
        Assert.Same(_f.Holder, cam.Parent);   // the stopped sequence does not come back for it
        Assert.Equal(new[] { "started" }, _events);
    }

    [Fact]
    public void Switching_the_trigger_off_mid_sequence_gives_the_player_the_camera_and_controls_back()
    {
        Build();
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState == State.PlayingAnimation, 2f));
        _blend.SceneObject.SetActive(false);
        // No step lies between switching off and these checks, so the clean-up has to happen
        // during the deactivation itself.
        Assert.Equal(State.Idle, _blend.CurrentState);
        Assert.True(ControlsOn);
        Assert.Same(_f.Holder, _f.Camera.Transform.Parent);
    }

    [Fact]
    public void A_one_shot_trigger_ignores_entries_while_it_runs_and_after_until_it_is_reset()
    {
        Build();
        Assert.True(_f.T.RunUntil(() => _blend.CurrentState == State.TransitionIn, 1f));
        var inside = _f.Player.Transform.Position;
        // Eight units takes the player out of the trigger, and the three steps let physics notice
        // before the return counts as a new entry. This first round trip happens while the
        // sequence is running.
        _f.MoveBodyTo(inside + new Vector3(0, 0, 8));
        _f.T.Step(3);
        _f.MoveBodyTo(inside);
        RunSequence();
        Assert.Equal(new[] { "started", "ended" }, _events);

        _f.MoveBodyTo(inside + new Vector3(0, 0, 8));
        _f.T.Step(3);
        _f.MoveBodyTo(inside);
        _f.T.Step(30);
        Assert.Equal(State.Idle, _blend.CurrentState);

        // The reset starts nothing by itself. The player is already inside, so it takes another
        // exit and entry to fire the trigger.
        _blend.ResetTrigger();
        _f.MoveBodyTo(inside + new Vector3(0, 0, 8));
        _f.T.Step(3);
        _f.MoveBodyTo(inside);
        RunSequence();
        Assert.Equal(new[] { "started", "ended", "started", "ended" }, _events);
    }

    [Fact]
    public void Only_a_collider_with_the_player_tag_fires_it()
    {
        Build(setup: b => b.playerTag = "Someone Else");
        _f.T.Step(30);
        Assert.Equal(State.Idle, _blend.CurrentState);
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData(true, false, "Player reference is not assigned!")]
    [InlineData(false, true, "CameraAnimationImporter reference is not assigned!")]
    public void A_blend_missing_a_required_reference_logs_it_and_switches_itself_off(bool noPlayer, bool noImporter, string message)
    {
        // setup runs after Build has assigned both references, so clearing them here leaves them
        // missing when the component starts.
        Build(setup: b => { if (noPlayer) b.player = null; if (noImporter) b.animationImporter = null; });
        _f.T.Step(10);
        Assert.True(_f.T.Logged("BlendCameraAnimation 'Blend Trigger': " + message));
        Assert.False(_blend.Enabled);
        Assert.Equal(State.Idle, _blend.CurrentState);
        Assert.True(ControlsOn);
    }

    [Fact]
    public void An_unset_holder_is_taken_from_the_cameras_parent_with_a_warning()
    {
        Build(setup: b => b.cameraShakeTransform = null);
        RunSequence();
        // The holder is found through the camera's parent, so this works while the camera still
        // hangs in its usual place, before the blend detaches it.
        Assert.True(_f.T.Logged("BlendCameraAnimation 'Blend Trigger': CameraShake reference not assigned, auto-detected: Camera Holder"));
        Assert.Same(_f.Holder, _f.Camera.Transform.Parent);
    }

    [Fact]
    public void An_importer_that_would_play_on_its_own_waits_for_the_trigger()
    {
        // With a tag nobody carries the trigger cannot fire, so playback here could come only from
        // the importer itself.
        Build(setup: b => b.playerTag = "Nobody");
        _f.T.Step(20);
        Assert.False(_importer.IsPlaying);
        // Build does not touch playOnStart, and an importer left to itself plays in its first
        // frame. The blend must therefore have switched it off before then.
        Assert.False(_importer.playOnStart);
    }

    [Fact]
    public void The_debug_lines_tell_the_sequence_step_by_step()
    {
        Build(setup: b => b.debugMode = true);
        RunSequence();
        string p = "BlendCameraAnimation 'Blend Trigger': ";
        // Keeps just the lines of this trigger, whose object name is part of the prefix, and
        // compares them as an ordered list.
        var lines = _f.T.Lines(LogLevel.Info).Where(l => l.StartsWith(p, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            p + "Player entered trigger, starting camera animation sequence.",
            p + "Player controls locked, starting transition in.",
            p + "Transition in complete, starting animation playback.",
            p + "Camera snapped to CameraShake, using ACTUAL last frame rotation from animation data.",
            p + "Sequence complete, player controls restored.",
        }, lines);
    }
}
