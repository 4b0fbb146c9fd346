namespace Lantern;

/// <summary>One painted surface of a terrain: the texture it shows, its tint and how large one repeat is.</summary>
public sealed class TerrainLayer : Asset
{
    private float _tileSize = 2f;

    public TerrainLayer() { }
    public TerrainLayer(string name, Texture? diffuseTexture) { Name = name; DiffuseTexture = diffuseTexture; }

    /// <summary>The texture this layer paints.</summary>
    public Texture? DiffuseTexture { get; set; }
    /// <summary>Multiplies the texture (its images are often greys a colour tints).</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Metres of ground one repeat of the texture covers (above 0).</summary>
    public float TileSize
    {
        get => _tileSize;
        set => _tileSize = float.IsFinite(value) && value > 1e-3f ? value : 1e-3f;
    }
}
