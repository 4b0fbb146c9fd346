/*
 * Builds and drives a looping particle effect on its own scene object. Awake finds or adds the
 * components, then SetUp writes the public settings into the particle system, makes a private
 * material and starts playing. From then on Update measures the camera distance at intervals and
 * hands it to ApplyDistance, which scales the particle cap or stops and restarts emission. The
 * public settings used by SetUp are copied, so later edits to them show only after
 * RefreshSettings. SetActive, ClearAndStop, SetUp and ApplyDistance share isVisible, and
 * ApplyDistance relies on it to act only on a change.
 */
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// A few glowing motes floating round an item, on a small additive particle system of its own that thins out
/// with the distance to the camera and stops beyond <see cref="fadeEndDistance"/>.
/// </summary>
public sealed class ItemGlowParticles : Behaviour
{
    public int maxParticles = 8;
    public float particleSize = 0.06f;
    public float particleSpeed = 0.06f;
    public float particleLifetime = 4f;
    public Vector3 emissionBoxSize = new(0.4f, 0.25f, 0.4f);
    public Color glowColor = new(0.8f, 0.9f, 1f, 1f);
    public float glowIntensity = 1.2f;
    public bool useDistanceLOD = true;
    public float fadeStartDistance = 8f;
    public float fadeEndDistance = 15f;
    /// <summary>
    /// Seconds of game time between distance checks; 0 or less checks on each Update.
    /// </summary>
    public float lodUpdateInterval = 0.3f;

    /// <summary>
    /// In order of preference: SetUp takes the first one that Shader.Find returns.
    /// </summary>
    private static readonly string[] ShaderNames = { "Mobile/Particles/Additive", "Particles/Standard Unlit", "Legacy Shaders/Particles/Additive" };
    private static readonly int TintColorId = Shader.PropertyToID("_TintColor");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int SoftParticlesId = Shader.PropertyToID("_SoftParticlesEnabled");
    private static readonly int MaxScreenSizeId = Shader.PropertyToID("_MaxScreenSize");

    [NonSerialized] private ParticleSystem? _system;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Transform? cachedCameraTransform;
    [NonSerialized] private bool _cameraLooked;
    [NonSerialized] private float lodTimer;
    /// <summary>
    /// The full budget as of the last SetUp. ApplyDistance scales from this and not from the
    /// system's MaxParticles, which it overwrites; otherwise the thinning would compound with each
    /// check.
    /// </summary>
    [NonSerialized] private int baseMaxParticles;
    [NonSerialized] private bool isVisible = true;

    public bool IsVisible => isVisible;
    /// <summary>The particle budget now (after the distance thinning).</summary>
    public int CurrentBudget => _system != null ? _system.MaxParticles : 0;
    public ParticleSystem? System => _system;

    protected override void Awake()
    {
        _system = SceneObject.GetComponent<ParticleSystem>();
        if (_system == null) _system = SceneObject.AddComponent<ParticleSystem>();
        // The engine's particle renderer draws the motes through the mesh renderer it keeps beside it.
        if (SceneObject.GetComponent<ParticleRenderer>() == null) SceneObject.AddComponent<ParticleRenderer>();
        // Fetched only after the particle renderer is present, since that component brings the
        // mesh renderer used here.
        _renderer = SceneObject.GetComponent<MeshRenderer>();
        SetUp();
    }

    /// <summary>Takes the budget from <see cref="maxParticles"/> again and sets the system up anew.</summary>
    public void RefreshSettings() => SetUp();

    /// <summary>True: plays and counts as visible; false: stops emitting (live motes fade out) and invisible.</summary>
    public void SetActive(bool active)
    {
        if (_system == null) return;
        if (active) { if (!_system.IsPlaying) _system.Play(); }
        else _system.Stop();
        isVisible = active;
    }

    /// <summary>Stops, removes every mote and counts as invisible.</summary>
    public void ClearAndStop()
    {
        if (_system == null) return;
        _system.Stop();
        _system.Clear();
        isVisible = false;
    }

