using System.Collections;
using System.Globalization;
using Lantern;

namespace HollowHours;

/// <summary>
/// Owns the player's sanity (0 to <see cref="maxSanity"/>). Every frame it measures the light at the player
/// (PlayerDarknessDetector.Sampling.cs), smooths it, drains sanity in darkness behind a slow ramp, regenerates
/// it below <see cref="sanityRegainLimit"/>, rescues the player after a long stay at critical sanity, handles
/// zero sanity (collapse, hard-mode death or a silent reset) and raises its five events. Enemies take sanity
/// through <see cref="DamageSanity"/>. Sits on the player object.
/// </summary>
public sealed partial class PlayerDarknessDetector : Behaviour
{
    private const string LogTag = "[DarknessDetector] ";
    // Ramp rates of the drain multiplier, per second: 10 s to build up, 3.3 s to decay.
    private const float RampUpPerSecond = 0.1f, RampDownPerSecond = 0.3f;
    // The latches re-arm this far above their limits.
    private const float RearmMargin = 5f;

    // ---- scene values ----

    public DetectionMethod detectionMethod = DetectionMethod.LightProbes;
    /// <summary>Smoothed light strictly below this is darkness (0 to 1).</summary>
    public float darknessThreshold = 0.15f;
    /// <summary>Light at or below this drains at full depth (0 to 1).</summary>
    public float fullDarknessThreshold = 0.05f;
    public float maxSanity = 100f;
    /// <summary>The sanity value; set to <see cref="maxSanity"/> at start.</summary>
    public float currentSanity = 100f;
    /// <summary>Sanity below which the insanity level starts to rise.</summary>
    public float sanityEffectsStart = 80f;
    public float sanityVeryLowLimit = 25f;
    /// <summary>The critical threshold.</summary>
    public float sanityLowLimit = 10f;
    /// <summary>Longest stay strictly between 0 and the critical threshold before the forced recovery, seconds of scaled time.</summary>
    public float sanityLowLimitMaxTime = 45f;
    /// <summary>Sanity given back after a collapse, a forced recovery, or zero sanity without a collapse.</summary>
    public float sanityLowNewSanityAmount = 37f;
    /// <summary>Regeneration runs only below this and never lifts sanity above it.</summary>
    public float sanityRegainLimit = 51f;
    /// <summary>Regeneration, sanity per second.</summary>
    public float sanityRegainSpeed = 0.75f;
    /// <summary>Darkness drain at full ramp and full depth, sanity per second.</summary>
    public float sanityLossPerSecond = 0.18f;
    public bool sanityDrainDisabled;
    /// <summary>Off where darkness is harmless: blocks the drain.</summary>
    public bool inDarknessEffectsActive = true;
    public bool emotionFlashActive;
    public bool flashbackActive;
    /// <summary>Zero sanity starts the collapse.</summary>
    public bool enableCollapse = true;
    /// <summary>Length of the collapse blackout, seconds of scaled time.</summary>
    public float collapseBlackoutDuration = 3f;
    /// <summary>Zero sanity raises <see cref="OnDeath"/> (once, until <see cref="ResetSanity"/>) instead of collapsing.</summary>
    public bool hardModeInstantDeath;
    public bool debugLogging;
    /// <summary>Period of the status line, seconds of scaled time.</summary>
    public float debugLogInterval = 1f;

    // ---- run-time state (read by the sanity module and the debug tools) ----

    public bool isInDarkness;
    /// <summary>The smoothed light level.</summary>
    public float currentLightLevel = 1f;
    /// <summary>0 to 1, eased toward the level the sanity gives.</summary>
    public float currentInsanityLevel;
    /// <summary>The drain ramp, 0 to 1.</summary>
    public float sanityLossMul;
    /// <summary>Seconds spent strictly between 0 and <see cref="sanityLowLimit"/>.</summary>
    public float atLowSanityCount;
    /// <summary>Drain minus regeneration of the last frame, sanity per second; positive while losing.</summary>
    public float currentNetDrain;
    /// <summary>True from a collapse until its blackout ends; the frame step and damage are suspended.</summary>
    public bool isCollapsed;

