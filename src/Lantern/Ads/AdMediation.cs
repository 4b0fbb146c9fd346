namespace Lantern.Ads;

/// <summary>The advertising SDK as game code calls it: the running engine's <see cref="AdNetwork"/>.</summary>
public static class AdMediation
{
    private static AdNetwork N => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Service<AdNetwork>();

    public static void ValidateIntegration() => N.ValidateIntegration();
    public static void Initialize(string appKey, string userId) => N.Initialize(appKey, userId);
    public static void SetPauseGame(bool pause) => N.PauseGame = pause;
    public static bool IsStarted => N.IsStarted;

    // Removing works after the engine has gone too (a listener unsubscribing at shutdown).
    private static AdNetwork? Existing => Engine.Current?.TryService<AdNetwork>();

    public static event Action<AdConfiguration>? InitSucceeded { add => N.InitSucceeded += value; remove { if (Existing is { } n) n.InitSucceeded -= value; } }
    public static event Action<AdError>? InitFailed { add => N.InitFailed += value; remove { if (Existing is { } n) n.InitFailed -= value; } }
    public static event Action<ImpressionData>? ImpressionDataReady { add => N.ImpressionDataReady += value; remove { if (Existing is { } n) n.ImpressionDataReady -= value; } }
}
