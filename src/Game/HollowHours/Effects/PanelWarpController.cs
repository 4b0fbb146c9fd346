using Lantern;

namespace DolmarkGame.Effects;

/// <summary>
/// Gives the UI image on its object a private material of the panel warp shader (warped content, eroded and
/// glowing edges, a bevel) and offers clamped setters and timed animations of the intensity and the erosion.
/// </summary>
public sealed class PanelWarpController : Behaviour
{
    public const string ShaderName = "UI/PanelBlurWarp";

    public Shader? _warpShader;
    public float _warpIntensity = 0.15f;
    public float _warpScale = 4f;
    public float _warpSpeed = 0.25f;
    public float _edgeErosion = 0.15f;
    public float _edgeSoftness = 0.04f;
    public Color _edgeGlowColor = new(1.2f, 0.6f, 0.15f, 1f);
    public float _edgeGlowWidth = 0.06f;
    public float _shadowIntensity = 0.6f;
    public float _highlightIntensity = 0.8f;
    public Color _panelColor = new(0.15f, 0.1f, 0.05f, 0.9f);

    [NonSerialized] private Image? _image;
    [NonSerialized] private Material? _materialInstance;
    [NonSerialized] private WarpValueAnimation? _intensityAnimation, _erosionAnimation;

    /// <summary>0 to 0.5.</summary>
    public float WarpIntensity { get => _warpIntensity; set { _warpIntensity = Math.Clamp(value, 0f, 0.5f); PushAllValues(); } }
    /// <summary>0 to 1.</summary>
    public float WarpSpeed { get => _warpSpeed; set { _warpSpeed = Math.Clamp(value, 0f, 1f); PushAllValues(); } }
    /// <summary>0 to 0.4.</summary>
    public float EdgeErosion { get => _edgeErosion; set { _edgeErosion = Math.Clamp(value, 0f, 0.4f); PushAllValues(); } }
    public Color EdgeGlowColor { get => _edgeGlowColor; set { _edgeGlowColor = value; PushAllValues(); } }
    public Color PanelColor { get => _panelColor; set { _panelColor = value; PushAllValues(); } }

    /// <summary>The private material the image draws with (null before the first enable or without the shader).</summary>
    public Material? MaterialInstance => _materialInstance;

    /// <summary>Moves the intensity to <paramref name="target"/> (unclamped) over real seconds; 0 or less sets it at once.</summary>
    public void AnimateWarpIntensity(float target, float duration) =>
        (_intensityAnimation ??= new WarpValueAnimation(this, () => _warpIntensity, v => { _warpIntensity = v; PushAllValues(); })).Start(target, duration);

    /// <summary>Moves the erosion to <paramref name="target"/> (unclamped) over real seconds; 0 or less sets it at once.</summary>
    public void AnimateEdgeErosion(float target, float duration) =>
        (_erosionAnimation ??= new WarpValueAnimation(this, () => _edgeErosion, v => { _edgeErosion = v; PushAllValues(); })).Start(target, duration);

    protected override void OnEnable() => InitializeMaterial();

    protected override void OnDestroy() => WarpIds.Release(ref _materialInstance);

    private void InitializeMaterial()
    {
        _image = SceneObject.GetComponent<Image>();
        var shader = _warpShader ?? Shader.Find(ShaderName);
        if (shader is null)
        {
            Log.Error("[PanelWarpController] Could not find 'UI/PanelBlurWarp' shader!", this);
            return;
        }
        WarpIds.Replace(ref _materialInstance, _image, shader, "PanelBlurWarp_Instance");
        PushAllValues();
    }

    /// <summary>Writes every value to the material.</summary>
    public void PushAllValues()
    {
        var m = _materialInstance;
        if (m is null) return;
        WarpIds.PushShared(m, _warpIntensity, _warpScale, _warpSpeed, _edgeErosion, _edgeSoftness, _edgeGlowColor, _edgeGlowWidth, _panelColor);
        m.SetFloat(WarpIds.ShadowIntensity, _shadowIntensity);
        m.SetFloat(WarpIds.HighlightIntensity, _highlightIntensity);
    }
}

/// <summary>The warp shaders' property numbers, looked up once.</summary>
internal static class WarpIds
{
    public static readonly int WarpIntensity = Shader.PropertyToID("_WarpIntensity");
    public static readonly int WarpScale = Shader.PropertyToID("_WarpScale");
    public static readonly int WarpScaleMultiplier = Shader.PropertyToID("_WarpScaleMultiplier");
    public static readonly int WarpSpeed = Shader.PropertyToID("_WarpSpeed");
    public static readonly int DistortionStrength = Shader.PropertyToID("_DistortionStrength");
    public static readonly int WarpLayers = Shader.PropertyToID("_WarpLayers");
    public static readonly int EdgeErosion = Shader.PropertyToID("_EdgeErosion");
    public static readonly int EdgeSoftness = Shader.PropertyToID("_EdgeSoftness");
    public static readonly int EdgeGlowColor = Shader.PropertyToID("_EdgeGlowColor");
    public static readonly int EdgeGlowWidth = Shader.PropertyToID("_EdgeGlowWidth");
    public static readonly int ShadowIntensity = Shader.PropertyToID("_ShadowIntensity");
    public static readonly int HighlightIntensity = Shader.PropertyToID("_HighlightIntensity");
    public static readonly int OverlayColor = Shader.PropertyToID("_OverlayColor");
    public static readonly int Desaturation = Shader.PropertyToID("_Desaturation");
    public static readonly int Brightness = Shader.PropertyToID("_Brightness");
    public static readonly int Contrast = Shader.PropertyToID("_Contrast");
    public static readonly int Color = Shader.PropertyToID("_Color");

    /// <summary>Gives the image a new private material of <paramref name="shader"/>, destroying the one before.</summary>
    public static void Replace(ref Material? instance, Image? image, Shader shader, string name)
    {
        if (instance is not null) EngineObject.Destroy(instance);
        instance = new Material(shader) { Name = name };
        if (image != null) image.Material = instance;
    }

    public static void Release(ref Material? instance)
    {
        if (instance is not null) EngineObject.Destroy(instance);
        instance = null;
    }

    /// <summary>The values both warp shaders read.</summary>
    public static void PushShared(Material m, float intensity, float scale, float speed, float erosion, float softness, Color glow, float glowWidth, Color tint)
    {
        m.SetFloat(WarpIntensity, intensity);
        m.SetFloat(WarpScale, scale);
        m.SetFloat(WarpSpeed, speed);
        m.SetFloat(EdgeErosion, erosion);
        m.SetFloat(EdgeSoftness, softness);
        m.SetColor(EdgeGlowColor, glow);
        m.SetFloat(EdgeGlowWidth, glowWidth);
        m.SetColor(Color, tint);
    }
}
