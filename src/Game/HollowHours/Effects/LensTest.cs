using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// A developer test of the lens and the colour filter: drives the lens-distortion override of a volume from a
/// fixed sanity value with noise, and plays a flicker (J), a scare (K) and a return to normal (L).
/// </summary>
public sealed class LensTest : Behaviour
{
    public Volume? volume;
    /// <summary>The sanity value that drives the lens (0..100).</summary>
    public float playerSanity = 50f;
    // Within the override's own range of -1 to 1, so the noise still shows instead of pinning at the bound.
    public float minIntensity = 0f, maxIntensity = -1f;
    public float minXMultiplier = 0f, maxXMultiplier = 1f;
    public float minYMultiplier = 0f, maxYMultiplier = 1f;
    public Vector2 minCenter = new(0.4f, 0.4f), maxCenter = new(0.6f, 0.6f);
    public float minScale = 0.8f, maxScale = 1f;
    public float minSpeed = 1f, maxSpeed = 3f;
    public int flickers = 5;
    public float duration = 1f;
    public bool SanityAuto = true;
    public bool lightsNormal = true;

    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Grey = new(170f / 255f, 170f / 255f, 170f / 255f, 1f);
    public static readonly Color Dark = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    [NonSerialized] private LensDistortion? _lens;
    [NonSerialized] private ColorAdjustments? _color;
    [NonSerialized] private float _startTime;
    [NonSerialized] private Routine? _colorRoutine, _scareRoutine;

    public LensDistortion? Lens => _lens;
    public ColorAdjustments? ColorFilter => _color;

    protected override void Start()
    {
        _startTime = Time.Now;
        var profile = volume != null ? volume.Profile : null;
        // Both overrides are needed; without either the test stays idle.
        if (profile is null || !profile.TryGet(out LensDistortion lens) || !profile.TryGet(out ColorAdjustments color)) return;
        _lens = lens;
        _color = color;
    }

    protected override void Update()
    {
        if (_lens is null || _color is null || !SanityAuto) return;
        float t = Time.Now - _startTime;
        float s = Math.Clamp(1f - playerSanity / 100f, 0f, 1f);
        _lens.intensity.Override(Noise.Perlin(t, 0f) * Lerp(minIntensity, maxIntensity, s));
        float v = Lerp(minSpeed, maxSpeed, s);
        _lens.xMultiplier.Override(Noise.Perlin(t * v, 1f) * Lerp(minXMultiplier, maxXMultiplier, s));
        _lens.yMultiplier.Override(Lerp(minYMultiplier, maxYMultiplier, s) * Noise.Perlin(v * t, 2f));
        float w = Math.Clamp(Noise.Perlin(v * t, 3f), 0f, 1f);
        _lens.center.Override(Vector2.Lerp(minCenter, maxCenter, w));
        _lens.scale.Override(Lerp(minScale, maxScale, w));

        if (Input.GetKeyDown(Key.J)) FlickerLights();
        if (Input.GetKeyDown(Key.K)) ScareScreen();
        if (Input.GetKeyDown(Key.L)) NormalScreen();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Clears <see cref="lightsNormal"/> and flickers the filter white, grey, dark, then red.</summary>
    public void FlickerLights()
    {
        lightsNormal = false;
        StartColor(Flicker(fromRed: false));
    }

    /// <summary>Returns the filter from red through dark and grey to white.</summary>
    public void NormalScreen() => StartColor(Flicker(fromRed: true));

    /// <summary>Takes the lens from the automatic drive for half a second: a punch out, in and back.</summary>
    public void ScareScreen()
    {
        if (_lens is null) return;
        if (_scareRoutine is not null) StopRoutine(_scareRoutine);
        _scareRoutine = StartRoutine(Scare());
    }

    private void StartColor(IEnumerator routine)
    {
        if (_color is null) return;
        // One colour animation at a time: a second would fight the first over the filter.
        if (_colorRoutine is not null) StopRoutine(_colorRoutine);
        _colorRoutine = StartRoutine(routine);
    }

    private IEnumerator Flicker(bool fromRed)
    {
        var c = _color!;
        float cycle = flickers > 0 ? duration / flickers : duration;
        float e = 0f;
        // Guarded: without a cycle length (no duration) the colour goes straight to its end.
        while (cycle > 0f && e < duration)
        {
            e += Time.DeltaTime;
            if (e >= duration) break;
            float p = (e % cycle) / cycle;
            Color col;
            if (e < duration - cycle)
                col = fromRed
                    ? (p < 0.5f ? Color.Lerp(Red, Dark, 2f * p) : Color.Lerp(Dark, Grey, 2f * (p - 0.5f)))
                    : (p < 0.5f ? Color.Lerp(White, Grey, 2f * p) : Color.Lerp(Grey, Dark, 2f * (p - 0.5f)));
            else col = fromRed ? Color.Lerp(Grey, White, p) : Color.Lerp(Dark, Red, p);
            c.colorFilter.Override(col);
            yield return null;
        }
        c.colorFilter.Override(fromRed ? White : Red);
        _colorRoutine = null;
    }

    private IEnumerator Scare()
    {
        var lens = _lens!;
        SanityAuto = false;
        const float total = 0.5f, third = total / 3f;
        float e = 0f;
        while (e < total)
        {
            e += Time.DeltaTime;
            float k = Math.Min(e, total);
            float u = (k % third) / third;
            if (k >= total) u = 1f;
            int part = Math.Min(2, (int)(k / third));
            lens.intensity.Override(part == 0 ? Lerp(0f, 0.4f, u) : part == 1 ? Lerp(0.4f, -0.6f, u) : Lerp(-0.6f, 0f, u));
            yield return null;
        }
        lens.intensity.Override(0f);
        SanityAuto = true;
        _scareRoutine = null;
    }
}
