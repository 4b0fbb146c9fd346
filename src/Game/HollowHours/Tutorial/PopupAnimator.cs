/*
 * Drives one panel's scale and alpha through SetVisuals, from coroutines that the caller can wait
 * on. AnimateIn activates the object and grows it past full size before settling at 1; AnimateOut
 * shrinks it and ends by deactivating it. Both write the same scale and alpha, so let one finish
 * before starting the other.
 */
using System.Collections;
using System.Numerics;
using Lantern;

namespace HollowHours;

/// <summary>Pops a panel in (overshoot, settle) and shrinks and fades it out, on unscaled time.</summary>
public sealed class PopupAnimator : Behaviour
{
    public float appearDuration = 0.25f;
    public float overshootScale = 1.15f;
    public float settleDuration = 0.1f;
    public float disappearDuration = 0.25f;
    public AudioClip? appearSFX;
    public AudioSource? sfxSource;

    [NonSerialized] private CanvasGroup? _canvasGroup;

    public static float EaseOutBack(float t) => CompletionOverlay.EaseOutBack(t);

    protected override void Awake() => _canvasGroup = SceneObject.GetComponent<CanvasGroup>();

    private void SetVisuals(float scale, float alpha)
    {
        Transform.LocalScale = new Vector3(scale);
        if (_canvasGroup != null) _canvasGroup.Alpha = alpha;
    }

    public Routine AnimateIn()
    {
        SceneObject.SetActive(true);
        return StartRoutine(AppearRoutine());
    }

    public Routine AnimateOut() => StartRoutine(DisappearRoutine());

    public void HideImmediate()
    {
        // Looks the group up here too, so hiding works even if Awake has not yet run.
        if (_canvasGroup == null) _canvasGroup = SceneObject.GetComponent<CanvasGroup>();
        SetVisuals(0f, 0f);
        SceneObject.SetActive(false);
    }

    public void ResetVisuals() => SetVisuals(1f, 1f);

    private IEnumerator AppearRoutine()
    {
        SetVisuals(0f, 0f);
        if (sfxSource != null && appearSFX is not null) sfxSource.PlayOneShot(appearSFX);
        float elapsed = 0f;
        while (elapsed < appearDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / appearDuration, 0f, 1f);
            // Alpha runs at double rate: at t = 0.5 the panel is already opaque while still
            // growing.
            SetVisuals(overshootScale * EaseOutBack(t), Math.Clamp(2f * t, 0f, 1f));
            yield return null;
        }
        // Lands exactly on the peak, also when appearDuration is 0 and the loop is skipped.
        SetVisuals(overshootScale, 1f);
        elapsed = 0f;
        while (elapsed < settleDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / settleDuration, 0f, 1f);
            // Linear from the peak to 1: with 1.15, t = 0.5 gives 1.075.
            Transform.LocalScale = new Vector3(overshootScale + (1f - overshootScale) * t);
            yield return null;
        }
        Transform.LocalScale = Vector3.One;
    }

    private IEnumerator DisappearRoutine()
    {
        float elapsed = 0f;
        while (elapsed < disappearDuration)
        {
            elapsed += Time.UnscaledDeltaTime;
            float t = Math.Clamp(elapsed / disappearDuration, 0f, 1f);
            // Squaring starts the exit slowly: at t = 0.5 scale and alpha are still 0.75.
            float e = t * t;
            SetVisuals(1f - e, 1f - e);
            yield return null;
        }
        SetVisuals(0f, 0f);
        // Restores full visuals for a later plain activation; with no yield before SetActive, this
        // state is not left showing.
        SetVisuals(1f, 1f);
        SceneObject.SetActive(false);
    }
}
