using System.Numerics;

namespace Lantern;

/// <summary>
/// A control that shows one of its options and, when clicked, pops up the list of them above every
/// other canvas; choosing one sets <see cref="Value"/>. Clicking outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;
        public OptionData() { }
        public OptionData(string text) { Text = text ?? ""; }
    }

    /// <summary>The sorting order of the pop-up list's canvas (unless the dropdown's own canvas sorts higher).</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    [NonSerialized] private SceneObject? _list;

    public List<OptionData> Options { get; } = new();
    public EventList<int> OnValueChanged { get; private set; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public TextGraphic? CaptionText { get; set; }

    /// <summary>Height of one row of the list in canvas units; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.97f);
    public Color ItemColor { get; set; } = new(0.18f, 0.18f, 0.18f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.32f, 0.32f, 0.32f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Index of the chosen option, clamped to the options; a new value notifies <see cref="OnValueChanged"/>.</summary>
    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        value = Math.Clamp(value, 0, Math.Max(0, Options.Count - 1));
        if (value == _value) return;
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Writes the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is null || !CaptionText.IsAlive) return;
        CaptionText.Text = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    /// <summary>Removes every option; the value goes back to 0 without a notification.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var s in options) Options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>True while the pop-up list is open.</summary>
    public bool IsExpanded => _list != null;

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the pop-up list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        var canvas = Canvas.RootOf(SceneObject);
        var rt = SceneObject.GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        var r = rt.GetCanvasRect();
        float h = ItemHeight > 0 ? ItemHeight : r.Height;
        float fontSize = CaptionText != null ? CaptionText.FontSize : 14f;
        var font = CaptionText != null ? CaptionText.Font : Font.Default;

        var root = new SceneObject("Dropdown List");
        root.AddComponent<RectTransform>().StretchToParent();
        var listCanvas = root.AddComponent<Canvas>();
        listCanvas.SortingOrder = Math.Max(ListSortingOrder, Math.Min(canvas.SortingOrder + 1, Canvas.MaxSortingOrder));
        listCanvas.ScaleSource = canvas;
        root.AddComponent<UiRaycaster>();

        var blocker = Ui.CreateImage("Blocker", root.Transform, Color.Clear);
        blocker.SceneObject.AddComponent<DropdownBlocker>().Owner = this;

        var list = Ui.CreateImage("List", root.Transform, ListColor);
        float height = h * Options.Count;
        bool below = r.Y - height >= 0 || r.YMax + height > root.GetComponent<RectTransform>()!.Rect.Height;
        list.RectTransform!.AnchorMin = Vector2.Zero;
        list.RectTransform.AnchorMax = Vector2.Zero;
        list.RectTransform.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        list.RectTransform.AnchoredPosition = new Vector2(r.X, below ? r.Y : r.YMax);
        list.RectTransform.SizeDelta = new Vector2(r.Width, height);

        for (int i = 0; i < Options.Count; i++)
        {
            var item = Ui.CreateImage("Item " + i + ": " + Options[i].Text, list.Transform, i == _value ? SelectedItemColor : ItemColor);
            var irt = item.RectTransform!;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.AnchoredPosition = new Vector2(0, -i * h); irt.SizeDelta = new Vector2(0, h);
            var button = item.SceneObject.AddComponent<Button>();
            button.TargetGraphic = item;
            int index = i;
            button.OnClick.AddListener(() => Choose(index));
            var label = Ui.CreateText("Item Label", item.Transform, Options[i].Text, fontSize, TextAnchor.MiddleLeft, ItemTextColor);
            label.Font = font;
            label.WordWrap = false;
            label.RectTransform!.OffsetMin = new Vector2(10, 0);
            label.RectTransform.OffsetMax = new Vector2(-10, 0);
        }
        _list = root;
    }

    /// <summary>Closes the pop-up list.</summary>
    public void Hide()
    {
        if (_list == null) { _list = null; return; }
        if (Engine.Current is not null) Destroy(_list);
        _list = null;
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>The pop-up list's root object while it is open (for tests and tools).</summary>
    public SceneObject? ListObject => _list == null ? null : _list;
}

/// <summary>The full-screen catcher behind an open dropdown list: a click there closes the list.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData e)
    {
        if (Owner != null) Owner.Hide();
    }
}
