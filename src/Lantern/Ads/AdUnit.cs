namespace Lantern.Ads;

/// <summary>
/// One advertisement slot of the network, made from an ad unit id. Loads, reports readiness and raises
/// its notifications on the main thread, always in a later frame than the call that caused them.
/// A destroyed slot does nothing and raises nothing.
/// </summary>
public abstract class AdUnit
{
    internal readonly AdNetwork Network;
    internal bool Loading, Ready;
    internal AdInfo? Info;

    public string AdUnitId { get; }
    public abstract string AdFormat { get; }
    public bool IsDestroyed { get; private set; }

    public event Action<AdInfo>? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo, AdError>? DisplayFailed;
    public event Action<AdInfo>? Clicked;

    protected AdUnit(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        Network = Engine.Current?.Service<AdNetwork>() ?? throw new InvalidOperationException("No engine is running.");
        Network.Register(this);
    }

    /// <summary>Asks the network for an advertisement; answered by <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    public void Load()
    {
        if (IsDestroyed) { Log.Warning($"[AdNetwork] Load on a destroyed {AdFormat} ad '{AdUnitId}' ignored."); return; }
        Network.BeginLoad(this);
    }

    public bool IsReady() => !IsDestroyed && Ready;

    /// <summary>Releases the slot: no further notifications, every listener dropped.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Ready = false;
        Loading = false;
        Loaded = null; LoadFailed = null; Displayed = null; DisplayFailed = null; Clicked = null;
        OnDestroyed();
        Network.Unregister(this);
    }

    protected virtual void OnDestroyed() { }

    internal AdInfo CurrentInfo => Info ?? new AdInfo(AdUnitId, AdFormat, AdNetwork.NetworkName, "", 0);

    internal void RaiseLoaded(AdInfo i) { if (!IsDestroyed) Loaded?.Invoke(i); }
    internal void RaiseLoadFailed(AdError e) { if (!IsDestroyed) LoadFailed?.Invoke(e); }
    internal void RaiseDisplayed(AdInfo i) { if (!IsDestroyed) Displayed?.Invoke(i); }
    internal void RaiseDisplayFailed(AdInfo i, AdError e) { if (!IsDestroyed) DisplayFailed?.Invoke(i, e); }
    internal void RaiseClicked(AdInfo i) { if (!IsDestroyed) Clicked?.Invoke(i); }
}
