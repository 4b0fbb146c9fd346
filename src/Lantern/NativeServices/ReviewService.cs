namespace Lantern.NativeServices;

/// <summary>
/// The desktop stand-in of the store review prompt: a small dialog that first asks whether the player
/// enjoys the game (the confirmation step) and then offers the stars. As a store does, it decides by itself
/// and rarely says yes: never in the first run, at most once per version of the game (both kept in the
/// settings store) and once per run. Without a window it closes by itself.
/// </summary>
public sealed class ReviewService : IEngineService, IDisposable
{
    /// <summary>Settings key: how many runs have started this service.</summary>
    public const string RunsKey = "ReviewService.Runs";
    /// <summary>Settings key: the game version the prompt was last shown for.</summary>
    public const string PromptedVersionKey = "ReviewService.PromptedVersion";

    private Engine _engine = null!;
    private RealtimeCallQueue _queue = null!;

    public ReviewPrompt? CurrentPrompt { get; private set; }
    public int PromptsShown { get; private set; }
    public event Action<ReviewPrompt>? PromptShown;
    public event Action<ReviewPrompt>? PromptClosed;
    public float? AutoCloseSeconds { get; set; }
    /// <summary>Puts the prompt's dialog on screen.</summary>
    public bool ShowDialogs { get; set; } = true;
    private SceneObject? _dialog;

    public void Attach(Engine engine)
    {
        _engine = engine;
        _queue = new RealtimeCallQueue(engine.Clock);
        AutoCloseSeconds = engine.Options.Headless ? 1f : null;
        engine.LateFrameSystems += Tick;
        engine.Settings.SetInt(RunsKey, engine.Settings.GetInt(RunsKey, 0) + 1);
    }

    /// <summary>Asks for the review prompt now. False when the store decides not to show it (see the type's summary).</summary>
    public bool RequestReview(bool withConfirmation)
    {
        if (PromptsShown > 0 || CurrentPrompt is not null) return false;
        var settings = _engine.Settings;
        string version = _engine.App.Version;
        if (settings.GetInt(RunsKey, 0) < 2 || settings.GetString(PromptedVersionKey, "") == version) return false;
        settings.SetString(PromptedVersionKey, version);
        settings.Save();   // shown is shown, even if this run ends in a crash
        PromptsShown++;
        var prompt = new ReviewPrompt(withConfirmation);
        CurrentPrompt = prompt;
        if (ShowDialogs)
        {
            try { _dialog = ReviewPromptView.Open(this, prompt); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { PromptShown?.Invoke(prompt); } catch (Exception e) { Log.Exception(e); }
        if (AutoCloseSeconds is float wait) _queue.Post(wait, () => { if (ReferenceEquals(CurrentPrompt, prompt)) Close(); });
        return true;
    }

    /// <summary>"Yes" on the confirmation question: the rating step follows.</summary>
    public void Confirm()
    {
        if (CurrentPrompt is { Step: ReviewPrompt.ReviewStep.Confirm } p) p.Step = ReviewPrompt.ReviewStep.Rate;
    }

    public void Rate(int stars)
    {
        if (CurrentPrompt is not { Step: ReviewPrompt.ReviewStep.Rate } p) return;
        p.Stars = Math.Clamp(stars, 1, 5);
        Log.Info($"[ReviewService] Thanks for rating: {p.Stars} stars (a store would record it now).");
        Close();
    }

    public void Close()
    {
        var p = CurrentPrompt;
        if (p is null) return;
        p.Step = ReviewPrompt.ReviewStep.Closed;
        CurrentPrompt = null;
        if (_dialog != null) EngineObject.Destroy(_dialog);
        _dialog = null;
        try { PromptClosed?.Invoke(p); } catch (Exception e) { Log.Exception(e); }
    }

    private void Tick() => _queue.RunDue();

    public void Dispose()
    {
        if (_engine is not null) _engine.LateFrameSystems -= Tick;
        _queue?.Clear();
        CurrentPrompt = null;
        PromptShown = null; PromptClosed = null;
    }
}
