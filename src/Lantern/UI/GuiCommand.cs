namespace Lantern;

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
