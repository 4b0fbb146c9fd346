namespace Lantern;

/// <summary>
/// Base of everything a canvas draws. Its colour multiplies with the renderer tint that transitions
/// (button states, toggle checkmarks) fade, and with the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    [NonSerialized] private Color _tintFrom = Color.White, _tintTo = Color.White;
    [NonSerialized] private double _tintStart;
    [NonSerialized] private float _tintDuration;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha { get => _color.A; set => _color = _color with { A = value }; }

    /// <summary>True: this graphic takes the pointer (and blocks what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The shader an image or raw image is drawn with: its first pass, whose fragment stage gets the texture as
    /// texture0, the uv, and the graphic's final colour as the vertex colour; "_ScreenTex" (when it reads it) is
    /// what the screen shows behind the graphic, "_ScreenSize" the screen's size in pixels. Null draws it
    /// plainly; texts ignore it.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Bumped by <see cref="SetMaterialDirty"/>.</summary>
    public int MaterialDirtyCount { get; private set; }

    /// <summary>Tells the canvas that values of <see cref="Material"/> changed (the canvas redraws every frame, so this only counts).</summary>
    public void SetMaterialDirty() => MaterialDirtyCount++;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this graphic draws on, if any.</summary>
    public Canvas? Canvas => Canvas.RootOf(SceneObject);

    /// <summary>The renderer tint now (white unless a transition set it), in unscaled time.</summary>
    public Color RendererColor
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            double now = Engine.Current is { } e ? e.Clock.UnscaledTime : _tintStart + _tintDuration;
            float t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1f) { _tintDuration = 0; _tintFrom = _tintTo; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the renderer tint to <paramref name="target"/> over <paramref name="duration"/> seconds of unscaled time.</summary>
    public void CrossFadeColor(Color target, float duration, bool useAlpha = true)
    {
        var current = RendererColor;
        if (!useAlpha) target = target with { A = _tintTo.A };
        SetTint(current, target, duration);
    }

    /// <summary>Fades only the renderer tint's alpha, over <paramref name="duration"/> seconds of unscaled time.</summary>
    public void CrossFadeAlpha(float alpha, float duration)
    {
        var current = RendererColor;
        SetTint(current, _tintTo with { A = alpha }, duration);
    }

    private void SetTint(Color from, Color to, float duration)
    {
        _tintFrom = from; _tintTo = to;
        _tintDuration = duration > 0 ? duration : 0f;
        _tintStart = Engine.Current is { } e ? e.Clock.UnscaledTime : 0;
        if (_tintDuration == 0) _tintFrom = to;
    }
}
