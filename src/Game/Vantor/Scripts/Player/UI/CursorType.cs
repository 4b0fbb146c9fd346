using System.Numerics;
using Lantern;

namespace Vantor.UI;

/// <summary>One crosshair style: its picture and, optionally, its own size and tint.</summary>
public sealed class CursorType
{
    public string TypeName = "";
    public Sprite? CursorSprite;
    /// <summary>(0, 0) keeps the crosshair's interact size.</summary>
    public Vector2 SizeOverride = Vector2.Zero;
    /// <summary>White keeps the crosshair's interact tint.</summary>
    public Color ColorOverride = Color.White;
}
