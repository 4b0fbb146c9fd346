using System.Numerics;

namespace Lantern;

/// <summary>
/// The built-in lens: barrel (positive intensity) or pincushion (negative) distortion about a centre, with
/// per-axis multipliers and a scale that zooms in to hide the bent borders.
/// </summary>
public sealed class LensDistortion : VolumeComponent
{
    public ClampedFloatParameter intensity = new(0f, -1f, 1f);
    public ClampedFloatParameter xMultiplier = new(1f, 0f, 1f);
    public ClampedFloatParameter yMultiplier = new(1f, 0f, 1f);
    /// <summary>Centre of the distortion in screen fractions.</summary>
    public Vector2Parameter center = new(new Vector2(0.5f, 0.5f));
    public ClampedFloatParameter scale = new(1f, 0.01f, 5f);

    public override bool IsActive() => Active && (MathF.Abs(intensity.Value) > 0f || scale.Value != 1f);
}

/// <summary>The built-in colour grade: a filter colour the image is multiplied by.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    public ColorParameter colorFilter = new(Color.White);

    public override bool IsActive() => Active && colorFilter.Value != Color.White;
}
