namespace Lantern;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of images the renderer samples: 2D textures and render textures.</summary>
public abstract class Texture : Asset
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get => _filter; set { if (_filter != value) { _filter = value; SamplingVersion++; } } }
    public TextureWrapMode WrapMode { get => _wrap; set { if (_wrap != value) { _wrap = value; SamplingVersion++; } } }

    /// <summary>Bumped when the filter or wrap mode changes, so the renderer re-applies them.</summary>
    public int SamplingVersion { get; private set; }

    /// <summary>Bumped whenever the renderer's copy must be rebuilt (pixels applied, size changed).</summary>
    public int Version { get; protected set; }
}
