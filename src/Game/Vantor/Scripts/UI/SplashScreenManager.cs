using System.Collections;
using Lantern;

namespace Vantor.UI;

/// <summary>
/// A splash made of panels shown in turn behind a full-screen cover that fades out and in around each one,
/// with a sound per panel, while the menu loads with its activation held; the menu comes in once the panels
/// have played and the load has reached 90 %.
/// </summary>
public sealed class SplashScreenManager : Behaviour
{
    public List<SplashPanel> splashPanels = new();
    public string menuSceneName = "Menu";
    /// <summary>Seconds of each cover fade.</summary>
    public float fadeDuration = 1f;
    public CanvasGroup? transitionOverlay;
    public AudioSource? audioSource;

    protected override void Start()
    {
        if (transitionOverlay != null)
        {
            transitionOverlay.Alpha = 1f;
            transitionOverlay.SceneObject.SetActive(true);
        }
        foreach (var entry in splashPanels)
        {
            if (entry?.panel == null) continue;
            entry.panel.Alpha = 1f;
            entry.panel.SceneObject.SetActive(false);
        }
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        var load = HollowHours.SceneLoads.StartAsync(menuSceneName);
        if (load is null) Log.Error("Scene '" + menuSceneName + "' could not be loaded. Check Build Settings.");
        else load.AllowActivation = false;

        foreach (var entry in splashPanels)
        {
            if (entry?.panel == null) continue;
            entry.panel.SceneObject.SetActive(true);
            if (entry.soundEffect is not null && audioSource != null) audioSource.PlayOneShot(entry.soundEffect);
            if (transitionOverlay != null) yield return FadeCanvasGroup(transitionOverlay, 1f, 0f, fadeDuration);
            yield return Wait.Seconds(entry.displayTime);
            if (transitionOverlay != null) yield return FadeCanvasGroup(transitionOverlay, 0f, 1f, fadeDuration);
            entry.panel.SceneObject.SetActive(false);
        }

        if (load is null) yield break;
        if (transitionOverlay != null) transitionOverlay.Alpha = 1f;
        while (load.Progress < 0.9f) yield return null;
        load.AllowActivation = true;
    }

    /// <summary>Fades a canvas group's opacity from one value to another over seconds of game time.</summary>
    public IEnumerator FadeCanvasGroup(CanvasGroup group, float startAlpha, float endAlpha, float duration)
    {
        group.Alpha = startAlpha;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            group.Alpha = startAlpha + (endAlpha - startAlpha) * Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        group.Alpha = endAlpha;
    }
}
