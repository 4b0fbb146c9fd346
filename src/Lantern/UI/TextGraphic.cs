namespace Lantern;

/// <summary>
/// Base of UI texts. Setting a property marks the text for a rebuild; the canvas pass (or
/// <see cref="ForceMeshUpdate"/>) lays it out into <see cref="TextInfo"/>: one quad per visible glyph,
/// whose vertices effects may move. Each rebuild raises <see cref="Changed"/> and <see cref="AnyTextChanged"/>.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private Font _font = Font.Default;
    private float _fontSize = 14f;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private bool _richText = true;
    private bool _wordWrap = true;
    private TextOverflow _overflow;
    private float _lineSpacing = 1f;

    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private Rect _builtRect;
    [NonSerialized] private int _builtFontVersion = -1;
    [NonSerialized] private Font? _builtFont;
    [NonSerialized] private TextInfo? _info;

    /// <summary>Raised after this text's glyphs were laid out again (the new vertices are in <see cref="TextInfo"/>).</summary>
    [field: NonSerialized] public event Action<TextGraphic>? Changed;

    /// <summary>Raised after any text's glyphs were laid out again. Cleared when the engine shuts down.</summary>
    public static event Action<TextGraphic>? AnyTextChanged;

    [ResetStatics] private static void ResetStatics() => AnyTextChanged = null;

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }
    public Font Font { get => _font; set => Set(ref _font, value ?? Font.Default); }
    /// <summary>Height of a line in canvas units (before line spacing).</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, float.IsFinite(value) && value > 0 ? value : 1f); }
    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>True: &lt;color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags style the text instead of showing.</summary>
    public bool RichText { get => _richText; set => Set(ref _richText, value); }
    /// <summary>True: lines break between words to fit the rectangle's width.</summary>
    public bool WordWrap { get => _wordWrap; set => Set(ref _wordWrap, value); }
    public TextOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }
    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }

    /// <summary>The last layout. Read it after <see cref="ForceMeshUpdate"/> or a canvas pass.</summary>
    public TextInfo TextInfo => _info ??= new TextInfo();

    /// <summary>True when a property changed since the last layout.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Lays the text out now, in its current rectangle, and raises the text-changed notifications.</summary>
    public void ForceMeshUpdate()
    {
        var rect = IsAttached && SceneObject.GetComponent<RectTransform>() is { } rt ? rt.Rect : default;
        Rebuild(rect);
        RaiseChanged();
    }

    /// <summary>
    /// Tells the canvas that mesh vertices were edited. Edits are drawn as they are until the next rebuild,
    /// so this only documents intent; it never raises the text-changed notifications.
    /// </summary>
    public void UpdateVertexData() { }

    /// <summary>The width and height this text takes when laid out in <paramref name="rect"/>.</summary>
    public System.Numerics.Vector2 GetPreferredSize(Rect rect)
    {
        TextLayout.Build(_text, Settings, rect, MeasureScratch);
        return MeasureScratch.BlockSize;
    }

    private static readonly TextInfo MeasureScratch = new();

    internal TextSettings Settings => new()
    {
        Font = _font, FontSize = _fontSize, Style = _fontStyle, Alignment = _alignment,
        RichText = _richText, WordWrap = _wordWrap, Overflow = _overflow, LineSpacing = _lineSpacing,
    };

    /// <summary>Rebuilds when something changed (the properties, the rectangle, the font's metrics). True when it did.</summary>
    internal bool EnsureBuilt(Rect rect)
    {
        if (!_dirty && rect == _builtRect && ReferenceEquals(_builtFont, _font) && _builtFontVersion == _font.Version) return false;
        Rebuild(rect);
        return true;
    }

    private void Rebuild(Rect rect)
    {
        TextLayout.Build(_text, Settings, rect, TextInfo);
        _builtRect = rect;
        _builtFont = _font;
        _builtFontVersion = _font.Version;
        _dirty = false;
    }

    internal void RaiseChanged()
    {
        Changed?.Invoke(this);
        AnyTextChanged?.Invoke(this);
    }
}
