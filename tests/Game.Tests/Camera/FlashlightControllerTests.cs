/*
 * Drives a FlashlightController in a small fixture scene and checks its switching, its light and
 * its click. Each test calls Build first, which wires the shared fields inside the fixture
 * callback and loads the host; the fields are null until then. Stepping the host afterwards runs
 * the frames in which key input and the following of the camera take effect. The test framework
 * makes a new instance for each test, so no state passes between them.
 */
using System.Numerics;
using Lantern;

namespace HollowHours.Tests;

public class FlashlightControllerTests : IDisposable
{
    private TestHost _t = null!;
    private FlashlightController _controller = null!;
    private SceneObject _flashlight = null!;
    private Light _light = null!;
    private Toggle _toggle = null!;
    private Transform _camera = null!;

    /// <summary>
    /// The setup callback runs last in the fixture, after the references are wired, so it can
    /// change the controller before the first step. One that touches uiToggle needs withToggle to
    /// be true.
    /// </summary>
    private void Build(Action<FlashlightController>? setup = null, bool withToggle = true)
    {
        _t = TestHost.WithFixture(_ =>
        {
            _camera = new SceneObject("Camera").Transform;
            _flashlight = new SceneObject("Flashlight");
            var lamp = new SceneObject("Lamp", _flashlight.Transform);
            _light = lamp.AddComponent<Light>();
            _light.Type = LightType.Spot;
            // Differs from the 1.5 expected later, so that test can tell the controller wrote the
            // value.
            _light.Intensity = 0.2f;
            lamp.SetActive(false);   // an inactive light below still counts

            _controller = new SceneObject("Flashlight Controller").AddComponent<FlashlightController>();
            _controller.cameraTransform = _camera;
            _controller.flashlight = _flashlight;
            _controller.toggleSound = HollowHours.Content.GameSounds.Click;
            if (withToggle)
            {
                var canvas = Ui.CreateCanvas("HUD");
                _toggle = Ui.CreateRect("Flashlight Toggle", canvas.Transform).SceneObject.AddComponent<Toggle>();
                _controller.uiToggle = _toggle;
            }
            setup?.Invoke(_controller);
        });
        _t.Load();
    }

    /// <summary>
    /// The null check covers a Build that failed before it assigned the host.
    /// </summary>
    public void Dispose() => _t?.Dispose();

    private AudioSource Source => _controller.GetComponent<AudioSource>()!;

    /// <summary>
    /// Press and release each get a frame, so a second call counts as a new press and not as a key
    /// still held.
    /// </summary>
    private void PressF()
    {
        _t.Host.Input.SetKey(Key.F, true);
        _t.Step();
        _t.Host.Input.SetKey(Key.F, false);
        _t.Step();
    }

    [Fact]
    public void A_toggle_left_on_in_the_scene_starts_off_silently_when_the_flashlight_starts_off()
    {
        Build(c => c.uiToggle!.SetIsOnWithoutNotify(true));
        _t.Step();
        Assert.False(_controller.IsOn);
        Assert.False(_flashlight.ActiveSelf);
        Assert.False(_toggle.IsOn);
        Assert.False(Source.IsPlaying);
    }

    [Fact]
    public void The_light_takes_its_intensity_at_creation_and_an_audio_source_is_added_for_the_click()
    {
        Build();
        Assert.Equal(1.5f, _light.Intensity);
        Assert.NotNull(_controller.GetComponent<AudioSource>());
        Assert.False(Source.PlayOnAwake);
    }

    [Fact]
    public void The_on_screen_toggle_switches_it_with_a_click()
    {
        Build();
        _t.Step();
        // No step follows, so the controller has to react within the setter itself.
        _toggle.IsOn = true;
        Assert.True(_controller.IsOn);
        Assert.True(_flashlight.ActiveSelf);
        Assert.True(Source.IsPlaying);
        _toggle.IsOn = false;
        Assert.False(_flashlight.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_F_key_switches_it_and_the_toggle_shows_the_same_state(bool withToggle)
    {
        Build(withToggle: withToggle);
        _t.Step();
        PressF();
        Assert.True(_controller.IsOn);
        Assert.True(_flashlight.ActiveSelf);
        Assert.True(Source.IsPlaying);
        if (withToggle) Assert.True(_toggle.IsOn);
        PressF();
        Assert.False(_controller.IsOn);
        if (withToggle) Assert.False(_toggle.IsOn);
    }

    [Fact]
    public void Starting_on_switches_the_flashlight_on_without_a_click()
    {
        Build(c => c.startOn = true);
        _t.Step();
        Assert.True(_flashlight.ActiveSelf);
        Assert.True(_toggle.IsOn);
        Assert.False(Source.IsPlaying);
    }

    [Fact]
    public void The_light_sits_on_the_camera_and_turns_after_it()
    {
        Build(c => c.startOn = true, withToggle: false);
        _t.Step();
        _camera.Position = new Vector3(1, 2, 3);
        _camera.Rotation = MathUtil.FromEuler(0, 90, 0);
        _t.Step();
        Assert.Equal(_camera.Position, _flashlight.Transform.Position);
        float behind = MathUtil.Angle(_flashlight.Transform.Rotation, _camera.Rotation);
        Assert.InRange(behind, 60f, 89f);   // one frame of 1/60 s at rate 10 turns it a sixth of the way
        // One sixth of 90 degrees leaves about 75 after the first frame; about sixty more frames,
        // each keeping five sixths, bring that far below half a degree.
        _t.Run(1f);
        Assert.True(MathUtil.Angle(_flashlight.Transform.Rotation, _camera.Rotation) < 0.5f);
    }
}