    private void SetUp()
    {
        var ps = _system;
        if (ps == null) return;
        baseMaxParticles = Math.Max(1, maxParticles);
        // Stopped and emptied first, so no mote born under the old settings lives on among the new
        // ones.
        ps.Stop();
        ps.Clear();
        ps.Looping = true;
        ps.Duration = Math.Max(0.1f, particleLifetime);
        ps.MinLifetime = ps.MaxLifetime = particleLifetime;
        ps.MinSpeed = ps.MaxSpeed = particleSpeed;
        ps.MinSize = ps.MaxSize = particleSize;
        ps.MaxParticles = baseMaxParticles;
        ps.SimulateInLocalSpace = true;
        ps.Gravity = Vector3.Zero;
        ps.StartColor = ps.EndColor = glowColor;
        // A lifetime of 0 would ask for endless motes a second.
        ps.RateOverTime = particleLifetime > 0f ? baseMaxParticles / (particleLifetime * 0.6f) : 0f;
        ps.ShapeBox = emissionBoxSize;
        ps.MinDriftY = -0.3f * particleSpeed;
        ps.MaxDriftY = 0.3f * particleSpeed;
        ps.NoiseStrength = 0.2f * particleSpeed;
        ps.NoiseFrequency = 0.4f;
        ps.NoiseScrollSpeed = 0.08f;
        // Each mote fades in over the first fifth of its life (0.8 s of 4 s) and back to 0 by its
        // end, so none pops in or out.
        ps.AlphaOverLifetime = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(1f, 0f));
        ps.SizeOverLifetime = null;

        if (_renderer != null)
        {
            _renderer.ShadowCastingMode = ShadowCastingMode.Off;
            _renderer.ReceiveShadows = false;
            Shader? shader = null;
            foreach (var name in ShaderNames) { shader = Shader.Find(name); if (shader is not null) break; }
            if (shader is null) Log.Warning("ItemGlowParticles: Could not find a suitable particle shader.", this);
            else
            {
                // SetUp can run again, so the material from the previous run is destroyed before
                // its reference is replaced.
                if (_material is not null) Destroy(_material);
                _material = new Material(shader) { Name = "ItemGlow" };
                var c = glowColor;
                float k = glowIntensity;
                // Half the strength of the _Color value below: a red of 0.8 at intensity 1.2 gives
                // 0.48 here and 0.96 there.
                _material.SetColor(TintColorId, new Color(c.R * k * 0.5f, c.G * k * 0.5f, c.B * k * 0.5f, c.A * k * 0.5f));
                _material.SetColor(ColorId, new Color(c.R * k, c.G * k, c.B * k, c.A * k));
                if (_material.HasProperty(SoftParticlesId)) _material.SetFloat(SoftParticlesId, 0f);
                if (_material.HasProperty(MaxScreenSizeId)) _material.SetFloat(MaxScreenSizeId, 0.3f);
                _renderer.SharedMaterial = _material;
            }
        }
        ps.Play();
        isVisible = true;
    }

    protected override void Update()
    {
        if (!_cameraLooked)
        {
            // Set before the lookup, so the search happens once even when it finds no camera; the
            // distance check is then skipped and the full budget stays.
            _cameraLooked = true;
            var main = Camera.Main;
            cachedCameraTransform = main != null ? main.Transform : null;
        }
        if (!useDistanceLOD || cachedCameraTransform == null || _system == null) return;
        lodTimer += Time.DeltaTime;
        if (lodTimer < lodUpdateInterval) return;
        lodTimer = 0f;
        ApplyDistance(Vector3.Distance(Transform.Position, cachedCameraTransform.Position));
    }

    /// <summary>The distance check: full budget near, thinner further off, stopped at the far end.</summary>
    internal void ApplyDistance(float d)
    {
        var ps = _system;
        if (ps == null) return;
        if (d >= fadeEndDistance)
        {
            // Stops without clearing, so live motes can finish their fade.
            if (isVisible) { ps.Stop(); isVisible = false; }
            return;
        }
        if (!isVisible) { ps.Play(); isVisible = true; }
        if (d < fadeStartDistance) { ps.MaxParticles = baseMaxParticles; return; }
        float span = fadeEndDistance - fadeStartDistance;
        // Guarded: equal distances leave no band to thin across.
        float keep = span > 0f ? 1f - (d - fadeStartDistance) / span : 0f;
        // Halfway through the default band, at 11.5, keep is 0.5 and the budget 4. Near the far
        // end rounding would reach 0, so 2 is the floor until the cut-off.
        ps.MaxParticles = Math.Max(2, (int)MathF.Round(keep * baseMaxParticles, MidpointRounding.ToEven));
    }

    protected override void OnDestroy()
    {
        // The material was created here with new, so this component has to destroy it.
        if (_material is not null) Destroy(_material);
        _material = null;
    }
}
