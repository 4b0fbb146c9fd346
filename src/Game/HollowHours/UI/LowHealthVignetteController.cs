using Lantern;

namespace HollowHours;

/// <summary>
/// The gameplay scene's one full-screen danger vignette: a raw image drawn with its own copy of the vignette
/// material, hidden until an enemy forces it on. Each threat keeps its own request; the strongest one shows, and
/// the pulse runs on a phase carried between calls in unscaled time, so it goes on pulsing while the game is
/// paused and never jumps when the intensity changes.
/// </summary>
public sealed class LowHealthVignetteController : Behaviour
{
    public const string IntensityName = "_VignetteIntensity", RadiusName = "_VignetteRadius",
        CornerBoostName = "_CornerBoost", EdgeBlendName = "_EdgeBlend";

    private static readonly int IntensityID = Shader.PropertyToID(IntensityName);
    private static readonly int RadiusID = Shader.PropertyToID(RadiusName);
    private static readonly int CornerBoostID = Shader.PropertyToID(CornerBoostName);
    private static readonly int EdgeBlendID = Shader.PropertyToID(EdgeBlendName);
    // The key of requests made without an owner (the single-caller form).
    private static readonly object AnonymousOwner = new();

    /// <summary>The scene's vignette: the latest one created.</summary>
    public static LowHealthVignetteController? Instance { get; private set; }

    // ---- scene values ----

    public RawImage? vignetteImage;
    /// <summary>Health fraction below which the health-driven form shows.</summary>
    public float healthThreshold = 0.35f;
    /// <summary>Pulse rate, radians per second before the intensity factor (i + 1).</summary>
    public float pulseSpeed = 2.5f;
    public float pulseMinAlpha = 0.4f;
    public float pulseMaxAlpha = 0.85f;
    /// <summary>"_VignetteRadius" at full intensity.</summary>
    public float radiusShrinkAtZero = 0.25f;
    /// <summary>"_CornerBoost" at full intensity.</summary>
    public float cornerBoostAtZero = 1.2f;
    /// <summary>"_EdgeBlend" at full intensity.</summary>
    public float edgeBlendAtZero = 0.9f;
    /// <summary>Alpha factor of the health-driven form by severity (0 at the threshold, 1 at no health): it grows with severity.</summary>
    public AnimationCurve intensityCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    // ---- run-time ----

    [NonSerialized] private Material? vignetteMaterial;
    [NonSerialized] private float baseRadius, baseCornerBoost, baseEdgeBlend, baseIntensity;
    [NonSerialized] private bool _forcedActive;
    [NonSerialized] private float _forcedIntensity;
    // Live requests by owner; a handful at most, so a list beats a dictionary.
    [NonSerialized] private readonly List<object> _owners = new();
    [NonSerialized] private readonly List<float> _intensities = new();
    [NonSerialized] private double _phase;
    [NonSerialized] private double _phaseTime = double.NaN;

    /// <summary>Whether an enemy holds the vignette on.</summary>
    public bool IsForcedActive => _forcedActive;
    /// <summary>The intensity shown while forced (the strongest request), 0..1.</summary>
    public float ForcedIntensity => _forcedIntensity;
    /// <summary>The pulse's phase, radians (0..2π).</summary>
    public double PulsePhase => _phase;
    /// <summary>The vignette's own material copy, or null without an image material.</summary>
    public Material? VignetteMaterial => vignetteMaterial;

