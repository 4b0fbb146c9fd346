/*
 * Drives a shader's alpha value from the player's distance, easing it towards a target rather than
 * jumping. The first Update runs Initialize, which fetches the material and a player transform;
 * later updates ask TargetAlpha for the goal, move currentAlpha towards it and write the result to
 * the material. The public switches only change the override fields, so their effect appears
 * through the next Update and still fades. If Initialize fails, Update stays idle.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// Fades a highlight shader in as the player comes near the object (optionally only while the player looks at
/// it), with a manual override and a timed flash.
/// </summary>
public sealed class MorvaleHighlightController : Behaviour
{
    public Transform? playerTransform;
    public float activationDistance = 4f;
    public bool useDistanceActivation = true;
    public bool requirePlayerFocus;
    public float focusAngle = 30f;
    public float fadeSpeed = 2f;
    public bool smoothFade = true;
    public bool manualOverride;
    public bool highlightEnabled;
    public bool debugMode;

    [NonSerialized] private Material? highlightMaterial;
    [NonSerialized] private Renderer? objectRenderer;
    [NonSerialized] private float currentAlpha;
    [NonSerialized] private float targetAlpha;
    /// <summary>
    /// _triedInit means setup was attempted, isInitialized that it succeeded; keeping them apart
    /// stops a failed setup from repeating its warning every frame.
    /// </summary>
    [NonSerialized] private bool isInitialized, _triedInit;

    private static readonly int HighlightAlphaId = Shader.PropertyToID("_HighlightAlpha");
    private static readonly int PulseSpeedId = Shader.PropertyToID("_PulseSpeed");
    private static readonly int GlowIntensityId = Shader.PropertyToID("_GlowIntensity");

    public void EnableHighlight() { manualOverride = true; highlightEnabled = true; }
    public void DisableHighlight() { manualOverride = true; highlightEnabled = false; }
    /// <summary>
    /// Leaves highlightEnabled as it is, since TargetAlpha reads it only while manualOverride is
    /// set.
    /// </summary>
    public void ResetToAutomatic() => manualOverride = false;
    /// <summary>
    /// The material is null until the first Update has set it up, so an earlier call is dropped,
    /// not remembered.
    /// </summary>
    public void SetPulseSpeed(float speed) { if (highlightMaterial is not null) highlightMaterial.SetFloat(PulseSpeedId, speed); }
    public void SetGlowIntensity(float intensity) { if (highlightMaterial is not null) highlightMaterial.SetFloat(GlowIntensityId, intensity); }
    public bool IsHighlightVisible() => currentAlpha > 0.01f;
    public float GetCurrentAlpha() => currentAlpha;

    /// <summary>Highlights for <paramref name="duration"/> seconds of scaled time, then puts the override back as it was.</summary>
    public void FlashHighlight(float duration) => StartRoutine(Flash(duration));

    private IEnumerator Flash(float duration)
    {
        // Both fields are saved because the flash overwrites both; if the override was off,
        // restoring it hands control back to distance.
        bool wasOverride = manualOverride, wasEnabled = highlightEnabled;
        manualOverride = true;
        highlightEnabled = true;
        yield return Wait.Seconds(duration);
        manualOverride = wasOverride;
        highlightEnabled = wasEnabled;
    }

    protected override void Update()
    {
        if (!_triedInit) { _triedInit = true; Initialize(); }
        if (!isInitialized || highlightMaterial is null) return;

        targetAlpha = TargetAlpha();
        float r = Time.DeltaTime * fadeSpeed;
        if (smoothFade)
        {
            // Covers a share of the remaining gap: with r = 0.04, alpha goes 0, 0.04, 0.0784
            // towards 1. The clamp stops a long frame from overshooting.
            currentAlpha += (targetAlpha - currentAlpha) * Math.Clamp(r, 0f, 1f);
            // Shrinking steps would only creep up on the target, so the last 0.01 is snapped.
            if (MathF.Abs(currentAlpha - targetAlpha) < 0.01f) currentAlpha = targetAlpha;
        }
        else currentAlpha = MathUtil.MoveTowards(currentAlpha, targetAlpha, r);
        highlightMaterial.SetFloat(HighlightAlphaId, currentAlpha);
    }

    private float TargetAlpha()
    {
        // The override is decided first, so it works without a player and at any distance.
        if (manualOverride) return highlightEnabled ? 1f : 0f;
        if (!useDistanceActivation || playerTransform == null) return 0f;
        float d = System.Numerics.Vector3.Distance(Transform.Position, playerTransform.Position);
        if (d > activationDistance) return 0f;
        bool focused = true;
        if (requirePlayerFocus)
        {
            var toObject = Transform.Position - playerTransform.Position;
            // The angle is measured from the player's forward direction, so focusAngle is half the
            // width of the accepted cone.
            focused = MathUtil.Angle(playerTransform.Forward, toObject) <= focusAngle;
        }
        // Guarded: a zero activation distance would divide by zero at the object itself.
        float alpha = !focused ? 0f : activationDistance > 0f ? Math.Clamp(1f - d / activationDistance, 0f, 1f) : 0f;
        if (debugMode) Log.Info($"[MorvaleHighlight] {SceneObject.Name} - Distance: {d:F2}, Alpha: {alpha:F2}, Focused: {focused}", this);
        return alpha;
    }

    private void Initialize()
    {
        objectRenderer = SceneObject.GetComponent<Renderer>();
        if (objectRenderer == null) { Log.Warning("[MorvaleHighlight] No Renderer found on " + SceneObject.Name, this); return; }
        if (objectRenderer.SharedMaterial is null) { Log.Warning("[MorvaleHighlight] No material found on " + SceneObject.Name, this); return; }
        highlightMaterial = objectRenderer.Material;
        if (highlightMaterial is null) return;
        if (!highlightMaterial.ShaderName.Contains("MorvaleHighlight", StringComparison.Ordinal))
            Log.Warning("[MorvaleHighlight] Material on " + SceneObject.Name + " is not using the MorvaleHighlight shader", this);
        // An assigned transform is kept. Otherwise the search happens once, falling back to the
        // main camera; if that is missing too, the automatic target stays 0 until playerTransform
        // is set.
        if (playerTransform == null)
        {
            var player = Engine.Current?.Scenes.FindWithTag("Player");
            playerTransform = player != null ? player.Transform : Camera.Main != null ? Camera.Main.Transform : null;
        }
        highlightMaterial.SetFloat(HighlightAlphaId, 0f);
        currentAlpha = 0f;
        isInitialized = true;
        if (debugMode) Log.Info("[MorvaleHighlight] Initialized on " + SceneObject.Name, this);
    }

    protected override void OnDestroy()
    {
        // The material is treated as this component's own and goes with it; clearing the field
        // turns later setter calls into no-ops.
        if (highlightMaterial is not null) Destroy(highlightMaterial);
        highlightMaterial = null;
    }
}
