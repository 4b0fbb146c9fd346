using Lantern;

namespace HollowHours;

/// <summary>
/// A screen effect's pass: the camera's picture drawn through a material into a texture of the camera's size, then
/// back onto the camera. It keeps the material and the volume component its feature hands it each frame.
/// </summary>
public abstract class CameraBlitPass<TComponent> : RenderPass where TComponent : class
{
    private readonly string _tempName;
    private RenderTexture? _temp;

    protected CameraBlitPass(string name, string tempName, Material? material)
    {
        Name = name;
        _tempName = tempName;
        Material = material;
    }

    protected Material? Material { get; private set; }
    protected TComponent? Component { get; private set; }
    /// <summary>Material, component and texture are all there.</summary>
    protected bool IsReady => Material is not null && Component is not null && _temp is not null;

    public void UpdateMaterial(Material material) => Material = material;
    public void SetVolumeComponent(TComponent component) => Component = component;

    /// <summary>A material of the named shader, or none while the shader is missing.</summary>
    public static Material? MaterialOf(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader is null || shader.IsMissing ? null : new Material(shader);
    }

    public override void Setup(in RenderingContext context)
    {
        if (_temp is not null && _temp.Width == context.Width && _temp.Height == context.Height) return;
        _temp?.Release();
        _temp = new RenderTexture(context.Width, context.Height, depth: 0) { Name = _tempName, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _temp.Create();
    }

    /// <summary>Draws the camera's picture through the material's first pass and back; only when <see cref="IsReady"/>.</summary>
    protected void BlitThroughMaterial(CommandBuffer commands)
    {
        commands.BeginSample(Name);
        try
        {
            commands.BlitCameraTo(_temp!, Material!, 0);
            commands.Blit(_temp!, RenderTargetId.CameraTarget);
        }
        finally { commands.EndSample(Name); }
    }

    public override void Dispose()
    {
        _temp?.Release();
        _temp = null;
    }
}
