namespace Lantern;

/// <summary>A texture (a render target, a video frame) stretched over its rectangle, optionally through a material.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; without one a material image draws its shader over white.</summary>
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (0..1, origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