    private float smoothedLightLevel = 1f;
    private float currentWaveAlpha;
    private bool hasTriggeredVeryLow, hasTriggeredCritical;
    // Hard-mode death happened: later zeros raise nothing until ResetSanity.
    private bool hasTriggeredDeath;
    private bool wasInDarkness;
    private float lastDebugLogTime;

    // ---- events ----

    public event Action? OnSanityVeryLow;
    public event Action? OnSanityCritical;
    public event Action? OnCollapse;
    public event Action? OnRecovery;
    public event Action? OnDeath;

    // ---- the screen-effect controller: linked where it exists (a partial of this class), skipped until then ----

    /// <summary>Fills the controller (and its camera sway) by type search; sets <paramref name="found"/> when there is one.</summary>
    partial void LinkInsanityController(ref bool found);
    partial void WriteInsanityController(float insanityLevel, bool simulateSanityLoss);
    partial void SetControllerSanityLoss(bool simulateSanityLoss);
    partial void ResetInsanityController();

    protected override void Start()
    {
        bool found = false;
        LinkInsanityController(ref found);
        if (!found) Log.Warning(LogTag + "No InsanityController found in scene!", this);

        var probes = RenderSettings.Current.LightProbes;
        hasLightProbes = probes is not null && probes.Count > 0;
        if (detectionMethod == DetectionMethod.LightProbes && !hasLightProbes)
            Log.Warning(LogTag + "LightProbes method selected but the scene has no light probes! Add light probes and bake them, or choose ManualLightDistance.", this);
        var mover = GetComponentInParent<CharacterController>();
        ownBody = mover != null ? mover.Transform : Transform;
        RefreshSceneLights();

        smoothedLightLevel = 1f;
        currentSanity = maxSanity;
        sanityLossMul = 0f;
        atLowSanityCount = 0f;

        Log.Info(LogTag + "Initialized with AUTHENTIC Morvale mechanics!", this);
        Log.Info(Format(LogTag + "Method: {0}, HasLightProbes: {1}, Lights found: {2}", detectionMethod, hasLightProbes ? "True" : "False", sceneLights.Count), this);
        Log.Info(Format(LogTag + "Thresholds - EffectsStart: {0}, VeryLow: {1}, Critical: {2}, RegenCap: {3}",
            sanityEffectsStart, sanityVeryLowLimit, sanityLowLimit, sanityRegainLimit), this);
    }

    protected override void Update()
    {
        if (isCollapsed) return;
        float dt = Time.DeltaTime;

        float light = SampleLightLevel();
        smoothedLightLevel += (light - smoothedLightLevel) * MathUtil.Clamp01(5f * dt);
        currentLightLevel = smoothedLightLevel;
        isInDarkness = smoothedLightLevel < darknessThreshold;

        // A blocked drain must not build a ramp that bites the moment the block lifts.
        if (IsDrainBlocked()) sanityLossMul = 0f;
        else if (isInDarkness) sanityLossMul = MathF.Min(sanityLossMul + RampUpPerSecond * dt, 1f);
        else sanityLossMul = MathF.Max(sanityLossMul - RampDownPerSecond * dt, 0f);

        UpdateSanityMorvale(dt);

        float target = sanityEffectsStart > 0f
            ? MathUtil.Clamp01(1f - currentSanity / sanityEffectsStart)
            : (currentSanity <= 0f ? 1f : 0f);
        currentWaveAlpha = MathUtil.MoveTowards(currentWaveAlpha, target, dt);
        currentInsanityLevel = currentWaveAlpha;

        WriteInsanityController(MathUtil.Clamp01(currentInsanityLevel), sanityLossMul > 0.1f);
        CheckThresholds();
        if (debugLogging) DebugLog();
    }

