/*
 * Builds a one-scene headless host and turns pointer actions into input state followed by a frame.
 * MoveTo, Down and Up each run one frame, and Click is a Down and an Up, so two. Positions are
 * screen pixels with y down, which At and CenterOf supply.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Core;

namespace Lantern.Tests.UI;

/// <summary>A headless host on a 1920x1080 screen with helpers that drive the pointer.</summary>
internal static class UiFixture
{
    /// <summary>
    /// The callback has run by the time this returns, so callers can use the locals it assigned.
    /// The caller disposes the host.
    /// </summary>
    public static HeadlessHost Host(Action<Scene> build, int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
        host.Scenes.Register("Ui", build);
        host.Scenes.Load("Ui");
        return host;
    }

    public static UiSystem Ui(this HeadlessHost host) => host.Engine.Service<UiSystem>();

    /// <summary>A point given in canvas-style fractions of the screen (0,0 bottom-left) in screen pixels.</summary>
    public static Vector2 At(this HeadlessHost host, float fx, float fy)
    {
        var s = host.Input.ScreenSize;
        // Flips y: on the default screen (0.3, 0.3) becomes (576, 756).
        return new Vector2(fx * s.X, (1 - fy) * s.Y);
    }

    public static void MoveTo(this HeadlessHost host, Vector2 screen)
    {
        // The button state is left alone, so a call between Down and Up acts as a drag.
        host.Input.SetMousePosition(screen);
        host.Step();
    }

    public static void Down(this HeadlessHost host, Vector2 screen)
    {
        // Position and button change before the same frame, so the press lands at the new point.
        host.Input.SetMousePosition(screen);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
    }

    public static void Up(this HeadlessHost host, Vector2 screen)
    {
        host.Input.SetMousePosition(screen);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    public static void Click(this HeadlessHost host, Vector2 screen)
    {
        host.Down(screen);
        host.Up(screen);
    }

    public static Vector2 CenterOf(Component c) => c.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;

    /// <summary>An image placed by anchors (zero offsets) under <paramref name="parent"/>.</summary>
    public static Image Panel(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Color? color = null)
    {
        var img = Lantern.Ui.CreateImage(name, parent, color ?? Color.White);
        img.RectTransform!.SetAnchors(anchorMin, anchorMax);
        return img;
    }
}
