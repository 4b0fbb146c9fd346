using System.Numerics;

namespace Lantern;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    public float StartSize;
    /// <summary>Its size now, after the size-over-life curve.</summary>
    public float Size;
    /// <summary>Its colour now, after the colour-over-life blend.</summary>
    public Color Color;
    /// <summary>Its own steady drift (the velocity-over-life range), added to <see cref="Velocity"/> when it moves.</summary>
    public Vector3 Drift;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
