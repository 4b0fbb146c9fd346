using System.Numerics;
using Lantern;

namespace Lantern.Tests.Markers;

public sealed class ScreenMarkerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    private ScreenMarker _marker = null!;
    private Image _image = null!;
    private Camera _camera = null!;
    private SceneObject _target = null!;

    public ScreenMarkerTests()
    {
        _host.Scenes.Register("Markers", _ =>
        {
            _camera = new SceneObject("Camera").AddComponent<Camera>();
            _camera.FieldOfView = 60f;
            _target = new SceneObject("Target");
            _target.Transform.Position = new Vector3(0f, 0f, 5f);
            var canvas = Ui.CreateCanvas("HUD");
            var layer = Ui.CreateRect("Markers", canvas.Transform);
            _image = Ui.CreateImage("Marker", layer.Transform, Color.Yellow);
            _image.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
            _marker = _image.SceneObject.AddComponent<ScreenMarker>().Follow(_target.Transform);
            _marker.Enabled = false;
        });
        _host.Scenes.Load("Markers");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_marker_switched_off_from_the_start_shows_nothing()
    {
        Assert.False(_image.Enabled);
        Assert.False(_marker.IsShown);
    }

    [Fact]
    public void A_switched_on_marker_stands_over_its_target_and_follows_it()
    {
        _marker.Enabled = true;
        _host.Step();
        Assert.True(_image.Enabled);
        Assert.Equal(new Vector2(960f, 540f), _marker.ScreenPosition);
        Assert.Equal(new Vector2(960f, 540f), _image.RectTransform!.GetScreenRect().Center, new Vector2Comparer(0.5f));

        _target.Transform.Position = new Vector3(1f, 1f, 5f);
        _host.Step();
        Assert.True(_marker.ScreenPosition.X > 960f && _marker.ScreenPosition.Y < 540f);
        Assert.Equal(_marker.ScreenPosition, _image.RectTransform.GetScreenRect().Center, new Vector2Comparer(0.5f));
    }

    [Fact]
    public void A_target_behind_the_camera_or_switched_off_hides_the_marker()
    {
        _marker.Enabled = true;
        _target.Transform.Position = new Vector3(0f, 0f, -5f);
        _host.Step();
        Assert.False(_image.Enabled);
        _target.Transform.Position = new Vector3(0f, 0f, 5f);
        _host.Step();
        Assert.True(_image.Enabled);
        _target.SetActive(false);
        _host.Step();
        Assert.False(_image.Enabled);
        _marker.Enabled = false;
        _target.SetActive(true);
        _host.Step();
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void A_target_off_the_side_of_the_screen_is_kept_inside_the_edge_margin()
    {
        _marker.Enabled = true;
        _target.Transform.Position = new Vector3(50f, 0f, 5f);
        _host.Step();
        Assert.Equal(1920f - _marker.EdgeMargin, _marker.ScreenPosition.X, 2);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
