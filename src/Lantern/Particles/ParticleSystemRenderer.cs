namespace Lantern;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object in the 3D world: one camera-facing quad per live
/// particle, through <see cref="Renderer.SharedMaterial"/> (its main texture, "_TintColor" and the particle's
/// colour), after the transparent surfaces. Without a material nothing is drawn.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Largest size of a particle on screen, as a fraction of the screen's height.</summary>
    public float MaxParticleSize { get; set; } = 0.5f;
    /// <summary>Smallest size on screen, as a fraction of the screen's height.</summary>
    public float MinParticleSize { get; set; }

    /// <summary>The particles are placed in world space; the renderer has no mesh bounds of its own.</summary>
    public override Bounds LocalBounds => default;
}
