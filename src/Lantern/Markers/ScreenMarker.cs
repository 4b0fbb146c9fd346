using System.Numerics;

namespace Lantern;

/// <summary>
/// A UI element that follows a world point on the screen: every frame it is placed over its target as the
/// main camera sees it. Switching the component off hides its graphics; a missing target or one behind the
/// camera hides them too. Put it on a UI object whose parent covers the screen.
/// </summary>
public sealed class ScreenMarker : Behaviour
{
    [NonSerialized] private readonly List<Graphic> _graphics = new();
    [NonSerialized] private bool _graphicsFound;
    [NonSerialized] private bool _shown = true;

    /// <summary>The object marked.</summary>
    public Transform? Target { get; set; }
    /// <summary>Added to the target's position, in world units (a marker above an object).</summary>
    public Vector3 WorldOffset { get; set; }
    /// <summary>The camera that projects the target; the main camera when unset.</summary>
    public Camera? Camera { get; set; }
    /// <summary>Keeps the marker this many pixels inside the screen edges (or <see cref="Bounds"/>); negative lets it leave the screen.</summary>
    public float EdgeMargin { get; set; } = 40f;
    /// <summary>A UI rectangle the marker is kept inside instead of the whole screen (a margin clear of the HUD's edges).</summary>
    public RectTransform? Bounds { get; set; }
    /// <summary>UI rectangles the marker is pushed out of, <see cref="EdgeMargin"/> clear, to their nearest side (the HUD's texts).</summary>
    public IReadOnlyList<RectTransform>? KeepOut { get; set; }

    /// <summary>The graphics show this frame.</summary>
    public bool IsShown => _shown && IsActiveAndEnabled;
    /// <summary>Where the marker stands, in screen pixels from the top-left corner.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>Marks <paramref name="target"/>, raised by <paramref name="offset"/>.</summary>
    public ScreenMarker Follow(Transform? target, Vector3 offset = default)
    {
        Target = target;
        WorldOffset = offset;
        return this;
    }

    // A marker switched off from the start shows nothing either.
    protected override void Awake() => SetShown(false);

    protected override void OnEnable()
    {
        _graphicsFound = false;
        Place();
    }

    protected override void OnDisable() => SetShown(false);

    protected override void LateUpdate() => Place();

    private void Place()
    {
        var cam = Camera is not null && Camera.IsAlive ? Camera : Camera.Main;
        var target = Target;
        if (target is null || !target.IsAlive || !target.SceneObject.ActiveInHierarchy || cam is null)
        {
            SetShown(false);
            return;
        }
        var p = cam.WorldToScreenPoint(target.Position + WorldOffset);
        if (p.Z <= 0f)
        {
            SetShown(false);
            return;
        }
        var screen = new Vector2(p.X, p.Y);
        if (EdgeMargin >= 0f) screen = KeepClear(screen, cam);
        ScreenPosition = screen;
        var rt = SceneObject.GetComponent<RectTransform>();
        var parent = Transform.Parent;
        var parentRect = parent is null ? null : parent.SceneObject.GetComponent<RectTransform>();
        if (rt is not null && parentRect is not null)
        {
            // Anchored at the parent's pivot, so the anchored position is the point in the parent's own space.
            var pivot = parentRect.Pivot;
            rt.AnchorMin = pivot;
            rt.AnchorMax = pivot;
            rt.AnchoredPosition = parentRect.ScreenToLocal(screen);
        }
        SetShown(true);
    }

    private Vector2 KeepClear(Vector2 p, Camera cam)
    {
        float m = EdgeMargin;
        var area = Bounds is not null && Bounds.IsAlive ? Bounds.GetScreenRect() : new Rect(0f, 0f, cam.PixelWidth, cam.PixelHeight);
        var min = new Vector2(MathF.Min(area.X + m, area.Center.X), MathF.Min(area.Y + m, area.Center.Y));
        var max = new Vector2(MathF.Max(area.XMax - m, area.Center.X), MathF.Max(area.YMax - m, area.Center.Y));
        p = Vector2.Clamp(p, min, max);
        var keepOut = KeepOut;
        if (keepOut is null) return p;
        for (int i = 0; i < keepOut.Count; i++)
        {
            var r = keepOut[i];
            if (r is null || !r.IsAlive || !r.SceneObject.ActiveInHierarchy) continue;
            var box = r.GetScreenRect();
            float left = box.X - m, right = box.XMax + m, top = box.Y - m, bottom = box.YMax + m;
            if (p.X <= left || p.X >= right || p.Y <= top || p.Y >= bottom) continue;
            // To the nearest side that is still inside the bounds.
            var moved = p;
            float best = float.MaxValue;
            Nearer(ref moved, ref best, p, new Vector2(left, p.Y), min, max);
            Nearer(ref moved, ref best, p, new Vector2(right, p.Y), min, max);
            Nearer(ref moved, ref best, p, new Vector2(p.X, top), min, max);
            Nearer(ref moved, ref best, p, new Vector2(p.X, bottom), min, max);
            p = moved;
        }
        return p;
    }

    private static void Nearer(ref Vector2 moved, ref float best, Vector2 from, Vector2 candidate, Vector2 min, Vector2 max)
    {
        if (candidate.X < min.X || candidate.X > max.X || candidate.Y < min.Y || candidate.Y > max.Y) return;
        float d = Vector2.DistanceSquared(candidate, from);
        if (d < best) { best = d; moved = candidate; }
    }

    private void SetShown(bool shown)
    {
        if (!_graphicsFound)
        {
            _graphics.Clear();
            if (IsAttached) SceneObject.GetComponentsInChildren(_graphics, includeInactive: true);
            _graphicsFound = true;
        }
        if (_shown == shown) return;
        _shown = shown;
        for (int i = 0; i < _graphics.Count; i++)
            if (_graphics[i].IsAlive) _graphics[i].Enabled = shown;
    }
}
