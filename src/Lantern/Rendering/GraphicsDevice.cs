namespace Lantern;

/// <summary>
/// What the host reports about the graphics device: its name, whether it runs on a phone platform, and
/// which render-texture formats it takes. The headless host has no GPU and takes every format.
/// </summary>
public sealed class GraphicsDevice : IEngineService
{
    /// <summary>The device's name as its driver gives it ("Headless" without a GPU).</summary>
    public string Name { get; set; } = "Headless";
    /// <summary>True on the phone build; the desktop window and headless runs are not.</summary>
    public bool IsAndroid { get; set; }
    /// <summary>Formats the device cannot render into; empty, every format works.</summary>
    public HashSet<RenderTextureFormat> UnsupportedFormats { get; } = new();

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => !UnsupportedFormats.Contains(format);

    /// <summary>The current engine's device.</summary>
    public static GraphicsDevice Current => Engine.Require().Service<GraphicsDevice>();

    public void Attach(Engine engine) { }
}
