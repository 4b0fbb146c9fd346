namespace Lantern.NativeServices;

/// <summary>
/// The desktop stand-in of the store review prompt: a small dialog that first asks whether the player
/// enjoys the game (the confirmation step) and then offers the stars. As a store does, it shows at most
/// once per run. Without a window it closes by itself.
/// </summary>
public sealed class ReviewService : IEngineService, IDisposable
{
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
    }

    /// <summary>Asks for the review prompt now. False when the store's quota for this run is used up.</summary>
    public bool RequestReview(bool withConfirmation)
    {
        if (PromptsShown > 0 || CurrentPrompt is not null) return false;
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
