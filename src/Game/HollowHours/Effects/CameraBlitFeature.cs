using Lantern;

namespace HollowHours;

/// <summary>
/// A screen effect's feature around one <see cref="CameraBlitPass{TComponent}"/>: the material made at creation, or
/// later once its shader exists, and the pass queued for a camera with that camera's volume component.
/// </summary>
public abstract class CameraBlitFeature<TComponent, TPass> : RenderFeature
    where TComponent : VolumeComponent where TPass : CameraBlitPass<TComponent>
{
    private Material? _material;
    private TPass? _pass;

    protected abstract string MaterialShaderName { get; }
    protected abstract TPass MakePass(Material? material);

    public override void Create()
    {
        _material ??= CameraBlitPass<TComponent>.MaterialOf(MaterialShaderName);
        _pass = MakePass(_material);
    }

    /// <summary>The camera's active component of this effect, or none (also before creation and for cameras drawing into a texture).</summary>
    protected TComponent? ActiveComponent(Camera camera)
    {
        if (camera.TargetTexture is not null || _pass is null) return null;   // the screen's cameras only
        var component = camera.VolumeStack.GetComponent<TComponent>();
        return component is not null && component.IsActive() ? component : null;
    }

    /// <summary>Queues the pass with <paramref name="component"/>; false while the shader is still missing.</summary>
    protected bool Enqueue(RenderPassQueue queue, TComponent component)
    {
        if (_pass is null) return false;
        if (_material is null)
        {
            if ((_material = CameraBlitPass<TComponent>.MaterialOf(MaterialShaderName)) is null) return false;
            _pass.UpdateMaterial(_material);
        }
        _pass.SetVolumeComponent(component);
        queue.Enqueue(_pass);
        return true;
    }

    public override void Dispose()
    {
        _pass?.Dispose();
        _pass = null;
        _material = null;
    }
}
