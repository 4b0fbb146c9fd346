using System.Numerics;

namespace Lantern;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Stacks its active children from top to bottom in sibling order. Each child keeps its own height;
/// its width fills the padded width when <see cref="ChildControlWidth"/> and <see cref="ChildForceExpandWidth"/>
/// are on, otherwise it keeps its own width and is aligned by <see cref="ChildAlignment"/>. With
/// <see cref="ChildControlHeight"/> and <see cref="ChildForceExpandHeight"/> the children share the padded height.
/// The group places its children's rect transforms (anchors at their top-left) every canvas pass.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    [NonSerialized] private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>True: the last sibling goes on top.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>Places the children inside <paramref name="rect"/> (this object's own rectangle).</summary>
    internal void Arrange(Rect rect)
    {
        _children.Clear();
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!o.ActiveSelf || !o.IsAlive) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is not null) _children.Add(rt);
        }
        int n = _children.Count;
        if (n == 0) return;
        var pad = Padding;
        float innerW = rect.Width - pad.Left - pad.Right;
        float innerH = rect.Height - pad.Top - pad.Bottom;
        bool share = ChildControlHeight && ChildForceExpandHeight;
        float sharedH = share ? MathF.Max(0, (innerH - Spacing * (n - 1)) / n) : 0;

        float block = 0;
        for (int i = 0; i < n; i++) block += share ? sharedH : ChildHeight(_children[i], rect);
        block += Spacing * (n - 1);

        int row = (int)ChildAlignment / 3, col = (int)ChildAlignment % 3;
        float y = pad.Top + row switch { 0 => 0, 1 => (innerH - block) * 0.5f, _ => innerH - block };
        for (int k = 0; k < n; k++)
        {
            var c = _children[ReverseArrangement ? n - 1 - k : k];
            float h = share ? sharedH : ChildHeight(c, rect);
            bool stretch = ChildControlWidth && ChildForceExpandWidth;
            float w = stretch ? innerW : ChildWidth(c, rect);
            float x = pad.Left + (stretch ? 0 : col switch { 0 => 0, 1 => (innerW - w) * 0.5f, _ => innerW - w });
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = new Vector2(w, h);
            c.AnchoredPosition = new Vector2(x + w * c.Pivot.X, -(y + h * (1 - c.Pivot.Y)));
            y += h + Spacing;
        }
    }

    // The child's size in this rectangle as it stands (after the first pass its anchors are one point).
    private static float ChildHeight(RectTransform c, Rect parent) => (c.AnchorMax.Y - c.AnchorMin.Y) * parent.Height + c.SizeDelta.Y;
    private static float ChildWidth(RectTransform c, Rect parent) => (c.AnchorMax.X - c.AnchorMin.X) * parent.Width + c.SizeDelta.X;
}
