/*
 * Shows a lesson's progress on a ring and plays its finishing animation. The lesson calls SetFill
 * every frame; that one call sets the image and also starts, pitches, fades and stops the drone,
 * so the sound's fade only advances while the calls keep coming. PlayCompletion then cuts the
 * drone, runs the flourish and ends by switching the whole object off, and its returned routine
 * lets the caller wait for that. ResetOverlay puts fill, icon, scale, alpha and sound back to
 * their starting values before a lesson.
 */
using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>
/// A tutorial step's progress ring: an image filled up to the step's progress, a drone whose pitch follows
/// the fill, and a completion flourish (flash, pop, sparkle, collapse). Animations run on unscaled time.
/// </summary>
public sealed class CompletionOverlay : Behaviour
{
    public Image? filledImage;
    public SceneObject? handIcon;
    public Color flashColor = new(1f, 1f, 1f, 1f);
    public float popScale = 1.15f;
    public float popDuration = 0.1f;
    public float collapseDuration = 0.25f;
    public AudioClip? completionSFX;
    public AudioSource? sfxSource;
    public AudioClip? fillDroneClip;
    public AudioSource? fillDroneSource;
    public float minPitch = 0.8f;
    public float maxPitch = 1.8f;
    /// <summary>Volume units per second.</summary>
    public float fillFadeSpeed = 8f;
    /// <summary>Seconds of real time the drone keeps going after the fill last moved.</summary>
    public float fillHoldTime = 0.15f;
    public float fillDroneMaxVolume = 0.6f;
    public SceneObject? sparkleParticlePrototype;

    /// <summary>Seconds a sparkle clone lives.</summary>
    public const float SparkleLifetime = 3f;

    [NonSerialized] private CanvasGroup? _canvasGroup;
    [NonSerialized] private float _previousFill;
    /// <summary>
    /// Seconds left before the drone starts to fade; it runs below zero while the fill stands
    /// still, which does no harm because a new movement assigns it rather than adding to it.
    /// </summary>
    [NonSerialized] private float _fillSoundTimer;
    [NonSerialized] private float _fillDroneVolume;
    /// <summary>
    /// True from the moment this overlay starts the source until it stops it, so the clip is set up
    /// once per run and not in each frame.
    /// </summary>
    [NonSerialized] private bool _fillSoundActive;

    public bool IsDroneActive => _fillSoundActive;
    public float DroneVolume => _fillDroneVolume;

    /// <summary>With u = t − 1: 1 + 2.70158·u³ + 1.70158·u²; overshoots above 1 between 0 and 1.</summary>
    public static float EaseOutBack(float t)
    {
        // At t = 0 this gives 0 and at t = 1 it gives 1; at t = 0.5, u is -0.5 and the result is 1
        // - 0.338 + 0.425, about 1.088.
        float u = t - 1f;
        return 1f + 2.70158f * u * u * u + 1.70158f * u * u;
    }

    protected override void Awake() => _canvasGroup = SceneObject.GetComponent<CanvasGroup>();

    /// <summary>Shows progress 0..1 (clamped); called every frame by a filling step.</summary>
    public void SetFill(float normalized)
    {
        // A caller dividing by a zero threshold passes NaN or infinity; clamping would let NaN
        // through, so both count as no progress.
        float n = float.IsFinite(normalized) ? Math.Clamp(normalized, 0f, 1f) : 0f;
        if (filledImage != null) filledImage.FillAmount = n;
        // The change is measured against the previous call, so a fill creeping by 0.001 or less
        // per call does not keep the drone alive.
        if (MathF.Abs(n - _previousFill) > 0.001f) _fillSoundTimer = fillHoldTime;
        _previousFill = n;

        var source = fillDroneSource;
        if (source == null || fillDroneClip is null) return;
        float dt = Time.UnscaledDeltaTime;
        _fillSoundTimer -= dt;
        // At 8 units per second and a frame of 1/60 s the step is about 0.13, so the volume climbs
        // from 0 to 0.6 in five frames.
        float step = fillFadeSpeed * dt;
        if (_fillSoundTimer > 0f)
        {
            if (!_fillSoundActive)
            {
                source.Clip = fillDroneClip;
                source.Loop = true;
                source.Volume = 0f;
                source.Play();
                _fillSoundActive = true;
            }
            // With the default pitches a half-full ring plays at 0.8 + 0.5 * 1.0 = 1.3.
            source.Pitch = minPitch + n * (maxPitch - minPitch);
            _fillDroneVolume = MoveTowards(_fillDroneVolume, fillDroneMaxVolume, step);
            source.Volume = _fillDroneVolume;
        }
        else if (_fillSoundActive)
        {
            _fillDroneVolume = MoveTowards(_fillDroneVolume, 0f, step);
            source.Volume = _fillDroneVolume;
            if (_fillDroneVolume <= 0f)
            {
                source.Stop();
                _fillSoundActive = false;
            }
        }
    }

