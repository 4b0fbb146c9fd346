using System.Numerics;
using Lantern;

namespace Vantor;

public partial class Player
{
    [NonSerialized] private Slider? sensitivitySlider;
    [NonSerialized] private Action<float>? _sensitivityListener;

    /// <summary>The slider bound by <see cref="LinkSensitivitySlider"/>.</summary>
    public Slider? SensitivitySlider => sensitivitySlider;

    /// <summary>The look step: cursor state, look input with clamped pitch and smoothing, then body yaw and camera pitch.</summary>
    protected void DoMouse()
    {
        var controls = controlSettings;
        bool hidden = controls.ControlsEnabled && controls.MouseLocked;
        var input = InputLayer;
        input.CursorVisible = !hidden;
        input.CursorLocked = hidden;

        if (movementSettings.AllowMouseMove)
        {
            float x = GetCurrentAxis(controls.MouseXAxis);
            float y = GetCurrentAxis(controls.MouseYAxis);
            var target = TargetLookAngles;
            target.X += x * controls.MouseSensitivityXMultiplier * controls.MouseSensitivity;
            target.Y = Math.Clamp(target.Y + y * controls.MouseSensitivityYMultiplier * controls.MouseSensitivity, -90f, 90f);
            if (!MathUtil.IsFinite(new Vector3(target, 0f))) target = TargetLookAngles;   // a bad sensitivity must not poison the view
            TargetLookAngles = target;

            float a = MathUtil.Clamp01(Time.DeltaTime);
            float s = MathUtil.Clamp01(controls.MouseSmoothing);
            var old = LookAngles;
            var look = target + (Vector2.Lerp(old, target, a) - target) * s;
            LookAnglesDelta = look - old;
            LookAngles = look;
        }
        ApplyLook();
    }

    private void ApplyLook()
    {
        var look = LookAngles;
        var camera = mainSettings.Camera;
        if (camera != null) camera.Transform.LocalRotation = MathUtil.FromEuler(-look.Y, 0f, 0f);
        Transform.LocalRotation = MathUtil.FromEuler(0f, look.X, 0f);
    }

    /// <summary>
    /// Turns the player to a rotation: its yaw turns the body and its pitch the camera (roll is dropped).
    /// A rotation pitched 30 degrees down gives a pitch of -30.
    /// </summary>
    public void SetLookRotation(Quaternion rotation)
    {
        var euler = MathUtil.ToEuler(rotation);
        float yaw = euler.Y;
        float pitch = euler.X > 180f ? 360f - euler.X : -euler.X;
        LookAngles = TargetLookAngles = new Vector2(yaw, pitch);
        ApplyLook();
    }

    /// <summary>Looks straight ahead along the parent's forward: look angles (0, 0), body and camera unturned.</summary>
    public void ResetLookAngles()
    {
        LookAngles = TargetLookAngles = Vector2.Zero;
        ApplyLook();
    }

    // ---- sensitivity ----

    /// <summary>A sensitivity fit to use or store: 0.1..5, anything not finite becomes the default 1.</summary>
    public static float SanitizeSensitivity(float value)
        => float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;

    /// <summary>The stored "CameraSensitivity", sanitised; the default when none is stored.</summary>
    public static float LoadStoredSensitivity()
        => SanitizeSensitivity(Lantern.Settings.GetFloat(SENSITIVITY_PREF_KEY, DefaultSensitivity));

    /// <summary>
    /// Binds a slider to the look sensitivity: the slider shows the stored value and moving it stores the new one.
    /// A previously bound slider is let go; a null slider is ignored.
    /// </summary>
    public void LinkSensitivitySlider(Slider? slider)
    {
        if (slider == null) return;
        _sensitivityListener ??= OnSensitivityChanged;
        if (sensitivitySlider != null) sensitivitySlider.OnValueChanged.RemoveListener(_sensitivityListener);
        sensitivitySlider = slider;
        float v = LoadStoredSensitivity();
        slider.Value = v;   // before listening, so this stores nothing
        controlSettings.MouseSensitivity = v;
        slider.OnValueChanged.AddListener(_sensitivityListener);
    }

    /// <summary>Applies and stores a new look sensitivity (saved at once).</summary>
    public void OnSensitivityChanged(float value)
    {
        float v = SanitizeSensitivity(value);
        controlSettings.MouseSensitivity = v;
        Lantern.Settings.SetFloat(SENSITIVITY_PREF_KEY, v);
        Lantern.Settings.Save();
    }
}
