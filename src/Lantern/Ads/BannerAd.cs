namespace Lantern.Ads;

/// <summary>A strip advertisement at the top of the screen that is shown and hidden over the game.</summary>
public sealed class BannerAd : AdUnit
{
    public override string AdFormat => "BANNER";

    public event Action<AdInfo>? Collapsed;
    public event Action<AdInfo>? LeftApplication;
    public event Action<AdInfo>? Expanded;

    public BannerAd(string adUnitId) : base(adUnitId) { }

    /// <summary>Whether the strip is on screen.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Shows the strip, loading it first when needed.</summary>
    public void ShowAd()
    {
        if (IsDestroyed) return;
        Network.ShowBanner(this);
    }

    public void HideAd()
    {
        if (IsDestroyed) return;
        IsVisible = false;
    }

    protected override void OnDestroyed()
    {
        IsVisible = false;
        Collapsed = null; LeftApplication = null; Expanded = null;
    }

    internal void RaiseCollapsed(AdInfo i) { if (!IsDestroyed) Collapsed?.Invoke(i); }
    internal void RaiseLeftApplication(AdInfo i) { if (!IsDestroyed) LeftApplication?.Invoke(i); }
    internal void RaiseExpanded(AdInfo i) { if (!IsDestroyed) Expanded?.Invoke(i); }
}
