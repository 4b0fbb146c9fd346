using Lantern;

namespace DolmarkGame.Effects;

/// <summary>
/// Gives the UI image on its object a private material of a warp shader: by default the screen warp, which
/// shows the view behind the image distorted and colour-graded inside eroded, glowing edges. Clamped setters
/// and timed animations of single values.
/// </summary>
public sealed class ScreenWarpController : Behaviour
{
    public enum ShaderType { ScreenWarp = 0, PanelBlurWarp = 1 }

    public const string ScreenShaderName = "UI/ScreenWarp";

    public ShaderType _shaderType = ShaderType.ScreenWarp;
    public Shader? _customShader;
    public float _warpIntensity = 0.05f;
    public float _warpScale = 4f;
    public float _warpScaleMultiplier = 1f;
    public float _warpSpeed = 0.25f;
    public float _distortionStrength = 0.03f;
    public int _warpLayers = 2;
    public float _edgeErosion = 0.1f;
    public float _edgeSoftness = 0.05f;
    public Color _edgeGlowColor = new(1.2f, 0.6f, 0.15f, 1f);
    public float _edgeGlowWidth = 0.04f;
    public Color _overlayColor = new(0.1f, 0.08f, 0.05f, 0.3f);
    public float _desaturation = 0.3f;
    public float _brightness = 0.85f;
    public float _contrast = 1.1f;
    public Color _tintColor = new(1f, 1f, 1f, 0.95f);

    [NonSerialized] private ShaderType _currentShaderType;
    [NonSerialized] private Image? _image;
    [NonSerialized] private Material? _materialInstance;
    [NonSerialized] private WarpValueAnimation? _intensityAnimation, _scaleAnimation, _erosionAnimation, _distortionAnimation;

    /// <summary>0 to 0.2.</summary>
    public float WarpIntensity { get => _warpIntensity; set { _warpIntensity = Math.Clamp(value, 0f, 0.2f); PushAllValues(); } }
    /// <summary>0.5 to 10.</summary>
    public float WarpScale { get => _warpScale; set { _warpScale = Math.Clamp(value, 0.5f, 10f); PushAllValues(); } }
    /// <summary>0.1 to 5.</summary>
    public float WarpScaleMultiplier { get => _warpScaleMultiplier; set { _warpScaleMultiplier = Math.Clamp(value, 0.1f, 5f); PushAllValues(); } }
    /// <summary>0 to 1.</summary>
    public float WarpSpeed { get => _warpSpeed; set { _warpSpeed = Math.Clamp(value, 0f, 1f); PushAllValues(); } }
    /// <summary>0 to 0.1.</summary>
    public float DistortionStrength { get => _distortionStrength; set { _distortionStrength = Math.Clamp(value, 0f, 0.1f); PushAllValues(); } }
    /// <summary>0 to 0.4.</summary>
    public float EdgeErosion { get => _edgeErosion; set { _edgeErosion = Math.Clamp(value, 0f, 0.4f); PushAllValues(); } }
    /// <summary>0 to 1.</summary>
    public float Desaturation { get => _desaturation; set { _desaturation = Math.Clamp(value, 0f, 1f); PushAllValues(); } }
    /// <summary>0.5 to 1.5.</summary>
    public float Brightness { get => _brightness; set { _brightness = Math.Clamp(value, 0.5f, 1.5f); PushAllValues(); } }
    public Color EdgeGlowColor { get => _edgeGlowColor; set { _edgeGlowColor = value; PushAllValues(); } }
    public Color TintColor { get => _tintColor; set { _tintColor = value; PushAllValues(); } }

    /// <summary>The private material the image draws with (null before the first enable or without a shader).</summary>
    public Material? MaterialInstance => _materialInstance;

    public void AnimateWarpIntensity(float target, float duration) =>
        (_intensityAnimation ??= new WarpValueAnimation(this, () => _warpIntensity, v => { _warpIntensity = v; PushAllValues(); })).Start(target, duration);

    public void AnimateWarpScaleMultiplier(float target, float duration) =>
        (_scaleAnimation ??= new WarpValueAnimation(this, () => _warpScaleMultiplier, v => { _warpScaleMultiplier = v; PushAllValues(); })).Start(target, duration);

    public void AnimateEdgeErosion(float target, float duration) =>
        (_erosionAnimation ??= new WarpValueAnimation(this, () => _edgeErosion, v => { _edgeErosion = v; PushAllValues(); })).Start(target, duration);

    public void AnimateDistortion(float target, float duration) =>
        (_distortionAnimation ??= new WarpValueAnimation(this, () => _distortionStrength, v => { _distortionStrength = v; PushAllValues(); })).Start(target, duration);

    protected override void OnEnable() => InitializeMaterial();

    protected override void OnDestroy() => WarpIds.Release(ref _materialInstance);

    /// <summary>
    /// After values were changed by hand (as a designer would): a changed shader type makes the material again,
    /// anything else is pushed.
    /// </summary>
    public void OnValidate()
    {
        if (_materialInstance is null) return;
        if (_shaderType != _currentShaderType) InitializeMaterial();
        else PushAllValues();
    }

    private void InitializeMaterial()
    {
        _image = SceneObject.GetComponent<Image>();
        _currentShaderType = _shaderType;
        var shader = _customShader ?? Shader.Find(_shaderType == ShaderType.PanelBlurWarp ? PanelWarpController.ShaderName : ScreenShaderName);
        if (shader is null)
        {
            Log.Error($"[ScreenWarpController] Could not find shader for type {_shaderType}!", this);
            return;
        }
        WarpIds.Replace(ref _materialInstance, _image, shader, $"ScreenWarp_{_shaderType}_Instance");
        PushAllValues();
    }

    /// <summary>Writes every value to the material; the screen-only ones only for the screen warp.</summary>
    public void PushAllValues()
    {
        var m = _materialInstance;
        if (m is null) return;
        WarpIds.PushShared(m, _warpIntensity, _warpScale, _warpSpeed, _edgeErosion, _edgeSoftness, _edgeGlowColor, _edgeGlowWidth, _tintColor);
        if (_shaderType != ShaderType.ScreenWarp) return;
        m.SetFloat(WarpIds.WarpScaleMultiplier, _warpScaleMultiplier);
        m.SetFloat(WarpIds.DistortionStrength, _distortionStrength);
        m.SetFloat(WarpIds.WarpLayers, _warpLayers);
        m.SetColor(WarpIds.OverlayColor, _overlayColor);
        m.SetFloat(WarpIds.Desaturation, _desaturation);
        m.SetFloat(WarpIds.Brightness, _brightness);
        m.SetFloat(WarpIds.Contrast, _contrast);
    }
}
