namespace Lantern;

/// <summary>A texture (a render target, a video frame) stretched over its rectangle, optionally through a material.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; without one a material image draws its shader over white.</summary>
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (0..1, origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>
    /// The shader the image is drawn with (its fragment stage gets the texture as texture0, the uv, and the
    /// image's final colour as the vertex colour); null draws the texture plainly.
    /// </summary>
    public Material? Material { get; set; }
}
