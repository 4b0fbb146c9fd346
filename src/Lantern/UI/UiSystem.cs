using System.Numerics;

namespace Lantern;

/// <summary>One graphic to draw, where, and with which canvas-group alpha, in drawing order.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public UiFrame Frame;
    /// <summary>The product of the canvas-group alphas above the graphic.</summary>
    public float GroupAlpha;
    /// <summary>The root canvas it draws on.</summary>
    public Canvas Canvas;

    /// <summary>The graphic's colour times its renderer tint and group alpha: what the pixels are tinted with.</summary>
    public readonly Color FinalColor
    {
        get
        {
            var c = Graphic.Color * Graphic.RendererColor;
            return c with { A = c.A * GroupAlpha };
        }
    }
}

/// <summary>
/// The canvases of one engine: lays them out, lists what to draw, and runs the pointer. Its pass runs once
/// per frame in <see cref="Engine.LateFrameSystems"/>, after every LateUpdate: rectangles and layout groups are
/// placed, changed texts are laid out (their text-changed notifications are raised after the pass), and then
/// the pointer (mouse position and left button) is hit-tested against the topmost raycast target and sent
/// enter, exit, down, up, click and drag events. Events go to the first object, from the hit graphic up
/// through its parents, that has a handler for them.
/// </summary>
public sealed class UiSystem : IEngineService
{
    private struct HitItem
    {
        public Graphic Graphic;
        public Rect ScreenRect;
    }

    private Engine _engine = null!;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<UiDrawItem> _draw = new(256);
    private readonly List<HitItem> _hits = new(128);
    private readonly List<TextGraphic> _rebuilt = new();
    private readonly List<SceneObject> _hoverPath = new(), _newPath = new();
    private readonly PointerEventData _pointer = new();
    private int _sequence;
    private bool _hasPointer;
    private bool _pressing, _dragging;
    private SceneObject? _downObj, _upObj, _clickObj, _dragObj;
    private Selectable? _selected;

    /// <summary>How far, in screen pixels, the pointer moves with the button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>What the last pass drew, in order: canvases by sorting order, each in hierarchy order.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => _draw;