    /// <summary>
    /// Lands exactly on the target once it is within one step, which is what lets the fade-out
    /// reach 0 and stop the source.
    /// </summary>
    private static float MoveTowards(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void StopDrone()
    {
        if (_fillSoundActive && fillDroneSource != null) fillDroneSource.Stop();
        _fillSoundActive = false;
        _fillSoundTimer = 0f;
        _fillDroneVolume = 0f;
    }

    public void ResetOverlay()
    {
        if (filledImage != null) filledImage.FillAmount = 0f;
        if (handIcon != null) handIcon.SetActive(true);
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
        StopDrone();
        _previousFill = 0f;
    }

    public Routine PlayCompletion() => StartRoutine(CompletionRoutine());

    private IEnumerator CompletionRoutine()
    {
        StopDrone();
        if (filledImage != null) filledImage.FillAmount = 1f;
        if (handIcon != null) handIcon.SetActive(false);
        // Read before the flash overwrites it, so the image can get its own colour back at the
        // end.
        var colour = filledImage != null ? filledImage.Color : Color.White;
        if (filledImage != null) filledImage.Color = flashColor;
        if (sfxSource != null && completionSFX is not null) sfxSource.PlayOneShot(completionSFX);

        float elapsed = 0f;
        // A duration of zero skips the loop, so the division inside is never reached with it; the
        // assignment after the loop still sets the final scale.
        while (elapsed < popDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / popDuration, 0f, 1f);
            Transform.LocalScale = new Vector3(1f + (popScale - 1f) * EaseOutBack(t));
            yield return null;
        }
        Transform.LocalScale = new Vector3(popScale);

        if (sparkleParticlePrototype != null)
        {
            // Beside the overlay rather than under it, placed where it is: the overlay hides itself in a
            // quarter second, and the sparks are meant to outlive it.
            var parent = Transform.Parent ?? Transform;
            var sparkle = Instantiate(sparkleParticlePrototype, parent);
            // With no parent the clone hangs under the overlay itself, where the overlay's own
            // position is already included and the offset must be zero.
            sparkle.Transform.LocalPosition = parent == Transform ? Vector3.Zero : Transform.LocalPosition;
            sparkle.Transform.LocalRotation = Quaternion.Identity;
            sparkle.Transform.LocalScale = Vector3.One;
            var from = SceneObject.GetComponent<RectTransform>();
            var to = sparkle.GetComponent<RectTransform>();
            // Anchors and offsets are relative to the parent, so they are copied only when both
            // objects share one.
            if (from != null && to != null && parent != Transform)
            {
                to.AnchorMin = from.AnchorMin; to.AnchorMax = from.AnchorMax; to.Pivot = from.Pivot;
                to.AnchoredPosition = from.AnchoredPosition; to.SizeDelta = from.SizeDelta;
            }
            sparkle.SetActive(true);
            var particles = sparkle.GetComponentInChildren<ParticleSystem>(true);
            if (particles != null) particles.Play();
            Destroy(sparkle, SparkleLifetime);
        }

        elapsed = 0f;
        while (elapsed < collapseDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / collapseDuration, 0f, 1f);
            // Squaring makes the collapse start slowly: halfway through, e is 0.25, the scale 1.15
            // * 0.75 = 0.8625 and the alpha 0.75.
            float e = t * t;
            Transform.LocalScale = new Vector3(popScale * (1f - e));
            if (_canvasGroup != null) _canvasGroup.Alpha = 1f - e;
            yield return null;
        }

        Transform.LocalScale = Vector3.Zero;
        if (_canvasGroup != null) _canvasGroup.Alpha = 0f;
        if (filledImage != null) { filledImage.Color = colour; filledImage.FillAmount = 0f; }
        // Scale and alpha return to their resting values before the object goes off, with no yield
        // in between, so the next showing starts at full size.
        Transform.LocalScale = Vector3.One;
        if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        SceneObject.SetActive(false);
    }
}
