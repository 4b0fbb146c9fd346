/*
 * Lets a volume put a lens distortion on selected cameras. The volume component holds the lens
 * values and decides whether they amount to a visible effect. For a camera, the renderer feature
 * applies its layer and tag filters, asks for the active component and queues the pass with it.
 * When the pass executes, it copies the component's values and the target's aspect ratio into the
 * material, then blits the image through it.
 */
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
        // One overridden parameter is enough, so the search stops at the first.
        for (int i = 0; i < ps.Count; i++) if (ps[i].OverrideState) { overridden = true; break; }
        // An override alone is not enough: intensity 0, scale 1 and vignetteSize 1.5 or more still
        // count as off. At the default vignetteSize of 1.2 the second test already holds, so
        // overriding any one parameter turns the lens on.
        return overridden && (intensity.Value != 0f || vignetteSize.Value < 1.5f || scale.Value != 1f);
    }
}

/// <summary>Draws the lens before post-processing for the game cameras that pass its layer and tag filters.</summary>
public sealed class UltimateFisheyeRendererFeature : CameraBlitFeature<UltimateFisheyeEffect, FisheyeRenderPass>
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

    /// <summary>
    /// A null or empty shader name in the settings falls back to the default shader.
    /// </summary>
    protected override string MaterialShaderName => string.IsNullOrEmpty(settings.fisheyeShader) ? DefaultShaderName : settings.fisheyeShader;
    protected override FisheyeRenderPass MakePass(Material? material) => new(material) { Event = settings.renderPassEvent };

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        // cameraLayer is a bit mask: a camera on layer 5 passes when bit 5 (value 32) is set. The
        // default ~0 has all bits set and lets every layer through.
        if (settings.filterByLayer && (settings.cameraLayer & (1 << camera.SceneObject.Layer)) == 0) return;
        if (settings.filterByTag && !camera.SceneObject.CompareTag(settings.cameraTag)) return;
        var component = ActiveComponent(camera);
        if (component is not null) Enqueue(queue, component);
    }
}

public sealed class FisheyeRenderPass : CameraBlitPass<UltimateFisheyeEffect>
{
    private static readonly int Intensity = Shader.PropertyToID("_Intensity"), Scale = Shader.PropertyToID("_Scale"),
        HorizontalWeight = Shader.PropertyToID("_HorizontalWeight"), VerticalWeight = Shader.PropertyToID("_VerticalWeight"),
        Chromatic = Shader.PropertyToID("_ChromaticAberration"), Vignette = Shader.PropertyToID("_Vignette"),
        VignetteSmoothness = Shader.PropertyToID("_VignetteSmoothness"), AspectRatio = Shader.PropertyToID("_AspectRatio");

    public FisheyeRenderPass(Material? material) : base("UltimateFisheye", "_FisheyeTempRT", material) { }

    public override void Execute(CommandBuffer commands, in RenderingContext context)
    {
        // The null-forgiving reads of Component and Material below rely on this check.
        if (!IsReady) return;
        var c = Component!;
        var m = Material!;
        m.SetFloat(Intensity, c.intensity.Value);
        m.SetFloat(Scale, c.scale.Value);
        m.SetFloat(HorizontalWeight, c.horizontalWeight.Value);
        m.SetFloat(VerticalWeight, c.verticalWeight.Value);
        m.SetFloat(Chromatic, c.chromaticAberration.Value);
        m.SetFloat(Vignette, c.vignetteSize.Value);
        m.SetFloat(VignetteSmoothness, c.vignetteSmoothness.Value);
        // The cast makes this a float division, so 1920 x 1080 gives about 1.78 and not 1.
        // Math.Max keeps a zero height from dividing by zero.
        m.SetFloat(AspectRatio, context.Width / (float)Math.Max(1, context.Height));
        BlitThroughMaterial(commands);
    }
}
