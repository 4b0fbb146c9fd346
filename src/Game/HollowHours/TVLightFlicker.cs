using Lantern;

namespace HollowHours;

/// <summary>The television's glow on the room: its light's intensity wavers like a changing picture.</summary>
public sealed class TVLightFlicker : Behaviour
{
    public Light? targetLight;
    public float baseIntensity = 1.2f;
    /// <summary>Share of the intensity the flicker takes away at most, 0..1.</summary>
    public float flickerAmount = 0.45f;
    /// <summary>Changes per second.</summary>
    public float flickerSpeed = 7f;

    protected override void Awake()
    {
        if (targetLight == null) targetLight = GetComponent<Light>();
    }

    protected override void Update()
    {
        if (targetLight == null) return;
        float n = Noise.Perlin(Time.UnscaledTime * flickerSpeed, 0.37f);
        targetLight.Intensity = baseIntensity * (1f - flickerAmount * n);
    }
}
