/*
 * Tests a HUD marker that follows a world object on screen, hides when the object can't be shown,
 * and stays within edges and clear of other HUD rectangles. The constructor builds one scene with
 * a camera, a target five units ahead and a marker image, then steps one frame with the marker
 * switched off. Each test switches the marker on if it needs it, moves the target or changes its
 * state, and steps the host, since the marker's position and visibility are read after a frame.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Markers;

public sealed class ScreenMarkerTests : IDisposable
{
    /// <summary>
    /// The fixed screen size is what the expected pixel positions are worked out from: its centre
    /// is 960, 540.
    /// </summary>
    private readonly HeadlessHost _host = new(new HostOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
    private ScreenMarker _marker = null!;
    private Image _image = null!;
    private Camera _camera = null!;
    private SceneObject _target = null!;

    public ScreenMarkerTests()
    {
        // Runs when the scene is loaded below, which is what fills the fields declared as null!.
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
            // Switched off before the first frame, so the image must be hidden without the marker
            // ever having been on.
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

        // Up in the world is a smaller Y on screen, because screen Y grows downward.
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
        // The marker goes off before its target comes back, so the returning target must not bring
        // the image back.
        _marker.Enabled = false;
        _target.SetActive(true);
        _host.Step();
        Assert.False(_image.Enabled);
    }

    [Fact]
    public void A_target_off_the_side_of_the_screen_is_kept_inside_the_edge_margin()
    {
        _marker.Enabled = true;
        // With a 60 degree vertical field of view the screen reaches about 5.1 units to the side
        // at depth 5, so x = 50 is far outside and X is held at the margin.
        _target.Transform.Position = new Vector3(50f, 0f, 5f);
        _host.Step();
        Assert.Equal(1920f - _marker.EdgeMargin, _marker.ScreenPosition.X, 2);
    }

    /// <summary>
    /// The margin turns the bounds into 232..1688 across and widens the text's band to 284..688. At
    /// height 0 the marker wants y = 540, which is 148 from 688 but 256 from 284, so it goes below.
    /// At height 0.75 it wants about 400, so 284 is nearer.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 1688f, 540f)]       // off the right: inside the bounds' edge, not the screen's
    [InlineData(-50f, 0f, 232f, 688f)]       // off the left, level with a HUD text: pushed below it
    [InlineData(-50f, 0.75f, 232f, 284f)]    // ... or above it, whichever is nearer
    [InlineData(0f, 0f, 960f, 540f)]         // in the clear: over its target
    public void A_marker_with_bounds_stays_inside_them_and_clear_of_the_keep_out_rectangles(float x, float y, float screenX, float screenY)
    {
        // Screen 1920 x 1080 (y down): bounds 192..1728 x 216..972, a HUD text at 192..768 x 324..648, margin 40.
        var canvas = _image.Transform.Parent!;
        // Both rectangles go under the marker's own parent, the "Markers" layer. Anchors count
        // from the bottom, so 0.1..0.8 of 1080 becomes 216..972 measured from the top.
        var bounds = Ui.CreateRect("Bounds", canvas);
        bounds.SetAnchors(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.8f));
        var text = Ui.CreateRect("Checklist", canvas);
        text.SetAnchors(new Vector2(0.1f, 0.4f), new Vector2(0.4f, 0.7f));
        _marker.Bounds = bounds;
        _marker.KeepOut = new[] { text };
        _marker.Enabled = true;
        _target.Transform.Position = new Vector3(x, y, 5f);
        _host.Step();
        Assert.Equal(new Vector2(screenX, screenY), _marker.ScreenPosition, new Vector2Comparer(1f));
    }

    /// <summary>
    /// Treats points within the tolerance as equal. Such points can differ in their bits, so the
    /// hash is one constant to keep equal points from hashing apart.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
