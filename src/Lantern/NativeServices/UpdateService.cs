namespace Lantern.NativeServices;

/// <summary>
/// The desktop stand-in of the phone's in-app update service. By default no newer version exists; the
/// setting <see cref="NativeServicesSettings.UpdateAnswer"/> selects another answer. Prompts are shown by a
/// view that listens to <see cref="PromptShown"/>; without a window they answer by themselves from the settings.
/// Answers arrive on the main thread in later frames.
/// </summary>
public sealed class UpdateService : IEngineService, IDisposable
{
    private Engine _engine = null!;
    private RealtimeCallQueue _queue = null!;

    public NativeServicesSettings Settings { get; set; } = new();
    public UpdatePrompt? CurrentPrompt { get; private set; }
    public event Action<UpdatePrompt>? PromptShown;
    public event Action<UpdatePrompt>? PromptClosed;
    /// <summary>Prompts answered by themselves after this many real seconds; null waits for the player.</summary>
    public float? AutoAnswerSeconds { get; set; }
    /// <summary>Puts the prompt's dialog on screen.</summary>
    public bool ShowDialogs { get; set; } = true;
    private SceneObject? _dialog;

    public void Attach(Engine engine)
    {
        _engine = engine;
        _queue = new RealtimeCallQueue(engine.Clock);
        Settings = NativeServicesSettings.Load(engine.App.PersistentDataPath, engine.App.GetEnvironment);
        AutoAnswerSeconds = engine.Options.Headless ? 0.5f : null;
        engine.LateFrameSystems += Tick;
    }

    /// <summary>Whether this platform and build have an update service at all.</summary>
    public bool IsAvailable => !string.Equals(Settings.UpdateAnswer, "unsupported", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks whether a newer version is published; answered later with a status or an error.</summary>
    public void RequestUpdateInfo(Action<UpdateStatus> onStatus, Action<UpdateError> onError)
    {
        ArgumentNullException.ThrowIfNull(onStatus);
        ArgumentNullException.ThrowIfNull(onError);
        var (status, error) = Parse(Settings.UpdateAnswer);
        _queue.Post(Settings.AnswerDelaySeconds, () =>
        {
            if (error is not null) onError(error); else onStatus(status);
        });
    }

    internal static (UpdateStatus, UpdateError?) Parse(string answer)
    {
        string a = (answer ?? "").Trim().ToLowerInvariant();
        if (a.StartsWith("error:", StringComparison.Ordinal))
        {
            var kind = a[6..] switch
            {
                "no-network" => UpdateErrorKind.NoNetwork,
                "not-compatible" => UpdateErrorKind.NotCompatible,
                "info-unavailable" => UpdateErrorKind.InfoUnavailable,
                "no-update" => UpdateErrorKind.NoUpdateAvailable,
                "in-progress" => UpdateErrorKind.AlreadyInProgress,
                "cancelled" => UpdateErrorKind.CancelledByUser,
                "undetermined" => UpdateErrorKind.Undetermined,
                _ => UpdateErrorKind.Internal,
            };
            return (UpdateStatus.Undetermined, new UpdateError(kind, "Simulated update service error (" + a[6..] + ")."));
        }
        return a switch
        {
            "available" => (UpdateStatus.UpdateAvailable, null),
            "downloaded" => (UpdateStatus.UpdateDownloaded, null),
            "in-progress" => (UpdateStatus.UpdateInProgress, null),
            "undetermined" => (UpdateStatus.Undetermined, null),
            _ => (UpdateStatus.NoUpdate, null),
        };
    }

    /// <summary>Shows an update prompt; answered one or more times with progress 0..1 or an error.</summary>
    public void ShowUpdatePrompt(string title, string message, bool isForced, bool allowInstallIfDownloaded,
                                 Action<float> onProgress, Action<UpdateError> onError)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        ArgumentNullException.ThrowIfNull(onError);
        if (CurrentPrompt is not null)
        {
            _queue.Post(0, () => onError(new UpdateError(UpdateErrorKind.AlreadyInProgress, "Another update prompt is open.")));
            return;
        }
        var prompt = new UpdatePrompt(title ?? "", message ?? "", isForced, allowInstallIfDownloaded, onProgress, onError);
        CurrentPrompt = prompt;
        if (ShowDialogs)
        {
            try { _dialog = UpdatePromptView.Open(this, prompt); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { PromptShown?.Invoke(prompt); } catch (Exception e) { Log.Exception(e); }
        if (AutoAnswerSeconds is float wait)
        {
            _queue.Post(wait, () =>
            {
                if (prompt.IsAnswered) return;
                switch (Settings.UpdatePromptAnswer.Trim().ToLowerInvariant())
                {
                    case "accept": Accept(); break;
                    case "cancel": Cancel(); break;
                    case "fail": Close(prompt); prompt.OnError(new UpdateError(UpdateErrorKind.Internal, "Simulated download failure.")); break;
                    default: Dismiss(); break;
                }
            });
        }
    }

    /// <summary>The prompt's "Update" button: a short simulated download, then progress 1.</summary>
    public void Accept()
    {
        var p = CurrentPrompt;
        if (p is null || p.IsAnswered) return;
        Close(p);
        if (p.AllowInstallIfDownloaded)
        {
            _queue.Post(0, () => { p.OnProgress(1f); Log.Info("[UpdateService] Simulated install: the application would restart now."); });
            return;
        }
        float step = 0.25f;
        for (int i = 1; i <= 4; i++)
        {
            float progress = i * step;
            _queue.Post(0.2f * i, () => p.OnProgress(progress));
        }
    }

    /// <summary>The prompt's "Not now" button.</summary>
    public void Dismiss()
    {
        var p = CurrentPrompt;
        if (p is null || p.IsAnswered) return;
        Close(p);
        _queue.Post(0, () => p.OnProgress(0f));
    }

    /// <summary>The prompt closed without an answer (back button).</summary>
    public void Cancel()
    {
        var p = CurrentPrompt;
        if (p is null || p.IsAnswered) return;
        Close(p);
        _queue.Post(0, () => p.OnError(new UpdateError(UpdateErrorKind.CancelledByUser, "The player cancelled the update.")));
    }

    private void Close(UpdatePrompt p)
    {
        p.IsAnswered = true;
        if (ReferenceEquals(CurrentPrompt, p)) CurrentPrompt = null;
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
