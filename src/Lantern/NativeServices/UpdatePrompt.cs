/*
 * Carries one prompt's text, options and caller callbacks from UpdateService to the dialog and to
 * listeners of PromptShown and PromptClosed.
 */
namespace Lantern.NativeServices;

/// <summary>An update prompt on screen, waiting for the player's answer.</summary>
public sealed class UpdatePrompt
{
    internal UpdatePrompt(string title, string message, bool isForced, bool allowInstall, Action<float> onProgress, Action<UpdateError> onError)
    {
        Title = title; Message = message; IsForced = isForced; AllowInstallIfDownloaded = allowInstall;
        OnProgress = onProgress; OnError = onError;
    }

    public string Title { get; }
    public string Message { get; }
    public bool IsForced { get; }
    public bool AllowInstallIfDownloaded { get; }
    internal Action<float> OnProgress { get; }
    internal Action<UpdateError> OnError { get; }
    /// <summary>
    /// Set in UpdateService.Close before PromptClosed fires, so a timed answer that comes due later
    /// returns without effect.
    /// </summary>
    public bool IsAnswered { get; internal set; }
}
