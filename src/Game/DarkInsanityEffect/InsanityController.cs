/*
 * Carries the insanity level from a public field into a volume component, and the measured sanity
 * drain back out of it. Start registers the controller as the current one and runs Initialize,
 * which finds or builds a global volume with an insanity component in its profile. Update then
 * copies the settings in and reads the drain volume, which StoreDrainVolume has put into the same
 * component through the static reference. The camera sway reads the level straight from the
 * controller, without the volume.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// Owns the global insanity volume and writes into it, every frame, the level the darkness detector gives it
/// and whether sanity is being lost; the waves, the zoom pulse and the trail are drawn from there.
/// </summary>
public sealed class InsanityController : Behaviour
{
    private const string LogTag = "[InsanityController] ";

    public float insanityLevel;
    public float waveAlphaMultiplier = 1f;
    public float waveSpeedMultiplier = 1f;
    public float zoomAlphaMultiplier = 1f;
    public float ampMapAnimSpeed = 0.15f;
    /// <summary>
    /// Must be on when Initialize runs, since the trail component is looked up or added there and
    /// Update skips the trail without it.
    /// </summary>
    public bool enableImageTrail;
    public float trailStartInsanity = 0.85f;
    public float trailMaxInsanity = 1f;
    public float maxTrailAmount = 0.4f;
    public bool simulateSanityLoss;
    /// <summary>
    /// An output: Update overwrites it with the component's value.
    /// </summary>
    public float sanityDrainVolume;
    public Volume? targetVolume;
    public VolumeProfile? volumeProfile;
    /// <summary>
    /// Filled by the sway's own Start when left empty.
    /// </summary>
    public InsanityCameraSway? cameraSway;

    private InsanityVolumeComponent? volumeComponent;
    private ImageTrailVolumeComponent? imageTrailComponent;
    private bool initialized;

    internal InsanityVolumeComponent? VolumeComponent => volumeComponent;
    internal ImageTrailVolumeComponent? TrailComponent => imageTrailComponent;

    private static InsanityController? s_current;

    protected override void Start()
    {
        s_current = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        // The identity check keeps a controller that started later registered when an older one is
        // destroyed.
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>The pass's drain volume, kept in the controller's own component so it carries to the next frame's blend.</summary>
    internal static void StoreDrainVolume(float value)
    {
        var c = s_current;
        if (c != null && c.volumeComponent != null) c.volumeComponent.sanityDrainVolume.Value = value;
    }

    [ResetStatics]
    private static void ResetStatics() => s_current = null;

    private void Initialize()
    {
        if (initialized) return;
        // Only an enabled global volume will do: a local or switched-off one would leave the effect unseen.
        var volume = targetVolume;
        // The null test comes first because the others read the volume; a rejected target is
        // replaced by a search, then by a new volume.
        if (volume == null || !volume.IsGlobal || !volume.Enabled || !volume.SceneObject.ActiveInHierarchy) volume = FindGlobalVolume();
        if (volume == null)
        {
            volume = new SceneObject("Insanity Volume").AddComponent<Volume>();
            volume.IsGlobal = true;
            volume.Priority = 100f;
        }
        targetVolume = volume;
        // A profile already on the volume wins; volumeProfile is used just when there is none.
        if (volume.SharedProfile == null) volume.SharedProfile = volumeProfile ?? new VolumeProfile();
        var profile = volume.SharedProfile!;

        if (!profile.TryGet<InsanityVolumeComponent>(out var insanity)) insanity = profile.Add<InsanityVolumeComponent>(overrides: true);
        // A component found in the profile may have overrides switched off, and its values would
        // then not count in the blend.
        insanity.SetAllOverridesTo(true);
        volumeComponent = insanity;
        WriteSettings();
        if (enableImageTrail)
        {
            if (!profile.TryGet<ImageTrailVolumeComponent>(out var trail)) trail = profile.Add<ImageTrailVolumeComponent>(overrides: true);
            trail.SetAllOverridesTo(true);
            trail.trailStartInsanity.Value = trailStartInsanity;
            trail.trailMaxInsanity.Value = trailMaxInsanity;
            trail.maxTrailAmount.Value = maxTrailAmount;
            imageTrailComponent = trail;
        }
        // Set last, so an Initialize that throws midway is tried again by Update.
        initialized = true;
        Log.Info(LogTag + "Initialized successfully!", this);
        Log.Info(LogTag + "Volume: " + volume.SceneObject.Name + ", IsGlobal: " + (volume.IsGlobal ? "True" : "False") + ", Priority: " + volume.Priority, this);
    }

    private static Volume? FindGlobalVolume()
    {
        var all = new List<Volume>();
        Engine.Current?.Scenes.FindAll(all);
        foreach (var v in all) if (v.IsGlobal && v.Enabled) return v;
        return null;
    }

    protected override void Update()
    {
        if (!initialized) Initialize();
        if (volumeComponent == null) return;
        WriteSettings();
        volumeComponent.simulateSanityLoss.Value = simulateSanityLoss;
        // Read back rather than written, so the value stored by the pass survives WriteSettings.
        sanityDrainVolume = volumeComponent.sanityDrainVolume.Value;
        if (enableImageTrail && imageTrailComponent != null)
            imageTrailComponent.trailAmount.Value = ImageTrailVolumeComponent.TrailRule(insanityLevel, trailStartInsanity, trailMaxInsanity, maxTrailAmount);
    }

    /// <summary>
    /// Needs volumeComponent to be set, as both callers ensure.
    /// </summary>
    private void WriteSettings()
    {
        var c = volumeComponent!;
        c.insanityLevel.Value = insanityLevel;
        c.waveAlphaMultiplier.Value = waveAlphaMultiplier;
        c.waveSpeedMultiplier.Value = waveSpeedMultiplier;
        c.zoomAlphaMultiplier.Value = zoomAlphaMultiplier;
        c.ampMapAnimSpeed.Value = ampMapAnimSpeed;
    }

    public void SetInsanityLevel(float level, bool instant)
    {
        // A level of 1.3 is kept as 1; writing the field directly skips this clamp.
        insanityLevel = Math.Clamp(level, 0f, 1f);
        // Without instant, the component gets the level at the next Update.
        if (instant && volumeComponent != null) volumeComponent.insanityLevel.Value = insanityLevel;
    }

    public void TriggerSanityLoss() => simulateSanityLoss = true;
    public void StopSanityLoss() => simulateSanityLoss = false;

    public void Reset()
    {
        insanityLevel = 0f;
        simulateSanityLoss = false;
        sanityDrainVolume = 0f;
        if (volumeComponent == null) return;
        volumeComponent.insanityLevel.Value = 0f;
        volumeComponent.simulateSanityLoss.Value = false;
        // Cleared here as well as in the field: a leftover 0.6 would be copied back by the next
        // Update.
        volumeComponent.sanityDrainVolume.Value = 0f;
    }

    public float GetSanityDrainVolume() => sanityDrainVolume;
}

/// <summary>The camera sway that follows the insanity level (its pivot sits between the camera holder and the camera).</summary>
public sealed class InsanityCameraSway : Behaviour
{
}
