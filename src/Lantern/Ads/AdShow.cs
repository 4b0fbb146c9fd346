namespace Lantern.Ads;

/// <summary>The full-screen advertisement on screen now, with its countdown in real time.</summary>
public sealed class AdShow
{
    internal AdShow(FullscreenAd ad, AdInfo info, double startedAt, float length)
    {
        Ad = ad; Info = info; StartedAt = startedAt; Length = length; Remaining = length;
    }

    public FullscreenAd Ad { get; }
    public AdInfo Info { get; }
    public bool IsRewarded => Ad is RewardedAd;
    /// <summary>Real seconds since start-up when the show began.</summary>
    public double StartedAt { get; }
    /// <summary>Seconds of real time the countdown lasts.</summary>
    public float Length { get; }
    /// <summary>Seconds of real time left on the countdown.</summary>
    public float Remaining { get; internal set; }
    public bool CountdownDone => Remaining <= 0f;
    /// <summary>An interstitial may be closed once its countdown ended; a rewarded one at any time, forfeiting the reward early.</summary>
    public bool CanClose => CountdownDone || IsRewarded;
    public bool IsOver { get; internal set; }
}