    // Drain in darkness, regeneration below the cap, the critical rescue and zero sanity.
    private void UpdateSanityMorvale(float dt)
    {
        float drainRate = 0f;
        if (!IsDrainBlocked() && sanityLossMul > 0f)
        {
            float depth = darknessThreshold == fullDarknessThreshold
                ? 0f
                : MathUtil.Clamp01((currentLightLevel - darknessThreshold) / (fullDarknessThreshold - darknessThreshold));
            drainRate = sanityLossPerSecond * sanityLossMul * (0.5f + 0.5f * depth);
        }
        float regenRate = currentSanity < sanityRegainLimit ? sanityRegainSpeed : 0f;
        float drain = drainRate * dt, regen = regenRate * dt;

        currentSanity = MathF.Min(currentSanity + regen - drain, maxSanity);
        // Regeneration started below the cap this frame, so it may not carry sanity past it.
        if (regen > 0f && currentSanity > sanityRegainLimit) currentSanity = sanityRegainLimit;
        currentNetDrain = drainRate - regenRate;

        if (currentSanity > 0f && currentSanity < sanityLowLimit)
        {
            atLowSanityCount += dt;
            if (atLowSanityCount > sanityLowLimitMaxTime)
            {
                Log.Info(Format(LogTag + "Forced recovery after {0}s at critical sanity!", sanityLowLimitMaxTime), this);
                atLowSanityCount = 0f;
                currentSanity = sanityLowNewSanityAmount;
                OnRecovery?.Invoke();
            }
        }
        else atLowSanityCount = 0f;

        if (currentSanity <= 0f && !isCollapsed)
        {
            currentSanity = 0f;
            ZeroSanity(LogTag + "DEATH - Hard mode, sanity reached 0!");
        }
    }

    // The outcome of zero sanity, shared by the frame step and DamageSanity.
    private void ZeroSanity(string deathLog)
    {
        if (hardModeInstantDeath)
        {
            if (hasTriggeredDeath) return;
            hasTriggeredDeath = true;
            Log.Info(deathLog, this);
            OnDeath?.Invoke();
            return;
        }
        if (enableCollapse)
        {
            StartRoutine(CollapseRoutine());
            return;
        }
        currentSanity = sanityLowNewSanityAmount;
    }

    private IEnumerator CollapseRoutine()
    {
        isCollapsed = true;
        Log.Info(LogTag + "COLLAPSE - Player blacking out...", this);
        OnCollapse?.Invoke();

        yield return Wait.Seconds(collapseBlackoutDuration);

        sanityLossMul = 0f;
        atLowSanityCount = 0f;
        isCollapsed = false;
        currentSanity = sanityLowNewSanityAmount;
        Log.Info(Format(LogTag + "Recovery - Sanity restored to {0}", sanityLowNewSanityAmount), this);
        OnRecovery?.Invoke();
    }

    private void CheckThresholds()
    {
        if (currentSanity <= sanityVeryLowLimit)
        {
            if (!hasTriggeredVeryLow)
            {
                hasTriggeredVeryLow = true;
                Log.Info(LogTag + "SANITY VERY LOW! Player is panting...", this);
                OnSanityVeryLow?.Invoke();
            }
        }
        else if (currentSanity > sanityVeryLowLimit + RearmMargin) hasTriggeredVeryLow = false;

        if (currentSanity <= sanityLowLimit)
        {
            if (!hasTriggeredCritical)
            {
                hasTriggeredCritical = true;
                Log.Info(LogTag + "SANITY CRITICAL! Collapse timer started...", this);
                OnSanityCritical?.Invoke();
            }
        }
        else if (currentSanity > sanityLowLimit + RearmMargin) hasTriggeredCritical = false;
    }

