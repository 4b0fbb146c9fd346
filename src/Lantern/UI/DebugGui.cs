using System.Numerics;

namespace Lantern;

/// <summary>How an immediate-mode GUI element looks.</summary>
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public bool Bold;
    public Color TextColor = Color.White;
    public bool RichText = true;
    public bool WordWrap = true;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Drawn stretched behind the element, tinted by <see cref="BackgroundColor"/>.</summary>
    public Texture2D? Background;
    /// <summary>The fill behind the element (the tint of <see cref="Background"/> when there is one).</summary>
    public Color BackgroundColor = Color.Clear;
    /// <summary>Space between the element's edges and its text or its laid-out contents.</summary>
    public RectOffset Padding;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle DefaultLabel { get; } = new();
    public static GuiStyle DefaultBox { get; } = new() { BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.75f), Padding = new RectOffset(4, 4, 4, 4), Alignment = TextAnchor.UpperCenter };
    public static GuiStyle DefaultButton { get; } = new() { BackgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.9f), Padding = new RectOffset(4, 4, 2, 2), Alignment = TextAnchor.MiddleCenter };
}

public enum GuiCommandKind { Rect, Texture, Text }

/// <summary>One thing to draw, in screen pixels (top-left origin).</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture2D? Texture;
    public string? Text;
    public float FontSize;
    public bool Bold, RichText, WordWrap;
    public TextAnchor Alignment;
}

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

/// <summary>Static access to the current engine's debug GUI.</summary>
public static class Gui
{
    private static DebugGui G => Engine.Require().Service<DebugGui>();
    public static void BeginArea(Rect rect, GuiStyle? style = null) => G.BeginArea(rect, style);
    public static void EndArea() => G.EndArea();
    public static void Box(Rect rect, string? text = null, GuiStyle? style = null) => G.Box(rect, text, style);
    public static void Label(Rect rect, string text, GuiStyle? style = null) => G.Label(rect, text, style);
    public static void Label(string text, GuiStyle? style = null) => G.Label(text, style);
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => G.Button(rect, text, style);
    public static void Space(float pixels) => G.Space(pixels);
    public static void DrawRect(Rect rect, Color color) => G.DrawRect(rect, color);
    public static void DrawTexture(Rect rect, Texture2D texture, Color? tint = null) => G.DrawTexture(rect, texture, tint);
}
