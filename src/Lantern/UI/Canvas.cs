using System.Numerics;

namespace Lantern;

public enum CanvasRenderMode { ScreenSpaceOverlay }

/// <summary>
/// The root of a UI tree drawn over the 3D view. Canvases draw in ascending <see cref="SortingOrder"/>
/// (ties in the order they were enabled); inside one, objects draw in hierarchy order, so a later
/// sibling draws on top. A canvas receives the pointer only when it also has an enabled
/// <see cref="UiRaycaster"/>. A canvas inside another canvas draws as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The highest sorting order: a canvas there draws above everything else.</summary>
    public const int MaxSortingOrder = 32767;
    public const int MinSortingOrder = -32768;

    private int _sortingOrder;
    [NonSerialized] internal int EnableSequence;
    [NonSerialized] internal Canvas? ScaleSource;   // a pop-up that must match another canvas's scale

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, MinSortingOrder, MaxSortingOrder);
    }

    /// <summary>Screen pixels per canvas unit: the scaler's factor on this object, else 1.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleSource is not null && ScaleSource.IsAlive && !ReferenceEquals(ScaleSource, this)) return ScaleSource.ScaleFactor;
            var scaler = IsAttached ? SceneObject.GetComponent<CanvasScaler>() : null;
            if (scaler is null || !scaler.Enabled) return 1f;
            var screen = Engine.Current is { } e ? e.Input.ScreenSize : new Vector2(1920, 1080);
            return scaler.ComputeScaleFactor(screen);
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => RootOf(SceneObject) == this;

    /// <summary>The outermost canvas above this one, or this one.</summary>
    public Canvas RootCanvas => RootOf(SceneObject) ?? this;

    protected override void OnEnable() => Engine.Require().Service<UiSystem>().Register(this);

    protected override void OnDisable()
    {
        if (Engine.Current is { } e) e.TryService<UiSystem>()?.Unregister(this);
    }

    /// <summary>Lays out every canvas now (rectangles, layout groups, text meshes) instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases() => Engine.Current?.TryService<UiSystem>()?.UpdateLayout();

    /// <summary>The outermost canvas on <paramref name="o"/> or above it.</summary>
    public static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets its canvas's scale factor, usually so a layout made for a reference resolution fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    private float _match;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The screen size the layout was made for (screen-size mode).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 follows the width, 1 the height, values between blend the two (on a log scale).</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies into every graphic below it, and it can stop
/// the subtree from taking the pointer or from being interactable. Nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False: the selectables below are disabled.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: the pointer passes through the graphics below to whatever lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>True: the groups above this one no longer apply below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Lets the pointer reach its canvas's graphics (and lets them block what lies behind).</summary>
public sealed class UiRaycaster : Behaviour
{
}
