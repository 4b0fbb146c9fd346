using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// The first scene's splash: shows its panel while the menu loads in the background, and lets the menu in
/// once the load holds at 90 % and the splash has shown for <see cref="minDisplayTime"/>; after
/// <see cref="loadTimeout"/> it forces the activation. The menu always comes: when no load can start, or a
/// forced activation does not bring the menu within a few real seconds, it is loaded synchronously.
/// </summary>
public sealed class SplashManager : Behaviour
{
    private const string LogTag = "[SplashManager] ";
    /// <summary>Real seconds a released activation may take before the menu is loaded directly.</summary>
    public const float ActivationGraceSeconds = 5f;

    public SceneObject? splashPanel;
    /// <summary>Seconds of game time before the menu may appear.</summary>
    public float minDisplayTime = 3f;
    public string menuSceneName = "Menu";
    /// <summary>Seconds after which the activation is forced.</summary>
    public float loadTimeout = 15f;
    public string instagramUrl = SocialLinks.Instagram;
    public string discordUrl = SocialLinks.Discord;
    public string youTubeUrl = SocialLinks.YouTube;

    private Routine? _splashRoutine;
    private bool _sceneActivated;
    private bool _directLoadStarted;

    public bool IsMenuActivated => _sceneActivated;

    protected override void Start()
    {
        try
        {
            _splashRoutine = StartRoutine(Sequence());
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Start failed: " + e.Message + ". Forcing scene transition.");
            ForceLoadMenu();
        }
    }

    protected override void OnDestroy()
    {
        try { _splashRoutine?.Stop(); } catch (Exception) { }
        _splashRoutine = null;
    }

    private IEnumerator Sequence()
    {
        if (splashPanel != null) splashPanel.SetActive(true);
        IAsyncSceneLoad? load;
        try
        {
            load = SceneLoads.StartAsync(menuSceneName);
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Failed to start async load of '" + menuSceneName + "': " + e.Message);
            ForceLoadMenu();
            yield break;
        }
        if (load is null)
        {
            Log.Error(LogTag + "Async load of '" + menuSceneName + "' gave no operation. Forcing a direct load.");
            ForceLoadMenu();
            yield break;
        }
        load.AllowActivation = false;
        float elapsed = 0f;
        float startedAt = Time.RealtimeSinceStartup;

        while (!_sceneActivated)
        {
            elapsed += Time.DeltaTime;
            // Real time too: a frozen clock must not hold the splash forever.
            if (elapsed >= loadTimeout || Time.RealtimeSinceStartup - startedAt >= loadTimeout)
            {
                Log.Warning(Log.Format($"{LogTag}Load timeout ({loadTimeout}s) reached! Forcing scene activation."));
                load.AllowActivation = true;
                _sceneActivated = true;
                break;
            }
            if (load.Progress >= 0.9f && elapsed >= minDisplayTime)
            {
                load.AllowActivation = true;
                _sceneActivated = true;
                break;
            }
            yield return null;
        }

        // The menu replaces this scene when it activates; if it has not come after a while, take the direct road.
        float giveUpAt = Time.RealtimeSinceStartup + ActivationGraceSeconds;
        while (!load.IsDone && Time.RealtimeSinceStartup < giveUpAt) yield return null;
        if (!load.IsDone)
        {
            Log.Warning(LogTag + "The menu did not arrive after its activation. Loading it directly.");
            LoadMenuDirectly();
        }
    }

    /// <summary>The fallback: when the menu has not been let in yet, loads it synchronously (once).</summary>
    public void ForceLoadMenu()
    {
        if (_sceneActivated) return;
        _sceneActivated = true;
        LoadMenuDirectly();
    }

    private void LoadMenuDirectly()
    {
        if (_directLoadStarted) return;
        _directLoadStarted = true;
        try
        {
            if (!Engine.Current!.Scenes.Load(menuSceneName))
                throw new InvalidOperationException("scene '" + menuSceneName + "' is not registered");
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Even synchronous load failed: " + e.Message);
        }
    }

    public void OpenInstagram() => Application.OpenUrl(instagramUrl);
    public void OpenDiscord() => Application.OpenUrl(discordUrl);
    public void OpenYouTube() => Application.OpenUrl(youTubeUrl);
}
