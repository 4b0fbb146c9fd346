/*
 * A check starts in CheckForUpdates, which returns at once; the service answers later through
 * OnUpdateStatus or HandleUpdateError. A status of available or downloaded leads on to one of two
 * prompts, and their progress callbacks raise the accepted and dismissed events. The check and
 * both prompts share HandleUpdateError, so a cancellation or a lost network is handled alike at
 * each stage. Every callback first tests IsAlive, because an answer can arrive after this
 * behaviour is gone.
 */
using Lantern;
using Lantern.NativeServices;

namespace HollowHours;

/// <summary>
/// Asks the platform's update service, shortly after its scene starts, whether a newer version is published,
/// and offers the optional (never forced) update prompt, or the install of one already downloaded. Every
/// outcome is logged and raised as a scene event.
/// </summary>
public sealed class OptionalUpdateManager : Behaviour
{
    private const string LogTag = "[OptionalUpdateManager] ";

    public string promptTitle = "New Version Available!";
    public string promptMessage = "A new version of The Dolmark is available with exciting new features and improvements. Would you like to update now?";
    /// <summary>
    /// When false, nothing is asked until other code calls CheckForUpdates.
    /// </summary>
    public bool checkOnStart = true;
    /// <summary>Seconds of scaled time before the check on start.</summary>
    public float checkDelaySeconds = 1f;

    public EventList onUpdateCheckStarted = new();
    public EventList onUpdateAvailable = new();
    public EventList onNoUpdateAvailable = new();
    public EventList onUpdateAccepted = new();
    public EventList onUpdateDismissed = new();
    /// <summary>
    /// Carries the message as Report receives it, without the log tag.
    /// </summary>
    public EventList<string> onUpdateError = new();

    private static UpdateService Service => Engine.Current!.Service<UpdateService>();

    protected override void Start()
    {
        if (!checkOnStart) return;
        // Invoke finds the method by its name, so nameof keeps the two in step when it is renamed.
        // A delay of zero or less checks within Start itself.
        if (checkDelaySeconds > 0f) Invoke(nameof(CheckForUpdates), checkDelaySeconds);
        else CheckForUpdates();
    }

    public void CheckForUpdates()
    {
        var service = Service;
        // Leaves before onUpdateCheckStarted, so listeners hear of a check only when a request is
        // really sent.
        if (!service.IsAvailable)
        {
            Log.Warning(LogTag + "The in-app update service is not available on this platform.");
            return;
        }
        Log.Info(LogTag + "Checking for updates...");
        onUpdateCheckStarted.Invoke();
        service.RequestUpdateInfo(OnUpdateStatus, HandleUpdateError);
    }

    private void OnUpdateStatus(UpdateStatus status)
    {
        if (!IsAlive) return;
        Log.Info(LogTag + "Update status: " + status);
        switch (status)
        {
            case UpdateStatus.Undetermined:
                Log.Warning(LogTag + "Could not determine update status.");
                break;
            case UpdateStatus.UpdateAvailable:
                Log.Info(LogTag + "Update available!");
                onUpdateAvailable.Invoke();
                ShowOptionalUpdatePrompt();
                break;
            case UpdateStatus.NoUpdate:
                Log.Info(LogTag + "App is up to date.");
                onNoUpdateAvailable.Invoke();
                break;
            case UpdateStatus.UpdateInProgress:
                Log.Info(LogTag + "Update is already in progress.");
                break;
            case UpdateStatus.UpdateDownloaded:
                Log.Info(LogTag + "Update already downloaded, prompting installation...");
                // The same event as for an update not yet downloaded; only the prompt that follows
                // differs.
                onUpdateAvailable.Invoke();
                InstallDownloadedUpdate();
                break;
        }
    }

    public void ShowOptionalUpdatePrompt()
    {
        Service.ShowUpdatePrompt(promptTitle, promptMessage, isForced: false, allowInstallIfDownloaded: false, progress =>
        {
            if (!IsAlive) return;
            // One number carries both the answer and the download: 1 or more is read as accepted,
            // about 0 as dismissed, and anything between as progress, so 0.425 is logged as 42.5%.
            if (progress >= 1f)
            {
                Log.Info(LogTag + "User accepted the update.");
                onUpdateAccepted.Invoke();
            }
            else if (MathUtil.Approximately(progress, 0f))
            {
                Log.Info(LogTag + "User dismissed the update prompt.");
                onUpdateDismissed.Invoke();
            }
            else Log.Info(Log.Format($"{LogTag}Update download progress: {progress * 100f:F1}%"));
        }, HandleUpdateError);
    }

    public void InstallDownloadedUpdate()
    {
        // Allowing the install is what sets this prompt apart from the optional one. Its texts are
        // fixed here and do not come from promptTitle and promptMessage.
        Service.ShowUpdatePrompt("Install Update", "An update has been downloaded and is ready to install. The app will restart.",
            isForced: false, allowInstallIfDownloaded: true, progress =>
            {
                // Lower values are dropped, so a refusal is heard here only if the service reports
                // CancelledByUser.
                if (!IsAlive || progress < 1f) return;
                Log.Info(LogTag + "Installing update...");
                onUpdateAccepted.Invoke();
            }, HandleUpdateError);
    }

    /// <summary>
    /// Two kinds are ordinary outcomes, not failures: NoUpdateAvailable and CancelledByUser raise
    /// the same events as the normal path and skip onUpdateError.
    /// </summary>
    public void HandleUpdateError(UpdateError error)
    {
        if (!IsAlive) return;
        switch (error.Kind)
        {
            case UpdateErrorKind.NoNetwork: Report(LogLevel.Warning, "No internet connection - cannot check for updates."); break;
            case UpdateErrorKind.NotCompatible: Report(LogLevel.Error, "This update is not compatible with your device."); break;
            case UpdateErrorKind.InfoUnavailable: Report(LogLevel.Warning, "Update info not available. Please try again."); break;
            case UpdateErrorKind.NoUpdateAvailable:
                Log.Info(LogTag + "User already has the latest version.");
                onNoUpdateAvailable.Invoke();
                break;
            case UpdateErrorKind.AlreadyInProgress: Report(LogLevel.Info, "An update is already in progress."); break;
            case UpdateErrorKind.CancelledByUser:
                Log.Info(LogTag + "User cancelled the update.");
                onUpdateDismissed.Invoke();
                break;
            default: Report(LogLevel.Error, "Update check failed: " + error.Description); break;
        }
    }

    /// <summary>
    /// The level only picks the log method. The event is raised at every level, so listeners also
    /// get AlreadyInProgress, which is logged as mere information.
    /// </summary>
    private void Report(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Warning: Log.Warning(LogTag + message); break;
            case LogLevel.Error: Log.Error(LogTag + message); break;
            default: Log.Info(LogTag + message); break;
        }
        onUpdateError.Invoke(message);
    }
}
