namespace Lantern;

/// <summary>
/// Lighting settings of the loaded scene: ambient colour and intensity, and the scene's light probes.
/// They go back to their defaults when a scene is unloaded, so each scene builder sets its own.
/// </summary>
public sealed class RenderSettings : IEngineService
{
    public static readonly Color DefaultAmbientColor = new(0.2f, 0.2f, 0.22f);

    public Color AmbientColor { get; set; } = DefaultAmbientColor;
    /// <summary>Multiplier of <see cref="AmbientColor"/>, 0 or more.</summary>
    public float AmbientIntensity { get; set; } = 1f;
    /// <summary>The scene's probe set, or null.</summary>
    public LightProbes? LightProbes { get; set; }
    /// <summary>
    /// The scene's baked lightmaps, read by index from <see cref="Renderer.LightmapIndex"/>. A texel encodes the
    /// light as rgb scaled by alpha with a range of 5 (light = alpha * rgb * 5). Empty unless a scene fills it.
    /// </summary>
    public List<Texture2D?> Lightmaps { get; } = new();

    /// <summary>Layers whose colliders stop lamps lighting what lies beyond them: the building, not the people in it.</summary>
    public int LightBlockingLayers { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>The ambient light that reaches surfaces: colour times intensity.</summary>
    public Color AmbientLight => AmbientColor * AmbientIntensity;

    /// <summary>The current engine's settings.</summary>
    public static RenderSettings Current => Engine.Require().Service<RenderSettings>();

    public void Attach(Engine engine) => engine.Scenes.SceneUnloaded += _ => Reset();

    public void Reset()
    {
        AmbientColor = DefaultAmbientColor;
        AmbientIntensity = 1f;
        LightProbes = null;
        LightBlockingLayers = Physics.DefaultRaycastLayers;
        Lightmaps.Clear();
    }
}
