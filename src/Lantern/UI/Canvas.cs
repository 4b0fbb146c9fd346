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
