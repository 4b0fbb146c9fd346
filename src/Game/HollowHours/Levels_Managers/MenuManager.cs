/*
 * Runs the main menu from Awake to OnDestroy. Awake settles difficulty and language and writes the
 * headers; Start does so again, subscribes to night, localization and button events, and starts
 * the delayed routines. Those events lead back to the header updates, while the public methods
 * carry out the player's choices. Routine handles are kept in fields so that OnDestroy can stop
 * them, and _destroyed turns away callbacks that arrive late.
 */
using System.Collections;
using System.Globalization;
using Lantern;
using Lantern.NativeServices;

namespace HollowHours;

/// <summary>
/// The main menu: keeps the four header texts current (highest night, language, difficulty in the header and on
/// its button), offers the difficulty presets and the progress reset, starts the house or the first map through the
/// scene-loading service behind the menu's loading panel, opens the makers' links, quits, and schedules the
/// advertisement (10 s) and the store review prompt (2 s) after the menu opens.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    private const string LogTag = "[MenuManager] ";
    /// <summary>
    /// ResolveDifficultyControls searches the scene for these two names when the fields are unset,
    /// so renaming the objects breaks that lookup.
    /// </summary>
    public const string DifficultyButtonName = "Difficulty_Button";
    public const string DifficultyTextName = "Difficulty_Text";
    public const float AdDelaySeconds = 10f;
    private const string DefaultNightFormat = "Night {0}";

    public string gameplaySceneName = "Gameplay";
    public string firstMapSceneName = "FirstMap";
    public SceneObject? loadingScreenPanel;
    public Slider? loadingProgressBar;
    public TextLabel? loadingPercentageText;
    /// <summary>
    /// The six values down to maxJumpAmount are only copied into the load request; nothing is
    /// checked or clamped here.
    /// </summary>
    public float minLoadingDuration = 2f;
    public float maxLoadingDuration = 4f;
    public float stutterChance = 0.3f;
    public float maxStutterDuration = 0.5f;
    public float jumpChance = 0.15f;
    public float maxJumpAmount = 0.1f;
    public TextLabel? nightDisplayText;
    /// <summary>
    /// Used only when the night label has no translation; {0} takes the highest night.
    /// </summary>
    public string nightDisplayFormat = DefaultNightFormat;
    public TextLabel? languageDisplayText;
    /// <summary>
    /// Must be assigned from outside: unlike difficultyDisplayText it is not looked up by name, and
    /// unset it is skipped.
    /// </summary>
    public TextLabel? difficultyHeaderDisplayText;
    public Button? difficultyButton;
    public TextLabel? difficultyDisplayText;
    /// <summary>
    /// The terms down to hardDifficultyTerm are translation keys, not shown texts; a key without a
    /// translation leads to a fallback label.
    /// </summary>
    public string currentNightLabelTerm = "CurrentNight";
    public string languageLabelTerm = "Language";
    public string difficultyLabelTerm = "Difficulty";
    public string easyDifficultyTerm = "Difficulty/Easy";
    public string mediumDifficultyTerm = "Difficulty/Medium";
    public string hardDifficultyTerm = "Difficulty/Hard";
    /// <summary>Seconds of game time before the store review prompt.</summary>
    public float reviewPromptDelay = 2f;
    public string discordUrl = SocialLinks.Discord;
    public string instagramUrl = SocialLinks.Instagram;
    public string tikTokUrl = SocialLinks.TikTok;
    public string youTubeUrl = SocialLinks.YouTube;

    /// <summary>
    /// Set once in OnDestroy and not cleared again; routines test it after their waits.
    /// </summary>
    private bool _destroyed;
    private bool _relocalizing;
    /// <summary>
    /// Null means there is nothing to stop. The ad, review and header routines clear their own
    /// handle when they run to the end; the load handle stays until the next StopSafely.
    /// </summary>
    private Routine? _loadSceneRoutine, _adDelayRoutine, _reviewPromptRoutine, _headerRefreshRoutine;
    /// <summary>
    /// Both delegates are kept so that unsubscribing passes the same instance that was subscribed.
    /// </summary>
    private Action<int>? _onNightChangedAction;
    private Action? _onDifficultyButtonClicked;
    /// <summary>
    /// The instance subscribed to in Start, kept so that OnDestroy leaves that one even if
    /// Localization.Current has changed since.
    /// </summary>
    private Localization? _localization;

    /// <summary>
    /// Difficulty and language are settled before the headers are written; in the other order the
    /// first texts would show the old choices.
    /// </summary>
    protected override void Awake()
    {
        GameplayDifficulty.EnsureDefaultDifficultySelected();
        ApplySavedLanguage();
        ResolveDifficultyControls();
        DisableRuntimeLocalizationOverrides();
        UpdateHeaderInfo();
    }

    /// <summary>
    /// An exception is logged and ends the setup at that point, so later steps, such as the button
    /// listener, are then skipped.
    /// </summary>
    protected override void Start()
    {
        try
        {
            _onNightChangedAction = OnNightChanged;
            _onDifficultyButtonClicked = CycleDifficulty;
            GameplayDifficulty.EnsureDefaultDifficultySelected();
            ApplySavedLanguage();

            _localization = Localization.Current;
            if (_localization is not null)
            {
                // Removing first keeps the subscription single; removing a handler that is not
                // there does nothing.
                _localization.Relocalized -= OnRelocalize;
                _localization.Relocalized += OnRelocalize;
            }

            ResolveDifficultyControls();
            DisableRuntimeLocalizationOverrides();
            UpdateHeaderInfo();
            QueueHeaderRefresh();

            _adDelayRoutine = StartRoutine(DelayAdShow());
            _reviewPromptRoutine = StartRoutine(DelayReviewPrompt());

            var night = NightSystem.Instance;
            if (night != null) NullSafeEvents.SafeSubscribe(night.onNightChanged, _onNightChangedAction);

            // Relies on ResolveDifficultyControls above to have found the button. Removing before
            // adding makes one click advance the difficulty by one step.
            if (difficultyButton != null)
            {
                difficultyButton.OnClick.RemoveListener(_onDifficultyButtonClicked);
                difficultyButton.OnClick.AddListener(_onDifficultyButtonClicked);
            }

            var cleanup = MemoryCleanupService.Instance;
            if (cleanup != null) cleanup.CleanupAfterSceneTransition();
        }
        catch (Exception e)
        {
            Log.Error(LogTag + "Start failed: " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// The flag is set before anything is stopped, so a callback arriving during the teardown
    /// already sees it.
    /// </summary>
    protected override void OnDestroy()
    {
        _destroyed = true;
        StopSafely(ref _loadSceneRoutine);
        StopSafely(ref _adDelayRoutine);
        StopSafely(ref _reviewPromptRoutine);
        StopSafely(ref _headerRefreshRoutine);
        // Looked up afresh, since the night system may be gone by now; then there is nothing to
        // unsubscribe from.
        var night = NightSystem.Instance;
        if (night != null && _onNightChangedAction is not null) NullSafeEvents.SafeUnsubscribe(night.onNightChanged, _onNightChangedAction);
        if (_localization is not null) _localization.Relocalized -= OnRelocalize;
        _localization = null;
        if (difficultyButton != null && _onDifficultyButtonClicked is not null) difficultyButton.OnClick.RemoveListener(_onDifficultyButtonClicked);
    }

    /// <summary>
    /// Swallows an exception from Stop so that OnDestroy gets through its remaining steps, and
    /// clears the handle either way.
    /// </summary>
    private static void StopSafely(ref Routine? handle)
    {
        try { handle?.Stop(); } catch (Exception) { }
        handle = null;
    }

    /// <summary>
    /// The argument is not used: the header shows the highest night, which UpdateNightDisplay reads
    /// itself.
    /// </summary>
    private void OnNightChanged(int newNight)
    {
        if (!_destroyed) UpdateNightDisplay();
    }

    // Updating the headers reloads the localization sources; a layer that re-localizes in answer must not
    // bring us back here while we are still in the middle of it.
    private void OnRelocalize()
    {
        if (_destroyed || _relocalizing) return;
        // Lowered in the finally block; otherwise one failed update would leave every later
        // language change ignored.
        _relocalizing = true;
        try
        {
            UpdateHeaderInfo();
            QueueHeaderRefresh();
        }
        finally { _relocalizing = false; }
    }

    // ---- difficulty ----

    public void CycleDifficulty()
    {
        GameplayDifficulty.CycleDifficulty();
        UpdateCurrentDifficultyDisplay();
        UpdateDifficultyDisplay();
    }

    public void SetEasyDifficulty() => SetDifficulty(GameplayDifficulty.DifficultyPreset.Easy);
    public void SetMediumDifficulty() => SetDifficulty(GameplayDifficulty.DifficultyPreset.Medium);
    public void SetHardDifficulty() => SetDifficulty(GameplayDifficulty.DifficultyPreset.Hard);

    private void SetDifficulty(GameplayDifficulty.DifficultyPreset preset)
    {
        // Stored first, because both updates read the selection back through
        // GetSelectedDifficulty.
        GameplayDifficulty.SetSelectedDifficulty(preset);
        UpdateCurrentDifficultyDisplay();
        UpdateDifficultyDisplay();
    }

    // ---- scene loads ----

    public void PlayGame() => LoadScene(gameplaySceneName);
    public void LoadFirstMap() => LoadScene(firstMapSceneName);

    private void LoadScene(string sceneName)
    {
        // Leaving the menu: its pending advertisement must not come up over the loading display or the next scene.
        StopSafely(ref _adDelayRoutine);
        StopSafely(ref _loadSceneRoutine);
        _loadSceneRoutine = StartRoutine(LoadSceneRoutine(sceneName));
    }

    /// <summary>
    /// Runs in one step, as its only yield is the early exit. Progress and timing are left to the
    /// loading service.
    /// </summary>
    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        if (_destroyed) yield break;
        var request = new SceneLoadingService.LoadRequest
        {
            SceneName = sceneName,
            ExternalLoadingScreenPanel = loadingScreenPanel,
            ExternalLoadingProgressBar = loadingProgressBar,
            ExternalLoadingPercentageText = loadingPercentageText,
            UsePersistentOverlay = false,
            MinLoadingDuration = minLoadingDuration,
            MaxLoadingDuration = maxLoadingDuration,
            StutterChance = stutterChance,
            MaxStutterDuration = maxStutterDuration,
            JumpChance = jumpChance,
            MaxJumpAmount = maxJumpAmount,
        };
        var service = SceneLoadingService.Instance;
        // A missing service ends in the same warning as a refused request, and neither is tried
        // again.
        if (service == null || !service.TryLoadScene(request))
            Log.Warning(LogTag + "Scene load ignored for '" + sceneName + "' because another load is already active.");
    }

    public void ResetNightProgress()
    {
        try
        {
            var night = NightSystem.Instance;
            if (night != null) night.ResetNightProgress();
            else
            {
                // Without a night system both saved nights go back to 1. UpdateNightDisplay reads
                // the same highest-night key, so the header follows.
                Settings.SetInt(NightDropdown.CurrentNightKey, 1);
                Settings.SetInt(NightDropdown.HighestNightKey, 1);
                Settings.Save();
            }
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "ResetNightProgress error: " + e.Message);
        }
        // Stands after the try, so the header and the night list are refreshed even when the reset
        // failed.
        UpdateHeaderInfo();
        // The night list shows the nights reached; it follows the reset.
        var dropdown = Engine.Current!.Scenes.FindFirst<NightDropdown>();
        if (dropdown != null) dropdown.PopulateDropdown();
    }

    // ---- delayed extras ----

    private IEnumerator DelayAdShow()
    {
        // The wait is outside the try because C# allows no yield return in a try block with a
        // catch.
        yield return Wait.Seconds(AdDelaySeconds);
        if (_destroyed) yield break;
        try
        {
            var coordinator = AdFlowCoordinator.Instance;
            if (coordinator != null)
            {
                // Eligibility is granted before the request to show. The plain ad system is asked
                // only when there is no coordinator.
                coordinator.SetAdEligible(true);
                coordinator.TryShowInterstitial();
            }
            else if (NewAdSystem._instance != null) NewAdSystem._instance.OnShow_Interstitial();
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "DelayAdShow error (non-critical): " + e.Message);
        }
        _adDelayRoutine = null;
    }

    private IEnumerator DelayReviewPrompt()
    {
        yield return Wait.Seconds(reviewPromptDelay);
        if (_destroyed) yield break;
        try
        {
            // A missing engine or service that throws here costs only a warning; the menu runs on.
            Engine.Current!.Service<ReviewService>().RequestReview(withConfirmation: true);
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Review prompt error (non-critical): " + e.Message);
        }
        _reviewPromptRoutine = null;
    }

    // ---- links and quit ----

    public void OpenDiscord() => Application.OpenUrl(discordUrl);
    public void OpenInstagram() => Application.OpenUrl(instagramUrl);
    public void OpenTikTok() => Application.OpenUrl(tikTokUrl);
    public void OpenYouTube() => Application.OpenUrl(youTubeUrl);
    public void QuitGame() => Application.Quit();

    /// <summary>
    /// The value part of the night header, used beside a translated label; invariant like
    /// FormatNight.
    /// </summary>
    internal static string NightText(int night) => night.ToString(CultureInfo.InvariantCulture);
}
