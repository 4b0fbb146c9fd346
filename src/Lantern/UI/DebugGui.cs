namespace Lantern;

/// <summary>
/// The immediate-mode debug GUI: behaviours call it from Update or LateUpdate every frame they want something
/// shown, and the window host draws the frame's list above every canvas. Coordinates are screen pixels from the
/// top-left corner. Areas offset what is drawn inside them, and the layout calls (<see cref="Label(string, GuiStyle?)"/>,
/// <see cref="Space"/>) stack elements down an area.
/// </summary>
public sealed class DebugGui : IEngineService
{
    private struct Area
    {
        public Rect Rect;          // inner rectangle, screen pixels
        public float CursorY;      // where the next laid-out element goes, from Rect.Y
    }

    private Engine _engine = null!;
    private readonly List<GuiCommand> _commands = new(64);
    private readonly List<Area> _areas = new(4);
    private long _frame = -1;

    public void Attach(Engine engine) => _engine = engine;

    /// <summary>This frame's draw list (empty when nothing was drawn this frame).</summary>
    public IReadOnlyList<GuiCommand> Commands
    {
        get { if (_frame != _engine.Clock.FrameCount) { _commands.Clear(); _areas.Clear(); } return _commands; }
    }

    private void BeginFrameIfNeeded()
    {
        long f = _engine.Clock.FrameCount;
        if (f == _frame) return;
        _frame = f;
        _commands.Clear();
        _areas.Clear();
    }

    private Rect Offset(Rect r)
    {
        if (_areas.Count == 0) return r;
        var a = _areas[^1].Rect;
        return new Rect(a.X + r.X, a.Y + r.Y, r.Width, r.Height);
    }

    /// <summary>Starts an area: later coordinates are relative to its inner rectangle (inside the style's padding).</summary>
    public void BeginArea(Rect rect, GuiStyle? style = null)
    {
        BeginFrameIfNeeded();
        var r = Offset(rect);
        if (style is not null) Background(r, style);
        var pad = style is null ? default : style.Padding;
        _areas.Add(new Area { Rect = new Rect(r.X + pad.Left, r.Y + pad.Top, r.Width - pad.Left - pad.Right, r.Height - pad.Top - pad.Bottom) });
    }

    public void EndArea()
    {
        BeginFrameIfNeeded();
        if (_areas.Count > 0) _areas.RemoveAt(_areas.Count - 1);
    }

    /// <summary>A filled rectangle.</summary>
    public void DrawRect(Rect rect, Color color)
    {
        BeginFrameIfNeeded();
        _commands.Add(new GuiCommand { Kind = GuiCommandKind.Rect, Rect = Offset(rect), Color = color });
    }

    /// <summary>A texture stretched over a rectangle, tinted by <paramref name="tint"/>.</summary>
    public void DrawTexture(Rect rect, Texture2D texture, Color? tint = null)
    {
        BeginFrameIfNeeded();
        _commands.Add(new GuiCommand { Kind = GuiCommandKind.Texture, Rect = Offset(rect), Texture = texture, Color = tint ?? Color.White });
    }

    /// <summary>A box: the style's background and an optional title.</summary>
    public void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= GuiStyle.DefaultBox;
        var r = Offset(rect);
        Background(r, style);
        if (!string.IsNullOrEmpty(text)) AddText(Inset(r, style.Padding), text, style);
    }

    /// <summary>A text in a rectangle.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= GuiStyle.DefaultLabel;
        var r = Offset(rect);
        Background(r, style);
        AddText(Inset(r, style.Padding), text, style);
    }

    /// <summary>A button; true on the frame the left mouse button goes down over it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= GuiStyle.DefaultButton;
        var r = Offset(rect);
        var input = _engine.Input;
        bool over = r.Contains(input.MousePosition);
        var bg = style.BackgroundColor;
        if (over) bg = new Color(MathF.Min(1, bg.R + 0.12f), MathF.Min(1, bg.G + 0.12f), MathF.Min(1, bg.B + 0.12f), bg.A);
        AddBackground(r, style.Background, bg);
        AddText(Inset(r, style.Padding), text, style);
        return over && input.GetMouseButtonDown(MouseButton.Left);
    }

    /// <summary>A label placed below the previous laid-out element of the current area, as tall as its text.</summary>
    public void Label(string text, GuiStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= GuiStyle.DefaultLabel;
        var area = CurrentArea();
        float width = area.Rect.Width;
        float height = MeasureHeight(text, style, width - style.Padding.Left - style.Padding.Right) + style.Padding.Top + style.Padding.Bottom;
        var r = new Rect(area.Rect.X, area.Rect.Y + area.CursorY, width, height);
        Background(r, style);
        AddText(Inset(r, style.Padding), text, style);
        Advance(height);
    }

    /// <summary>Where the next laid-out element of the current area goes, in pixels from the area's inner top.</summary>
    public float LayoutCursor
    {
        get { BeginFrameIfNeeded(); return CurrentArea().CursorY; }
    }

    /// <summary>Leaves <paramref name="pixels"/> of empty space in the current area's layout.</summary>
    public void Space(float pixels)
    {
        BeginFrameIfNeeded();
        CurrentArea();
        Advance(pixels);
    }

    /// <summary>The height a text takes in this GUI's font at a width.</summary>
    public static float MeasureHeight(string text, GuiStyle style, float width)
    {
        var s = new TextSettings
        {
            Font = Font.Default, FontSize = style.FontSize, Style = style.Bold ? FontStyle.Bold : FontStyle.Normal,
            Alignment = TextAnchor.UpperLeft, RichText = style.RichText, WordWrap = style.WordWrap, LineSpacing = 1f,
        };
        TextLayout.Build(text, s, new Rect(0, 0, width, 0), Scratch);
        return Scratch.BlockSize.Y;
    }

    private static readonly TextInfo Scratch = new();

    private Area CurrentArea()
    {
        if (_areas.Count == 0) _areas.Add(new Area { Rect = new Rect(0, 0, _engine.Input.ScreenSize.X, _engine.Input.ScreenSize.Y) });
        return _areas[^1];
    }

    private void Advance(float h)
    {
        var a = _areas[^1];
        a.CursorY += h;
        _areas[^1] = a;
    }

    private static Rect Inset(Rect r, RectOffset p) => new(r.X + p.Left, r.Y + p.Top, r.Width - p.Left - p.Right, r.Height - p.Top - p.Bottom);

    private void Background(Rect r, GuiStyle style) => AddBackground(r, style.Background, style.BackgroundColor);

    private void AddBackground(Rect r, Texture2D? texture, Color color)
    {
        if (texture is not null)
            _commands.Add(new GuiCommand { Kind = GuiCommandKind.Texture, Rect = r, Texture = texture, Color = color.A > 0 ? color : Color.White });
        else if (color.A > 0)
            _commands.Add(new GuiCommand { Kind = GuiCommandKind.Rect, Rect = r, Color = color });
    }

    private void AddText(Rect r, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new GuiCommand
        {
            Kind = GuiCommandKind.Text, Rect = r, Text = text, Color = style.TextColor, FontSize = style.FontSize,
            Bold = style.Bold, RichText = style.RichText, WordWrap = style.WordWrap, Alignment = style.Alignment,
        });
    }
}