    /// <summary>The selectable last pressed (shown in its selected colour), if any.</summary>
    public Selectable? Selected
    {
        get => _selected != null ? _selected : null;
        set => _selected = value;
    }

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.LateFrameSystems += Tick;
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableSequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);

    /// <summary>The enabled canvases, in drawing order after the last pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void Tick()
    {
        UpdateLayout();
        ProcessPointer();
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshState(false);
    }

    // ---- layout ----

    /// <summary>Places every enabled canvas's objects, lays out changed texts and refreshes <see cref="DrawList"/>.</summary>
    public void UpdateLayout()
    {
        _draw.Clear(); _hits.Clear(); _rebuilt.Clear();
        SortCanvases();
        var screen = _engine.Input.ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var o = canvas.SceneObject;
            var frame = UiFrame.ForRoot(o.GetComponent<RectTransform>(), screen, canvas.ScaleFactor);
            var raycaster = o.GetComponent<UiRaycaster>();
            Walk(o, frame, canvas, 1f, true, raycaster is not null && raycaster.Enabled, true);
        }
        for (int i = 0; i < _rebuilt.Count; i++)
        {
            var t = _rebuilt[i];
            if (!t.IsAlive) continue;
            try { t.RaiseChanged(); }
            catch (Exception e) { Log.Exception(e, t); }
        }
        _rebuilt.Clear();
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, and linear when nothing moved.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.EnableSequence < b.EnableSequence);

    private void Walk(SceneObject o, in UiFrame parent, Canvas canvas, float alpha, bool blocks, bool raycast, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        RectTransform? rt = null; Graphic? graphic = null; CanvasGroup? group = null; VerticalLayoutGroup? layout = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case RectTransform r: if (rt is null) rt = r; break;
                case Graphic g: if (graphic is null) graphic = g; break;
                case CanvasGroup cg: if (group is null) group = cg; break;
                case VerticalLayoutGroup lg: if (layout is null) layout = lg; break;
                case Canvas nested when !isRoot && !nested.Enabled: return;
            }
        }
        var frame = isRoot ? parent : UiFrame.Child(parent, rt, o.Transform.LocalScale);
        if (group is not null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        if (layout is not null && layout.Enabled) layout.Arrange(frame.Local);
        if (graphic is not null && graphic.Enabled)
        {
            if (graphic is TextGraphic text && text.EnsureBuilt(frame.Local)) _rebuilt.Add(text);
            _draw.Add(new UiDrawItem { Graphic = graphic, Frame = frame, GroupAlpha = alpha, Canvas = canvas });
            if (raycast && blocks && graphic.RaycastTarget)
                _hits.Add(new HitItem { Graphic = graphic, ScreenRect = frame.ScreenRect });
        }
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, frame, canvas, alpha, blocks, raycast, false);
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast target at <paramref name="screenPoint"/> (pixels, top-left origin) as of the last pass.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Graphic.IsAlive && h.ScreenRect.Contains(screenPoint)) return h.Graphic;
        }
        return null;
    }

    /// <summary>True when the mouse is over a raycast target of a canvas that takes the pointer.</summary>
    public bool IsPointerOverUI() => Raycast(_engine.Input.MousePosition) is not null;

    // ---- pointer ----

    private void ProcessPointer()
    {
        var input = _engine.Input;
        var p = _pointer;
        var pos = input.MousePosition;
        p.Delta = _hasPointer ? pos - p.Position : Vector2.Zero;
        p.Position = pos;
        _hasPointer = true;
        var hit = Raycast(pos);
        p.Target = hit;
        var hitObj = hit is null ? null : hit.SceneObject;

        UpdateHover(hitObj);

        // Past the input holds: an advertisement's own buttons are UI, and its overlay covers the game's.
        if (input.MouseButtonDownUnheld(MouseButton.Left)) Press(hitObj);
        else if (_pressing && input.MouseButtonUnheld(MouseButton.Left)) Drag();
        if (_pressing && !input.MouseButtonUnheld(MouseButton.Left)) Release(hitObj);
    }

    private void UpdateHover(SceneObject? hitObj)
    {
        _newPath.Clear();
        for (var t = hitObj is null ? null : hitObj.Transform; t is not null; t = t.Parent) _newPath.Add(t.SceneObject);
        for (int i = 0; i < _hoverPath.Count; i++)
        {
            var o = _hoverPath[i];
            if (o.IsAlive && !_newPath.Contains(o)) Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newPath.Count - 1; i >= 0; i--)
        {
            var o = _newPath[i];
            if (!_hoverPath.Contains(o)) Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
        }
        _hoverPath.Clear();
        _hoverPath.AddRange(_newPath);
    }

    private void Press(SceneObject? hitObj)
    {
        var p = _pointer;
        _pressing = true; _dragging = false;
        p.PressPosition = p.Position; p.Dragging = false;
        _downObj = FindHandler<IPointerDownHandler>(hitObj);
        _upObj = FindHandler<IPointerUpHandler>(hitObj);
        _clickObj = FindHandler<IPointerClickHandler>(hitObj);
        _dragObj = FindHandler<IDragHandler>(hitObj);
        p.PointerPress = _downObj is not null ? _downObj : _clickObj;
        _selected = null;
        if (_downObj is not null) Send<IPointerDownHandler>(_downObj, static (h, e) => h.OnPointerDown(e));
    }

    private void Drag()
    {
        var p = _pointer;
        if (_dragObj is null || !_dragObj.IsAlive) return;
        if (!_dragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            _dragging = true; p.Dragging = true;
            Send<IBeginDragHandler>(_dragObj, static (h, e) => h.OnBeginDrag(e));
        }
        if (_dragging && p.Delta != Vector2.Zero && _dragObj.IsAlive) Send<IDragHandler>(_dragObj, static (h, e) => h.OnDrag(e));
    }

    private void Release(SceneObject? hitObj)
    {
        if (_upObj is not null && _upObj.IsAlive) Send<IPointerUpHandler>(_upObj, static (h, e) => h.OnPointerUp(e));
        if (_clickObj is not null && _clickObj.IsAlive && ReferenceEquals(FindHandler<IPointerClickHandler>(hitObj), _clickObj))
            Send<IPointerClickHandler>(_clickObj, static (h, e) => h.OnPointerClick(e));
        if (_dragging && _dragObj is not null && _dragObj.IsAlive) Send<IEndDragHandler>(_dragObj, static (h, e) => h.OnEndDrag(e));
        _pressing = false; _dragging = false;
        _pointer.Dragging = false; _pointer.PointerPress = null;
        _downObj = _upObj = _clickObj = _dragObj = null;
    }

    private static bool Handles<T>(Component c) where T : class =>
        c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The first object from <paramref name="start"/> up through its parents with a live handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start is null ? null : start.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles<T>(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private void Send<T>(SceneObject o, Action<T, PointerEventData> call) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            try { call((T)(object)c, _pointer); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }
}
