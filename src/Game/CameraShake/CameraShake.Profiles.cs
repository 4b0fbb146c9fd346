using Lantern;

namespace HollowHours;

public partial class CameraShake
{
    /// <summary>A named set of noise layers for each position and rotation axis.</summary>
    [Serializable]
    public class ShakeProfile
    {
        public string name = "";
        public List<NoiseSettings> xPosNoise = new();
        public List<NoiseSettings> yPosNoise = new();
        public List<NoiseSettings> zPosNoise = new();
        public List<NoiseSettings> xRotNoise = new();
        public List<NoiseSettings> yRotNoise = new();
        public List<NoiseSettings> zRotNoise = new();

        public ShakeProfile() { }
        public ShakeProfile(string name) { this.name = name; }
    }

    /// <summary>One noise layer: Perlin noise in -1..1 (or a curve) times an amplitude.</summary>
    [Serializable]
    public class NoiseSettings
    {
        public bool isEnabled = true;
        /// <summary>Offset into the noise; 0 means not chosen yet, and a random one in 0..1000 is picked.</summary>
        public float noiseSeed;
        public float frequency = 1f;
        public float amplitude = 1f;
        /// <summary>Off: the layer stops adding once the shake has played longer than <see cref="duration"/>.</summary>
        public bool loop = true;
        /// <summary>Seconds; the curve's period when looping.</summary>
        public float duration = 1f;
        public bool useCustomCurve;
        public AnimationCurve customCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
    }
}
