namespace Lantern;

/// <summary>A plain UI text label.</summary>
public sealed class Text : TextGraphic
{
}
