using Lantern;

namespace HollowHours;

/// <summary>The insanity effect's values as the volumes carry and blend them.</summary>
public sealed class InsanityVolumeComponent : VolumeComponent
{
    public ClampedFloatParameter insanityLevel = new(0f, 0f, 1f);
    public ClampedFloatParameter waveAlphaMultiplier = new(1.5f, 0f, 3f);
    public ClampedFloatParameter waveSpeedMultiplier = new(1f, 0f, 3f);
    public ClampedFloatParameter ampMapAnimSpeed = new(0.15f, 0.05f, 0.5f);
    public ClampedFloatParameter zoomAlphaMultiplier = new(1f, 0f, 2f);
    public BoolParameter simulateSanityLoss = new(false);
    /// <summary>How far the zoom pulse has built up; the pass ramps it and stores it back in the controller's own component.</summary>
    public ClampedFloatParameter sanityDrainVolume = new(0f, 0f, 1f);

    public override bool IsActive() => Active && MathF.Max(insanityLevel.Value, sanityDrainVolume.Value) > 0.001f;
}

/// <summary>The image trail's values: how much of the past frames lingers.</summary>
public sealed class ImageTrailVolumeComponent : VolumeComponent
{
    public ClampedFloatParameter trailAmount = new(0f, 0f, 3f);
    public ClampedFloatParameter trailStartInsanity = new(0.7f, 0f, 1f);
    public ClampedFloatParameter trailMaxInsanity = new(0.95f, 0f, 1f);
    public ClampedFloatParameter maxTrailAmount = new(1.6f, 0f, 3f);

    public override bool IsActive() => Active && trailAmount.Value > 0.001f;

    public float CalculateTrailAmount(float insanityLevel) =>
        TrailRule(insanityLevel, trailStartInsanity.Value, trailMaxInsanity.Value, maxTrailAmount.Value);

    /// <summary>Nothing below the start; from there a straight rise to the full amount at the maximum (none when the two meet).</summary>
    public static float TrailRule(float level, float start, float max, float full)
    {
        if (level < start) return 0f;
        if (start == max) return 0f;
        return full * Math.Clamp((level - start) / (max - start), 0f, 1f);
    }
}
