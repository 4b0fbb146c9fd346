using Lantern;

namespace HollowHours;

/// <summary>A lens for peephole and monitor views: barrel or pincushion, a crop zoom, colour fringes and a round vignette.</summary>
public sealed class UltimateFisheyeEffect : VolumeComponent
{
    public ClampedFloatParameter intensity = new(0f, -1f, 3f);
    public MinFloatParameter scale = new(1f, 0.1f);
    public ClampedFloatParameter horizontalWeight = new(1f, 0f, 2f);
    public ClampedFloatParameter verticalWeight = new(1f, 0f, 2f);
    public ClampedFloatParameter chromaticAberration = new(0f, 0f, 5f);
    public ClampedFloatParameter vignetteSize = new(1.2f, 0.1f, 2f);
    public ClampedFloatParameter vignetteSmoothness = new(0.5f, 0f, 1f);

    /// <summary>
    /// Only where a volume sets it: the defaults alone (a vignette of 1.2) would otherwise put a lens on
    /// every camera the filter lets through.
    /// </summary>
    public override bool IsActive()
    {
        if (!Active) return false;
        bool overridden = false;
        var ps = Parameters;
        for (int i = 0; i < ps.Count; i++) if (ps[i].OverrideState) { overridden = true; break; }
        return overridden && (intensity.Value != 0f || vignetteSize.Value < 1.5f || scale.Value != 1f);
    }
}

/// <summary>Draws the lens before post-processing for the game cameras that pass its layer and tag filters.</summary>
public sealed class UltimateFisheyeRendererFeature : RenderFeature
{
    public const string DefaultShaderName = "Hidden/UltimateFisheye";

    public sealed class Settings
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        public string? fisheyeShader;
        public bool filterByLayer;
        public int cameraLayer = ~0;
        public bool filterByTag;
        public string cameraTag = "Untagged";
    }

    public Settings settings = new();
    private Material? _material;
    private FisheyeRenderPass? _pass;

    public override void Create()
    {
        _material ??= MakeMaterial();
        _pass = new FisheyeRenderPass(_material) { Event = settings.renderPassEvent };
    }

    private Material? MakeMaterial()
    {
        var shader = Shader.Find(string.IsNullOrEmpty(settings.fisheyeShader) ? DefaultShaderName : settings.fisheyeShader);
        return shader is null || shader.IsMissing ? null : new Material(shader);
    }

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        if (camera.TargetTexture is not null || _pass is null) return;
        if (settings.filterByLayer && (settings.cameraLayer & (1 << camera.SceneObject.Layer)) == 0) return;
        if (settings.filterByTag && !camera.SceneObject.CompareTag(settings.cameraTag)) return;
        var component = camera.VolumeStack.GetComponent<UltimateFisheyeEffect>();
        if (component is null || !component.IsActive()) return;
        if (_material is null)
        {
            if ((_material = MakeMaterial()) is null) return;
            _pass.UpdateMaterial(_material);
        }
        _pass.SetVolumeComponent(component);
        queue.Enqueue(_pass);
    }

    public override void Dispose()
    {
        _pass?.Dispose();
        _pass = null;
        _material = null;
    }
}

public sealed class FisheyeRenderPass : RenderPass
{
    private static readonly int Intensity = Shader.PropertyToID("_Intensity"), Scale = Shader.PropertyToID("_Scale"),
        HorizontalWeight = Shader.PropertyToID("_HorizontalWeight"), VerticalWeight = Shader.PropertyToID("_VerticalWeight"),
        Chromatic = Shader.PropertyToID("_ChromaticAberration"), Vignette = Shader.PropertyToID("_Vignette"),
        VignetteSmoothness = Shader.PropertyToID("_VignetteSmoothness"), AspectRatio = Shader.PropertyToID("_AspectRatio");

    private Material? _material;
    private UltimateFisheyeEffect? _component;
    private RenderTexture? _temp;

    public FisheyeRenderPass(Material? material)
    {
        _material = material;
        Name = "UltimateFisheye";
    }

    public void UpdateMaterial(Material material) => _material = material;
    public void SetVolumeComponent(UltimateFisheyeEffect component) => _component = component;

    public override void Setup(in RenderingContext context)
    {
        if (_temp is not null && _temp.Width == context.Width && _temp.Height == context.Height) return;
        _temp?.Release();
        _temp = new RenderTexture(context.Width, context.Height, depth: 0) { Name = "_FisheyeTempRT", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _temp.Create();
    }

    public override void Execute(CommandBuffer commands, in RenderingContext context)
    {
        if (_material is null || _component is null || _temp is null) return;
        var c = _component;
        var m = _material;
        m.SetFloat(Intensity, c.intensity.Value);
        m.SetFloat(Scale, c.scale.Value);
        m.SetFloat(HorizontalWeight, c.horizontalWeight.Value);
        m.SetFloat(VerticalWeight, c.verticalWeight.Value);
        m.SetFloat(Chromatic, c.chromaticAberration.Value);
        m.SetFloat(Vignette, c.vignetteSize.Value);
        m.SetFloat(VignetteSmoothness, c.vignetteSmoothness.Value);
        m.SetFloat(AspectRatio, context.Width / (float)Math.Max(1, context.Height));
        commands.BeginSample("UltimateFisheye");
        try
        {
            commands.BlitCameraTo(_temp, m, 0);
            commands.Blit(_temp, RenderTargetId.CameraTarget);
        }
        finally { commands.EndSample("UltimateFisheye"); }
    }

    public override void Dispose()
    {
        _temp?.Release();
        _temp = null;
    }
}
