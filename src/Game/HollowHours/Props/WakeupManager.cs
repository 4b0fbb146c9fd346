using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// The bed: lying down fades to black, swaps the player for a camera looking at the ceiling with a wake-up
/// button, and fades back; the button (or Escape) does the reverse. Fades run on scaled time, so a pause holds them.
/// </summary>
public sealed class WakeupManager : Behaviour, IClosableView
{
    public Camera? bedCamera;
    public SceneObject? playerObject;
    public SceneObject? wakeUpButton;
    public SceneObject? wakeupPanel;
    public CanvasGroup? fadeCanvasGroup;
    public float fadeDuration = 1f;

    private readonly ViewHold _hold = new();
    private Routine? _running;

    public bool IsInBed => _hold.IsHeld;
    public bool IsFading => _running != null;

    protected override void Start()
    {
        if (bedCamera != null) bedCamera.SceneObject.SetActive(false);
        if (wakeUpButton != null) wakeUpButton.SetActive(false);
        if (wakeupPanel != null) wakeupPanel.SetActive(false);
        if (fadeCanvasGroup != null) fadeCanvasGroup.Alpha = 0f;
    }

    /// <summary>Lies down. A second use while a fade runs, or while lying, is ignored: it would swap twice.</summary>
    public void Interaction()
    {
        if (fadeCanvasGroup == null || _running != null || _hold.IsHeld) return;
        _running = StartRoutine(LieDown());
    }

    public void WakeUp()
    {
        if (fadeCanvasGroup == null || _running != null || !_hold.IsHeld) return;
        _running = StartRoutine(GetUp());
    }

    void IClosableView.CloseView()
    {
        // Escape during the fade in: the view stays registered until the fade has settled, then wakes.
        if (_running == null) WakeUp();
        else PlayerViews.Opened(this);
    }

    private IEnumerator LieDown()
    {
        yield return Fade(0f, 1f);
        _hold.Take(this, null);
        if (playerObject != null) playerObject.SetActive(false);
        if (bedCamera != null) bedCamera.SceneObject.SetActive(true);
        if (wakeUpButton != null) wakeUpButton.SetActive(true);
        if (wakeupPanel != null) wakeupPanel.SetActive(true);
        yield return Fade(1f, 0f);
        _running = null;
    }

    private IEnumerator GetUp()
    {
        yield return Fade(0f, 1f);
        if (wakeUpButton != null) wakeUpButton.SetActive(false);
        if (wakeupPanel != null) wakeupPanel.SetActive(false);
        if (bedCamera != null) bedCamera.SceneObject.SetActive(false);
        if (playerObject != null) playerObject.SetActive(true);
        _hold.Release(this);
        yield return Fade(1f, 0f);
        _running = null;
    }

    private IEnumerator Fade(float from, float to)
    {
        var group = fadeCanvasGroup!;
        float elapsed = 0f;
        group.Alpha = from;
        while (elapsed < fadeDuration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            group.Alpha = from + (to - from) * MathF.Min(elapsed / fadeDuration, 1f);
        }
        group.Alpha = to;
    }

    protected override void OnDestroy() => _hold.Release(this);
}
