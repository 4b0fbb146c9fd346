namespace Lantern.Ads;

/// <summary>A full-screen advertisement that grants a reward when it was watched to the end.</summary>
public sealed class RewardedAd : FullscreenAd
{
    public override string AdFormat => "REWARDED";

    /// <summary>Raised before <see cref="FullscreenAd.Closed"/> when the countdown was watched out.</summary>
    public event Action<AdInfo, AdReward>? Rewarded;

    public RewardedAd(string adUnitId) : base(adUnitId) { }

    protected override void OnDestroyed()
    {
        Rewarded = null;
        base.OnDestroyed();
    }

    internal void RaiseRewarded(AdInfo i, AdReward r) { if (!IsDestroyed) Rewarded?.Invoke(i, r); }
}