    [ResetStatics]
    public static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        if (vignetteImage != null)
        {
            var shared = vignetteImage.Material;
            if (shared is not null)
            {
                vignetteMaterial = new Material(shared) { Name = shared.Name + " (Vignette)" };
                vignetteImage.Material = vignetteMaterial;
                baseRadius = vignetteMaterial.GetFloat(RadiusID);
                baseCornerBoost = vignetteMaterial.GetFloat(CornerBoostID);
                baseEdgeBlend = vignetteMaterial.GetFloat(EdgeBlendID);
                baseIntensity = vignetteMaterial.GetFloat(IntensityID);
            }
        }
        Hide();
    }

    protected override void OnDestroy()
    {
        if (vignetteMaterial is { IsDestroyed: false }) Destroy(vignetteMaterial);
        vignetteMaterial = null;
    }

    // ---- forced form ----

    /// <summary>Forces the vignette on at <paramref name="intensity"/> (clamped to 0..1) for this frame; repeat every frame to pulse.</summary>
    public void ForceShow(float intensity) => ForceShow(AnonymousOwner, intensity);

    /// <summary>
    /// <paramref name="owner"/>'s request at <paramref name="intensity"/> (clamped to 0..1), kept until that owner
    /// hides it or the vignette is reset; the strongest request shows. Repeat every frame to pulse.
    /// </summary>
    public void ForceShow(object owner, float intensity)
    {
        ArgumentNullException.ThrowIfNull(owner);
        intensity = float.IsNaN(intensity) ? 0f : Math.Clamp(intensity, 0f, 1f);
        int at = _owners.IndexOf(owner);
        if (at < 0) { _owners.Add(owner); _intensities.Add(intensity); }
        else _intensities[at] = intensity;
        _forcedActive = true;
        _forcedIntensity = Strongest();
        ApplyForced();
    }

    /// <summary>Only when forced: drops every request and hides the image.</summary>
    public void ForceHide()
    {
        if (!_forcedActive) return;
        ClearForced();
        Hide();
    }

    /// <summary>Drops <paramref name="owner"/>'s request; the vignette hides when no request is left, else shows the strongest.</summary>
    public void ForceHide(object owner)
    {
        int at = owner is null ? -1 : _owners.IndexOf(owner);
        if (at < 0) return;
        _owners.RemoveAt(at);
        _intensities.RemoveAt(at);
        if (_owners.Count == 0) { ClearForced(); Hide(); return; }
        _forcedIntensity = Strongest();
        ApplyForced();
    }

    /// <summary>Clears every request and hides the image, forced or not.</summary>
    public void ResetVignette()
    {
        ClearForced();
        Hide();
    }

    // ---- health-driven form ----

    /// <summary>Shows the vignette by health (0..1) while it is below <see cref="healthThreshold"/>; a forced vignette wins.</summary>
    public void UpdateHealth(float healthPercent)
    {
        if (_forcedActive) return;
        float h = float.IsNaN(healthPercent) ? 0f : Math.Clamp(healthPercent, 0f, 1f);
        // A threshold of 0 or less never shows (and would divide by it).
        if (!(healthThreshold > 0f) || h >= healthThreshold)
        {
            Hide();
            return;
        }
        float s = Math.Clamp(1f - h / healthThreshold, 0f, 1f);
        float t = AdvancePulse(s);
        Show(intensityCurve.Evaluate(s) * PulseAlpha(t));
        ApplyMaterial(s);
    }

    // ---- applying ----

    private void ApplyForced()
    {
        if (vignetteImage == null || vignetteMaterial is null) return;
        float i = _forcedIntensity;
        float t = AdvancePulse(i);
        Show(i * PulseAlpha(t));
        ApplyMaterial(i);
    }

    /// <summary>
    /// Moves the phase on by the rate at this intensity times the unscaled time since the last call and returns
    /// the pulse (0..1). The first call starts where a phase of rate x time would stand.
    /// </summary>
    private float AdvancePulse(float intensity)
    {
        double now = Engine.Current is { } e ? e.Clock.UnscaledTime : 0d;
        double rate = pulseSpeed * (intensity + 1f);
        double dt = double.IsNaN(_phaseTime) ? now : Math.Max(0d, now - _phaseTime);
        _phaseTime = now;
        _phase = (_phase + rate * dt) % (2d * Math.PI);
        if (!double.IsFinite(_phase)) _phase = 0d;
        return (float)((Math.Sin(_phase) + 1d) * 0.5d);
    }

    private float PulseAlpha(float t) => pulseMinAlpha + (pulseMaxAlpha - pulseMinAlpha) * t;

    private void ApplyMaterial(float i)
    {
        var m = vignetteMaterial;
        if (m is null || m.IsDestroyed) return;
        m.SetFloat(RadiusID, baseRadius + (radiusShrinkAtZero - baseRadius) * i);
        m.SetFloat(IntensityID, baseIntensity + 1.5f * i);
        m.SetFloat(CornerBoostID, baseCornerBoost + (cornerBoostAtZero - baseCornerBoost) * i);
        m.SetFloat(EdgeBlendID, baseEdgeBlend + (edgeBlendAtZero - baseEdgeBlend) * i);
    }

    private void Show(float alpha)
    {
        if (vignetteImage == null) return;
        vignetteImage.Enabled = true;
        vignetteImage.Alpha = alpha;
    }

    private void Hide()
    {
        if (vignetteImage != null) vignetteImage.Enabled = false;
    }

    private void ClearForced()
    {
        _forcedActive = false;
        _forcedIntensity = 0f;
        _owners.Clear();
        _intensities.Clear();
    }

    private float Strongest()
    {
        float max = 0f;
        for (int k = 0; k < _intensities.Count; k++) if (_intensities[k] > max) max = _intensities[k];
        return max;
    }
}