    private void DebugLog()
    {
        if (isInDarkness != wasInDarkness)
        {
            Log.Info(Format(LogTag + "Player is now {0} - Light Level: {1:F3}", isInDarkness ? "IN DARKNESS" : "in light", currentLightLevel), this);
            wasInDarkness = isInDarkness;
        }
        float now = Time.Now;
        if (now - lastDebugLogTime < debugLogInterval) return;
        lastDebugLogTime = now;
        string net = currentNetDrain > 0.001f ? Format("LOSING {0:F3}/s", currentNetDrain)
            : currentNetDrain < -0.001f ? Format("GAINING {0:F3}/s", -currentNetDrain)
            : "STABLE";
        Log.Info(Format(LogTag + "Sanity: {0:F1} | ", currentSanity)
            + Format("DrainMul: {0:F2} | Net: {1} | ", sanityLossMul, net)
            + Format("InDark: {0} | Disabled: {1}", isInDarkness ? "True" : "False", sanityDrainDisabled ? "True" : "False"), this);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- operations ----

    /// <summary>
    /// Takes sanity (not below 0); ignored during a collapse blackout. At 0 it applies the zero-sanity outcome
    /// at once: the collapse, or the hard-mode death.
    /// </summary>
    public void DamageSanity(float amount)
    {
        if (isCollapsed) return;
        currentSanity = MathF.Max(currentSanity - amount, 0f);
        SetControllerSanityLoss(true);
        // Enemies drain every frame: the line is for tuning sessions only.
        if (debugLogging) Log.Info(Format(LogTag + "Sanity damaged by {0}. Current: {1:F1}", amount, currentSanity), this);
        if (currentSanity <= 0f) ZeroSanity(LogTag + "DEATH - Hard mode, sanity reached 0 from damage!");
    }

    public void HealSanity(float amount) => currentSanity = MathF.Min(currentSanity + amount, maxSanity);

    /// <summary>Heals up to <see cref="sanityRegainLimit"/>; a sanity above it is lowered to it.</summary>
    public void HealSanityCapped(float amount) => currentSanity = MathF.Min(currentSanity + amount, sanityRegainLimit);

    public void SetSanity(float value) => currentSanity = Math.Clamp(value, 0f, MathF.Max(0f, maxSanity));

    /// <summary>Full sanity, threshold latches and the hard-mode death re-armed, effects and ramps cleared.</summary>
    public void ResetSanity()
    {
        currentSanity = maxSanity;
        hasTriggeredVeryLow = false;
        hasTriggeredCritical = false;
        hasTriggeredDeath = false;
        currentInsanityLevel = 0f;
        currentWaveAlpha = 0f;
        sanityLossMul = 0f;
        atLowSanityCount = 0f;
        currentNetDrain = 0f;
        ResetInsanityController();
    }

    public void SetSanityDrainDisabled(bool disabled)
    {
        sanityDrainDisabled = disabled;
        if (disabled) Log.Info(LogTag + "Sanity drain DISABLED by script", this);
    }

    public void SetInDarknessEffectsActive(bool active)
    {
        inDarknessEffectsActive = active;
        if (active) return;
        sanityLossMul = 0f;
        Log.Info(LogTag + "Darkness effects DISABLED for this area", this);
    }

    public void SetFlashbackActive(bool active) => flashbackActive = active;
    public void SetEmotionFlashActive(bool active) => emotionFlashActive = active;

    public bool IsDrainBlocked() => !inDarknessEffectsActive || sanityDrainDisabled || flashbackActive || emotionFlashActive;

    public bool IsInDarkness() => isInDarkness;
    public float GetLightLevel() => currentLightLevel;
    public float GetSanity() => currentSanity;
    public float GetInsanityLevel() => currentInsanityLevel;
    /// <summary>The drain ramp, 0 to 1.</summary>
    public float GetDrainMultiplier() => sanityLossMul;
    /// <summary>Net drain, sanity per second; positive while losing.</summary>
    public float GetNetDrainRate() => currentNetDrain;
    /// <summary>Sanity as a percentage of <see cref="maxSanity"/>; 0 when the maximum is not positive.</summary>
    public float GetSanityPercent() => maxSanity > 0f ? currentSanity / maxSanity * 100f : 0f;
    public bool IsVeryLow() => currentSanity <= sanityVeryLowLimit;
    /// <summary>The very-low event has been raised for this stay at low sanity (its latch is set).</summary>
    public bool HasSignalledVeryLow => hasTriggeredVeryLow;
    public bool IsCritical() => currentSanity <= sanityLowLimit;
}
