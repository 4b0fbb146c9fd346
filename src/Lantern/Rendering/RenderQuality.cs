namespace Lantern;

/// <summary>
/// What the renderer spends at one quality level: the 3D image's scale (drawn smaller and stretched to the
/// window), the shadow maps' size and filtering, how many lights cast shadows (the flashlight first), and the
/// lights per object.
/// Window multisampling is never asked for: on software GL it multiplies the pixel work.
/// </summary>
public readonly record struct RenderQuality(
    float RenderScale,
    int ShadowMapSize,
    bool SoftShadows,
    int ShadowedLights,
    int MaxLightsPerObject)
{
    /// <summary>The most lights the lit shader loops over.</summary>
    public const int ShaderLightLimit = 8;

    /// <summary>The settings of quality level <paramref name="level"/> (0 the lowest) out of <paramref name="levelCount"/>.</summary>
    public static RenderQuality ForLevel(int level, int levelCount)
    {
        // Spread any number of levels over the four tiers; out-of-range levels clamp.
        int top = Math.Max(1, levelCount - 1);
        int tier = (int)MathF.Round(Math.Clamp(level, 0, top) * 3f / top);
        return tier switch
        {
            0 => new RenderQuality(0.5f, 512, SoftShadows: false, ShadowedLights: 1, MaxLightsPerObject: 4),
            1 => new RenderQuality(0.75f, 512, SoftShadows: false, ShadowedLights: 2, MaxLightsPerObject: 6),
            2 => new RenderQuality(1f, 1024, SoftShadows: true, ShadowedLights: 3, MaxLightsPerObject: 8),
            _ => new RenderQuality(1f, 1024, SoftShadows: true, ShadowedLights: 4, MaxLightsPerObject: 8),
        };
    }

    /// <summary>The settings of the application's current quality level; shadows go when the app has turned them off.</summary>
    public static RenderQuality Of(AppState app)
    {
        var q = ForLevel(app.QualityLevel, app.QualityLevelNames.Count);
        return app.ShadowsEnabled ? q : q with { ShadowMapSize = 0, ShadowedLights = 0 };
    }
}
