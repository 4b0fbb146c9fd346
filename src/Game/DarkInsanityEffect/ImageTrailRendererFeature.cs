using Lantern;

namespace HollowHours;

/// <summary>The image trail of extreme insanity: each screen camera keeps its own picture of the past frames and fades the new one in.</summary>
public sealed class ImageTrailRendererFeature : RenderFeature
{
    public const string ShaderName = "HollowHours/ImageTrail";

    public sealed class Settings
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
        public string imageTrailShader = ShaderName;
    }

    public Settings settings = new();
    private Material? _material;
    // One pass per camera, each with its own accumulation, so two cameras never smear into one picture.
    private readonly Dictionary<Camera, ImageTrailRenderPass> _passes = new();
    private readonly List<Camera> _gone = new();

    public override void Create() => _material ??= MakeMaterial();

    private Material? MakeMaterial()
    {
        var shader = Shader.Find(settings.imageTrailShader);
        return shader is null || shader.IsMissing ? null : new Material(shader);
    }

    internal ImageTrailRenderPass? PassOf(Camera camera) => _passes.TryGetValue(camera, out var p) ? p : null;

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        if (camera.TargetTexture is not null) return;
        var component = camera.VolumeStack.GetComponent<ImageTrailVolumeComponent>();
        if (component is null || !component.IsActive()) return;
        if (_material is null && (_material = MakeMaterial()) is null) return;
        if (!_passes.TryGetValue(camera, out var pass))
        {
            Sweep();
            pass = new ImageTrailRenderPass(_material) { Event = settings.renderPassEvent };
            _passes[camera] = pass;
        }
        pass.SetVolumeComponent(component);
        queue.Enqueue(pass);
    }

    // Cameras destroyed with their scene take their accumulation with them.
    private void Sweep()
    {
        _gone.Clear();
        foreach (var kv in _passes) if (kv.Key == null) _gone.Add(kv.Key!);
        foreach (var c in _gone) { _passes[c].Dispose(); _passes.Remove(c); }
    }

    public override void Dispose()
    {
        foreach (var p in _passes.Values) p.Dispose();
        _passes.Clear();
        _material = null;
    }
}

/// <summary>
/// Blends the camera's image into its accumulation with a weight that depends on the time passed, not on the
/// number of frames (a = 1 - exp(-dt / tau)), and shows the accumulation.
/// </summary>
public sealed class ImageTrailRenderPass : RenderPass
{
    private static readonly int TrailAlpha = Shader.PropertyToID("_TrailAlpha");
    /// <summary>Seconds of memory per unit of trail amount.</summary>
    public const float SecondsPerAmount = 0.25f;

    private readonly Material _material;
    private ImageTrailVolumeComponent? _component;
    private RenderTexture? _accumulation;
    private bool _needsClear = true;
    private int _lastWidth, _lastHeight;

    public ImageTrailRenderPass(Material material)
    {
        _material = material;
        Name = "ImageTrailEffect";
    }

    internal RenderTexture? Accumulation => _accumulation;
    internal float LastAlpha { get; private set; }

    public void SetVolumeComponent(ImageTrailVolumeComponent component) => _component = component;
    public void Reset() => _needsClear = true;

    /// <summary>The new frame's weight after <paramref name="dt"/> scaled seconds with this trail amount; 0 while time is held.</summary>
    public static float Weight(float amount, float dt)
    {
        if (!(dt > 0f)) return 0f;
        float tau = MathF.Max(1e-4f, amount * SecondsPerAmount);
        return 1f - MathF.Exp(-dt / tau);
    }

    public override void Setup(in RenderingContext context)
    {
        if (_accumulation is not null && _lastWidth == context.Width && _lastHeight == context.Height) return;
        _accumulation?.Release();
        // Half floats keep the small per-frame steps of a long trail that 8 bits would round away.
        var format = Engine.Current?.TryService<GraphicsDevice>() is { } device && !device.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf)
            ? RenderTextureFormat.ARGB32 : RenderTextureFormat.ARGBHalf;
        _accumulation = new RenderTexture(context.Width, context.Height, depth: 0, format)
        {
            Name = "_ImageTrailAccumulation", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp,
        };
        _accumulation.Create();
        _needsClear = true;
        _lastWidth = context.Width;
        _lastHeight = context.Height;
    }

    public override void Execute(CommandBuffer commands, in RenderingContext context)
    {
        if (_component is null || _accumulation is null) return;
        float a = Weight(_component.trailAmount.Value, Time.DeltaTime);
        if (_needsClear) { a = 1f; _needsClear = false; }
        LastAlpha = a;
        _material.SetFloat(TrailAlpha, a);
        commands.BeginSample("ImageTrailEffect");
        try
        {
            commands.BlitCameraTo(_accumulation, _material, 0);
            commands.Blit(_accumulation, RenderTargetId.CameraTarget, _material, 1);
        }
        finally { commands.EndSample("ImageTrailEffect"); }
    }

    public override void Dispose()
    {
        _accumulation?.Release();
        _accumulation = null;
    }
}
