namespace Lantern;

/// <summary>A text of the text-rendering layer: the kind whose glyph vertices effects animate.</summary>
public sealed class TextLabel : TextGraphic
{
}
