/*
 * Tests StartGameplayManager's rule that a figure on the target layer disappears once the player
 * has seen it and looked away, along with pausing. The first class builds a player with a
 * line-of-sight sensor, a pause panel and whatever figures a test adds through Build, then turns
 * the player and steps frames. The second class runs the same seen-then-gone sequence in the
 * loaded FirstMap scene, where the figures come from the map itself.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public sealed class StartGameplayManagerTests : IDisposable
{
    private TestHost _t = null!;
    private StartGameplayManager _manager = null!;
    private LineOfSightSensor _sensor = null!;
    private Vantor.Player _player = null!;
    private SceneObject _pausePanel = null!;

    /// <summary>
    /// extra is called last in the scene callback, so its figures exist before the first frame.
    /// layer is the name given to the manager only; figures choose their own, which lets a test
    /// make the two differ.
    /// </summary>
    private void Build(string layer = "Dolmark", Action? extra = null)
    {
        _t = TestHost.WithFixture(_ =>
        {
            var body = new SceneObject("Player") { Tag = "Player" };
            _player = body.AddComponent<Vantor.Player>();
            var eye = new SceneObject("Eye", body.Transform);
            // The figures are centred at this same height, so the line from the eye to them is
            // level.
            eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            _sensor = eye.AddComponent<LineOfSightSensor>();
            // At yaw 0 the player looks along +Z. A figure 8 units ahead is within angle and
            // range, one at -8 is behind the view, and a turn of 90 degrees loses the one ahead.
            _sensor.ViewAngle = 60f;
            _sensor.Range = 20f;
            var canvas = Ui.CreateCanvas("HUD");
            _pausePanel = Ui.CreateRect("Pause", canvas.Transform).SceneObject;
            _manager = new SceneObject("First Map Manager").AddComponent<StartGameplayManager>();
            _manager.configPanel = _pausePanel;
            _manager.targetLayer = layer;
            extra?.Invoke();
        });
        _t.Load();
        _t.Step();
    }

    public void Dispose() => _t?.Dispose();

    private static SceneObject Figure(string name, Vector3 at, string layer = "Dolmark")
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
        return o;
    }

    /// <summary>
    /// Turns the body; the eye is its child, so the sensor turns with it.
    /// </summary>
    private void Face(float yawDegrees) => _player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);

    [Fact]
    public void A_figure_that_was_seen_vanishes_once_the_player_looks_away_and_one_never_seen_stays()
    {
        SceneObject ahead = null!, behind = null!, crate = null!;
        Build(extra: () =>
        {
            ahead = Figure("Figure Ahead", new Vector3(0, 1.6f, 8));
            behind = Figure("Figure Behind", new Vector3(0, 1.6f, -8));
            crate = Figure("Crate", new Vector3(1, 1.6f, 8), "Default");
        });
        _t.Step(2);
        Assert.True(_manager.isTracking);
        Assert.Same(ahead, _manager.currentTarget);

        Face(90f);
        _t.Step();
        Assert.False(ahead.ActiveSelf);
        Assert.False(_manager.isTracking);
        // This one was never in view, so looking away does not count for it. The crate was in view
        // and is now out of it, but its layer is not the target layer.
        Assert.True(behind.ActiveSelf);
        Assert.True(crate.ActiveSelf);
    }

    [Fact]
    public void Nothing_vanishes_while_the_game_is_paused()
    {
        SceneObject ahead = null!;
        Build(extra: () => ahead = Figure("Figure", new Vector3(0, 1.6f, 8)));
        _t.Step(2);
        _manager.PauseGame();
        Assert.Equal(0f, _t.Time.TimeScale);
        Assert.True(_pausePanel.ActiveSelf);
        Assert.False(_player.Controls.ControlsEnabled);
        // Looks away while paused: three frames pass and the figure stays. One frame after
        // resuming it is gone, so the earlier sighting outlives the pause.
        Face(90f);
        _t.Step(3);
        Assert.True(ahead.ActiveSelf);
        _manager.ResumeGame();
        _t.Step();
        Assert.False(ahead.ActiveSelf);
        Assert.True(_player.Controls.ControlsEnabled);
    }

    [Fact]
    public void Escape_toggles_the_pause()
    {
        Build();
        _t.Host.Input.SetKey(Key.Escape, true);
        _t.Step();
        Assert.True(_manager.isPaused);
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void A_target_layer_that_does_not_exist_disables_the_check_with_a_warning()
    {
        SceneObject ahead = null!;
        // The figure itself is on a layer that exists and goes through the same see-and-turn
        // sequence, so only the manager's unknown layer name can keep it active.
        Build(layer: "Nowhere", extra: () => ahead = Figure("Figure", new Vector3(0, 1.6f, 8)));
        _t.Step(2);
        Face(90f);
        _t.Step(2);
        Assert.True(ahead.ActiveSelf);
        Assert.Contains("[StartGameplayManager] Layer 'Nowhere' does not exist. Target detection disabled.", _t.Lines(LogLevel.Warning));
    }
}

/// <summary>The real "FirstMap" scene, headless.</summary>
public sealed class FirstMapSceneTests : IDisposable
{
    /// <summary>
    /// Frames of 0.05 seconds, so the half second below is about ten frames and the 0.2 seconds
    /// about four.
    /// </summary>
    private readonly TestHost _t = TestHost.WithGameScenes(frameTime: 1f / 20f);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_figure_in_the_yard_is_seen_and_vanishes_once_the_player_turns_away()
    {
        _t.Load("FirstMap");
        _t.Run(0.5f);
        var manager = _t.Find<StartGameplayManager>()!;
        Assert.True(manager.isTracking);
        var figure = manager.currentTarget!;
        Assert.Equal(Layers.NameToLayer("Dolmark"), figure.Layer);
        // Counted before the turn, so that the later count can prove that exactly one figure went
        // and the others stayed.
        int figures = _t.Host.Engine.Objects.Count(o => o.Name == "Figure" && o.ActiveSelf);

        var player = _t.Find<Vantor.Player>()!;
        // Half a turn from the start direction of +Z, set through the player's own look method and
        // not on the transform.
        player.SetLookRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        _t.Run(0.2f);
        Assert.False(figure.ActiveSelf);
        Assert.Equal(figures - 1, _t.Host.Engine.Objects.Count(o => o.Name == "Figure" && o.ActiveSelf));
        Assert.Equal(1f, _t.Time.TimeScale);
    }
}
