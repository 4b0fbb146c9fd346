namespace Lantern.Ads;

/// <summary>A full-screen advertisement that can be closed once its countdown has run out.</summary>
public sealed class InterstitialAd : FullscreenAd
{
    public override string AdFormat => "INTERSTITIAL";

    public InterstitialAd(string adUnitId) : base(adUnitId) { }
}
