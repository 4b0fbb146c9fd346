namespace Lantern;

/// <summary>One painted surface of a terrain: the texture it shows.</summary>
public sealed class TerrainLayer : Asset
{
    public TerrainLayer() { }
    public TerrainLayer(string name, Texture? diffuseTexture) { Name = name; DiffuseTexture = diffuseTexture; }

    /// <summary>The texture this layer paints.</summary>
    public Texture? DiffuseTexture { get; set; }
}
