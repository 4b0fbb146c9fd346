namespace Lantern;

/// <summary>A texture (a render target, a video frame) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (0..1, origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
