/*
 * Camera selection and the conversions between world, viewport and screen space are tested here.
 * Selection tests build cameras from a short layout text or by hand, then ask Camera.Main which
 * one wins as objects are switched on and off. Projection tests set Input.ScreenSize, create a
 * camera with MakeCamera and compare pixels, rays and points. Screen y grows downward from the top
 * edge, and z carries the distance in front of the camera.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Cameras made in order from a layout like "A B* C-": a name, then * tagged "MainCamera",
    /// - the camera disabled, ! its object inactive.
    /// </summary>
    private static void BuildCameras(string layout)
    {
        // Empty entries are removed so that an empty layout creates no camera at all, which is the
        // "none" case.
        foreach (var spec in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Marks can be combined in any order: "B*-" is trimmed to the name B, while the
            // untrimmed text still says tagged and disabled.
            var o = new SceneObject(spec.TrimEnd('*', '-', '!'));
            if (spec.Contains('*')) o.Tag = Camera.MainCameraTag;
            var cam = o.AddComponent<Camera>();
            if (spec.Contains('-')) cam.Enabled = false;
            if (spec.Contains('!')) o.SetActive(false);
        }
    }

    /// <summary>
    /// A tag beats creation order, but only on a camera that is enabled and active. In "A*! B C*",
    /// A is tagged but inactive, so C wins over the earlier, untagged B. Between two usable tagged
    /// cameras, the first made wins.
    /// </summary>
    [Theory]
    [InlineData("A B*", "B")]
    [InlineData("A B", "A")]
    [InlineData("A- B", "B")]
    [InlineData("A B*-", "A")]
    [InlineData("A B*!", "A")]
    [InlineData("A*! B C*", "C")]
    [InlineData("A* B*", "A")]
    [InlineData("A- B!", "none")]
    [InlineData("", "none")]
    public void The_main_camera_is_the_enabled_tagged_one_else_the_first_enabled(string layout, string expected)
    {
        using var host = TestScenes.HostWith(_ => BuildCameras(layout));
        host.Step();
        var main = Camera.Main;
        Assert.Equal(expected, main is null ? "none" : main.Name);
    }

    [Fact]
    public void A_jumpscare_view_takes_over_while_the_player_is_off_and_hands_back_when_the_player_returns()
    {
        Camera playerCam = null!, scareCam = null!;
        SceneObject player = null!, scare = null!;
        using var host = TestScenes.HostWith(_ =>
        {
            player = new SceneObject("Player");
            var eye = new SceneObject("Camera", player.Transform) { Tag = Camera.MainCameraTag };
            playerCam = eye.AddComponent<Camera>();
            scare = new SceneObject("JumpscareView");
            scareCam = scare.AddComponent<Camera>();
            scare.SetActive(false);
        });
        Assert.Same(playerCam, Camera.Main);

        // Deactivating the player also takes out the camera on its child object. No frame is
        // stepped in these checks, so Camera.Main must follow activation directly.
        player.SetActive(false);
        scare.SetActive(true);
        Assert.Same(scareCam, Camera.Main);

        player.SetActive(true);
        // Both cameras are active at this point, and the tagged one has to win.
        Assert.Same(playerCam, Camera.Main);
        scare.SetActive(false);
        Assert.Same(playerCam, Camera.Main);
        Assert.Single(Camera.AllCameras);
    }

    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 euler, float fov = 60)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Rows hold camera position, Euler angles in degrees and a world point, going from an unturned
    /// camera to one with pitch, yaw and roll. A new row needs a point in front of the camera.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ProjectionCases => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0.5f, 0.3f, 4f) },
        { new Vector3(1, 2, 3), new Vector3(20, 45, 0), new Vector3(3, 1, 8) },
        { new Vector3(-2, 1, 0), new Vector3(-10, 200, 5), new Vector3(-4, 0.2f, -3) },
    };

    [Theory]
    [MemberData(nameof(ProjectionCases))]
    public void The_ray_through_a_points_screen_pixel_passes_through_the_point(Vector3 camPos, Vector3 camEuler, Vector3 point)
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera(host, camPos, camEuler);
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0, "the case's point is in front of the camera");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = point - ray.Origin;
        // Projects the point onto the ray, so GetPoint(along) is the nearest place on it and the
        // distance checked next is how far the ray misses. This relies on a unit-length direction.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f);
        // Unlike the ray, this conversion uses the depth in screen.Z, so it must return the very
        // point and not just its line.
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), point) < 1e-3f);
    }

    [Fact]
    public void Screen_points_count_pixels_from_the_top_left_corner()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.ScreenSize = new Vector2(800, 600);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero, fov: 90);

        // With a 90 degree vertical view, a point 1 up at 1 ahead sits on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 1, 1));
        Assert.Equal(400f, top.X, 2);
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(1f, top.Z, 4);
        // At 2 m ahead, a 90° view is 2 m high each way and 2 × 800/600 ≈ 2.67 m wide each way, so
        // 1 m to the right lands near x = 400 + 400 / 2.67 = 550.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 2));
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 1e-2f);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), cam.WorldToViewportPoint(new Vector3(0, 1, 1)), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void The_ray_through_the_viewport_centre_starts_on_the_near_plane_and_looks_forward()
    {
        using var host = TestScenes.HostWith(_ => { });
        var cam = MakeCamera(host, new Vector3(1, 2, 3), new Vector3(30, 60, 0));
        // A near distance of 0.5 makes it visible whether the ray starts on the near plane or at
        // the camera's own position.
        cam.NearClip = 0.5f;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        var forward = cam.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(cam.Transform.Position + forward * 0.5f, ray.Origin) < 1e-5f);
    }

    [Fact]
    public void The_aspect_follows_the_screen_unless_the_camera_draws_into_a_texture()
    {
        using var host = TestScenes.HostWith(_ => { });
        host.Input.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        // The screen is resized without stepping the host, so the aspect must be read from the
        // current size and not kept from before.
        host.Input.ScreenSize = new Vector2(600, 600);
        Assert.Equal(1f, cam.Aspect, 4);

        // The screen is square now, so an aspect of 256 / 128 = 2 can come only from the texture.
        // Viewport centre then maps to (128, 64), with the depth of 5 passed through.
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, cam.Aspect, 4);
        Assert.Equal(256, cam.PixelWidth);
        Assert.Equal(new Vector3(128, 64, 5), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 5)));
    }
}

/// <summary>
/// Treats vectors as equal when their distance is within the tolerance, the limit included, so
/// computed points can be passed to Assert.Equal.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal may differ in their bits, so a constant is the simple way to
    /// give them equal hash codes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
