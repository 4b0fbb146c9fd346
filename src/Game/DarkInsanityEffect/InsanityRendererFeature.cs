using Lantern;

namespace HollowHours;

/// <summary>The waves and the zoom pulse of low sanity, drawn after post-processing for every game camera while the insanity volume is active.</summary>
public sealed class InsanityRendererFeature : CameraBlitFeature<InsanityVolumeComponent, InsanityRenderPass>
{
    public const string ShaderName = "HollowHours/Insanity";

    public sealed class Settings
    {
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
        public string insanityShader = ShaderName;
        public Texture? ampMap0, ampMap1, ampMap2, zoomMap;
    }

    public Settings settings = new();
    private bool _warned;

    protected override string MaterialShaderName => settings.insanityShader;
    protected override InsanityRenderPass MakePass(Material? material) => new(settings, material) { Event = settings.renderPassEvent };

    public override void AddRenderPasses(RenderPassQueue queue, Camera camera)
    {
        var component = ActiveComponent(camera);
        if (component is null || Enqueue(queue, component)) return;
        if (!_warned) Log.Warning("[InsanityRendererFeature] Shader not assigned!");
        _warned = true;
    }
}

/// <summary>
/// Draws the waves and zoom. Its animation is one for the whole game and moves on once per frame on scaled
/// time, however many cameras draw it: a paused game holds the picture where it was.
/// </summary>
public sealed class InsanityRenderPass : CameraBlitPass<InsanityVolumeComponent>
{
    private static readonly int AmpMap0 = Shader.PropertyToID("_AmpMap0"), AmpMap1 = Shader.PropertyToID("_AmpMap1"),
        AmpMap2 = Shader.PropertyToID("_AmpMap2"), ZoomMap = Shader.PropertyToID("_ZoomMap"),
        InsanityTime = Shader.PropertyToID("_InsanityTime"), AmpT = Shader.PropertyToID("_AmpT"),
        WaveAlpha = Shader.PropertyToID("_WaveAlpha"), ZoomAlpha = Shader.PropertyToID("_ZoomAlpha"), WaveSpeed = Shader.PropertyToID("_WaveSpeed");

    internal static float s_time, s_ampAnimCount, s_currentWaveAlpha, s_currentZoomAlpha, s_drainVolume;
    private static long s_lastFrame = -1;

    private readonly InsanityRendererFeature.Settings _settings;

    public InsanityRenderPass(InsanityRendererFeature.Settings settings, Material? material)
        : base("InsanityEffect", "_InsanityTempRT", material) => _settings = settings;

    /// <summary>Moves the shared animation on by one frame of <paramref name="dt"/> scaled seconds; a second call in the same frame does nothing.</summary>
    internal static void Advance(long frame, float dt, float level, float waveSpeedMul, float ampSpeed, bool losing)
    {
        if (frame == s_lastFrame) return;
        s_lastFrame = frame;
        if (!(dt > 0f)) return;   // time held: everything stands still
        dt = MathF.Min(dt, 0.5f);
        s_time += dt * (level * waveSpeedMul + 0.5f);
        s_ampAnimCount += dt * ampSpeed;
        s_ampAnimCount -= MathF.Floor(s_ampAnimCount);
        float step = dt;
        s_currentWaveAlpha += Math.Clamp(level - s_currentWaveAlpha, -step, step);
        s_drainVolume = losing ? MathF.Min(1f, s_drainVolume + 0.1f * dt) : MathF.Max(0f, s_drainVolume - 0.5f * dt);
        float pulse = s_drainVolume * (0.6f + 0.4f * (MathF.Sin(2f * s_time) + 1f) * 0.5f);
        s_currentZoomAlpha += Math.Clamp(5f * dt, 0f, 1f) * (pulse - s_currentZoomAlpha);
    }

    public override void Execute(CommandBuffer commands, in RenderingContext context)
    {
        if (!IsReady)
        {
            Log.Warning("[InsanityRenderPass] Material or volume component is null");
            return;
        }
        var c = Component!;
        Advance(Time.FrameCount, Time.DeltaTime, c.insanityLevel.Value, c.waveSpeedMultiplier.Value, c.ampMapAnimSpeed.Value, c.simulateSanityLoss.Value);
        InsanityController.StoreDrainVolume(s_drainVolume);

        var m = Material!;
        if (_settings.ampMap0 is not null) m.SetTexture(AmpMap0, _settings.ampMap0);
        if (_settings.ampMap1 is not null) m.SetTexture(AmpMap1, _settings.ampMap1);
        if (_settings.ampMap2 is not null) m.SetTexture(AmpMap2, _settings.ampMap2);
        if (_settings.zoomMap is not null) m.SetTexture(ZoomMap, _settings.zoomMap);
        m.SetFloat(InsanityTime, s_time);
        m.SetFloat(AmpT, s_ampAnimCount);
        m.SetFloat(WaveAlpha, c.waveAlphaMultiplier.Value * s_currentWaveAlpha);
        m.SetFloat(ZoomAlpha, c.zoomAlphaMultiplier.Value * s_currentZoomAlpha);
        m.SetFloat(WaveSpeed, c.waveSpeedMultiplier.Value * (s_currentWaveAlpha + 0.5f));

        BlitThroughMaterial(commands);
    }

    [ResetStatics]
    private static void ResetStatics()
    {
        s_time = s_ampAnimCount = s_currentWaveAlpha = s_currentZoomAlpha = s_drainVolume = 0f;
        s_lastFrame = -1;
    }
}
