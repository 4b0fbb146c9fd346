using Lantern;

namespace HollowHours;

/// <summary>
/// Switches the flashlight from the on-screen toggle (and the F key) with a click, and keeps its light on the
/// camera: the position follows at once, the rotation trails the camera's smoothly.
/// </summary>
public class FlashlightController : Behaviour
{
    public Transform? cameraTransform;
    /// <summary>The object switched on and off; its first light (inactive included) is the flashlight's.</summary>
    public SceneObject? flashlight;
    public Toggle? uiToggle;
    public bool startOn;
    public AudioClip? toggleSound;
    /// <summary>Given to the flashlight's light at creation.</summary>
    public float lightIntensity = 1.5f;
    /// <summary>Rate, per second, at which the light turns after the camera.</summary>
    public float rotationSpeed = 10f;
    /// <summary>The keyboard's switch; Key.None for none.</summary>
    public Key toggleKey = Key.F;

    [NonSerialized] private bool _isOn;
    [NonSerialized] private AudioSource? _audio;
    [NonSerialized] private Light? _light;

    public bool IsOn => _isOn;
    public Light? FlashlightLight => _light;

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio == null && toggleSound is not null)
        {
            _audio = SceneObject.AddComponent<AudioSource>();
            _audio.PlayOnAwake = false;
        }
        if (flashlight != null)
        {
            _light = flashlight.GetComponentInChildren<Light>(includeInactive: true);
            if (_light != null) _light.Intensity = lightIntensity;
        }
    }

    protected override void Start()
    {
        if (uiToggle != null)
        {
            uiToggle.SetIsOnWithoutNotify(startOn);
            uiToggle.OnValueChanged.AddListener(SetOn);
        }
        SetOn(startOn, false);
    }

    protected override void OnDestroy()
    {
        if (uiToggle != null) uiToggle.OnValueChanged.RemoveListener(SetOn);
    }

    /// <summary>The toggle's listener: switches with the click.</summary>
    public void SetOn(bool value) => SetOn(value, true);

    public void SetOn(bool value, bool playSound)
    {
        _isOn = value;
        if (flashlight != null) flashlight.SetActive(value);
        if (playSound && _audio != null && toggleSound is not null) _audio.PlayOneShot(toggleSound);
    }

    protected override void Update()
    {
        if (toggleKey == Key.None || !Input.GetKeyDown(toggleKey)) return;
        // Through the toggle when there is one, so the on-screen switch shows the same state.
        if (uiToggle != null) uiToggle.IsOn = !_isOn;
        else SetOn(!_isOn, true);
    }

    protected override void LateUpdate()
    {
        if (cameraTransform == null || flashlight == null) return;
        var t = flashlight.Transform;
        t.Position = cameraTransform.Position;
        t.Rotation = System.Numerics.Quaternion.Slerp(t.Rotation, cameraTransform.Rotation, MathUtil.Clamp01(rotationSpeed * Time.DeltaTime));
    }
}
