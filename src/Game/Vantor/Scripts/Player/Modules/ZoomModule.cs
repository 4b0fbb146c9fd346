using Lantern;

namespace Vantor.Modules;

/// <summary>Narrows the view while the secondary pointer button is held (whether or not the controls are on).</summary>
public class ZoomModule : PlayerModule
{
    /// <summary>Field of view while zoomed, degrees.</summary>
    public float ZoomFOV = 40f;
    public float ZoomSpeed = 10f;

    [NonSerialized] public float defaultFOV;

    public override void Initialize()
    {
        var camera = Camera;
        if (camera != null) defaultFOV = camera.FieldOfView;
    }

    public override void AfterUpdate()
    {
        var camera = Camera;
        if (camera == null) return;
        float target = Input.GetMouseButton(MouseButton.Right) ? ZoomFOV : defaultFOV;
        camera.FieldOfView = MathUtil.LerpUnclamped(camera.FieldOfView, target, MathUtil.Clamp01(Time.DeltaTime * ZoomSpeed));
    }
}
