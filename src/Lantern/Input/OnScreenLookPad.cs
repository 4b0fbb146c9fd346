using System.Numerics;

namespace Lantern;

/// <summary>
/// A look pad: dragging across it feeds the look axes with the drag's motion of each frame, scaled like the
/// mouse (<see cref="InputState.MouseAxisScale"/> per pixel) times <see cref="Sensitivity"/>. Up the screen
/// looks up.
/// </summary>
public sealed class OnScreenLookPad : OnScreenControl
{
    public string XAxis { get; set; } = "Mouse X";
    public string YAxis { get; set; } = "Mouse Y";
    public float Sensitivity { get; set; } = 1f;

    private bool _fed;

    protected override void Drag(Vector2 position, Vector2 delta)
    {
        var input = Engine.Require().Input;
        float scale = input.MouseAxisScale * Sensitivity;
        input.SetAxis(XAxis, delta.X * scale);
        input.SetAxis(YAxis, -delta.Y * scale);
        _fed = true;
    }

    protected override void LateUpdate()
    {
        // Motion lasts one frame: clear what the last frame fed before reading the new motion.
        if (_fed)
        {
            var input = Engine.Require().Input;
            input.SetAxis(XAxis, 0f);
            input.SetAxis(YAxis, 0f);
            _fed = false;
        }
        base.LateUpdate();
    }

    protected override void PointerUp()
    {
        var input = Engine.Require().Input;
        input.SetAxis(XAxis, 0f);
        input.SetAxis(YAxis, 0f);
        _fed = false;
    }
}
