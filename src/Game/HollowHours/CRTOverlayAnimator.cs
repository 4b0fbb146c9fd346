using Lantern;

namespace HollowHours;

/// <summary>Feeds the time and the aspect ratio to the UI overlay material of its graphic every frame.</summary>
public sealed class CRTOverlayAnimator : Behaviour
{
    public bool useUnscaledTime = true;
    /// <summary>Marks the graphic's material changed every frame so the canvas redraws it.</summary>
    public bool forceUpdate = true;

    [NonSerialized] private Graphic? _graphic;
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Material? _material;
    [NonSerialized] private float _startUnscaled, _startScaled;

    private static readonly int ShaderTimeId = Shader.PropertyToID("_ShaderTime");
    private static readonly int AspectRatioId = Shader.PropertyToID("_AspectRatio");

    /// <summary>The private copy of the graphic's material (null when the graphic had none).</summary>
    public Material? MaterialCopy => _material;

    protected override void Awake()
    {
        _graphic = SceneObject.GetComponent<Graphic>();
        _rect = SceneObject.GetComponent<RectTransform>();
        _startUnscaled = Time.UnscaledTime;
        _startScaled = Time.Now;
        if (_graphic != null && _graphic.Material is { } shared)
        {
            _material = new Material(shared);
            _graphic.Material = _material;
        }
    }

    protected override void Update()
    {
        if (_material is null) return;
        _material.SetFloat(ShaderTimeId, useUnscaledTime ? Time.UnscaledTime - _startUnscaled : Time.Now - _startScaled);
        float aspect = 1f;
        if (_rect != null)
        {
            var size = _rect.Rect.Size;
            if (size.Y > 0.001f) aspect = size.X / size.Y;
        }
        _material.SetFloat(AspectRatioId, aspect);
        if (forceUpdate && _graphic != null) _graphic.SetMaterialDirty();
    }

    protected override void OnDestroy()
    {
        if (_material is not null) Destroy(_material);
        _material = null;
    }
}
