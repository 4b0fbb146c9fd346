namespace Lantern.Ads;

/// <summary>An advertisement that covers the screen while it shows: rewarded or interstitial.</summary>
public abstract class FullscreenAd : AdUnit
{
    public event Action<AdInfo>? Closed;
    public event Action<AdInfo>? InfoChanged;

    protected FullscreenAd(string adUnitId) : base(adUnitId) { }

    /// <summary>Shows the loaded advertisement; a slot that is not ready answers with DisplayFailed.</summary>
    public void Show()
    {
        if (IsDestroyed) { Log.Warning($"[AdNetwork] Show on a destroyed {AdFormat} ad '{AdUnitId}' ignored."); return; }
        Network.BeginShow(this);
    }

    protected override void OnDestroyed()
    {
        Closed = null;
        InfoChanged = null;
        Network.AbandonShow(this);
    }

    internal void RaiseClosed(AdInfo i) { if (!IsDestroyed) Closed?.Invoke(i); }
    internal void RaiseInfoChanged(AdInfo i) { if (!IsDestroyed) InfoChanged?.Invoke(i); }
}
