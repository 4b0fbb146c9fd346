using System.Globalization;
using System.Numerics;

namespace Lantern.Ads;

/// <summary>
/// The full-screen placeholder the simulated network shows in place of an advertisement: a countdown, a body
/// that counts clicks, and a close button (an interstitial's appears when the countdown ends; a rewarded one
/// can be closed early, forfeiting the reward). Once the countdown is over, Enter closes it too.
/// </summary>
public sealed class AdPlaceholderView : Behaviour
{
    public const string ObjectName = "[AdPlaceholder]";

    [NonSerialized] private AdNetwork? _network;
    [NonSerialized] private AdShow? _show;
    [NonSerialized] private Text? _countdown;
    [NonSerialized] private Button? _close;
    [NonSerialized] private Text? _closeLabel;
    private int _shownSeconds = -1;
    private bool _shownDone;

    public Button? CloseButton => _close;

    internal static AdPlaceholderView Open(AdNetwork network, AdShow show)
    {
        var root = StandInUi.Overlay(ObjectName, new Color(0.02f, 0.02f, 0.03f, 1f));
        var t = root.Transform;
        StandInUi.Label("Format", t, show.IsRewarded ? "REWARDED ADVERTISEMENT" : "ADVERTISEMENT", 40, new Vector2(0.1f, 0.86f), new Vector2(0.9f, 0.94f));
        var body = StandInUi.Box("Body", t, new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(1100, 560), new Color(0.16f, 0.22f, 0.30f, 1f));
        var bodyButton = body.SceneObject.AddComponent<Button>();
        bodyButton.TargetGraphic = body;
        bodyButton.OnClick.AddListener(network.ClickShowingAd);
        StandInUi.Label("Headline", body.Transform, "Your advertisement here", 64, new Vector2(0.05f, 0.55f), new Vector2(0.95f, 0.8f));
        StandInUi.Label("Network", body.Transform, AdNetwork.NetworkName + "  -  " + show.Info.AdUnitId, 28, new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.45f));
        var view = root.AddComponent<AdPlaceholderView>();
        view._network = network;
        view._show = show;
        view._countdown = StandInUi.Label("Countdown", t, "", 36, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.18f));
        view._close = StandInUi.Button("Close", t, "Close", new Vector2(1f, 1f), new Vector2(-170, -70), new Vector2(280, 80), () => network.CloseShowingAd());
        view._closeLabel = view._close.SceneObject.GetComponentInChildren<Text>();
        view.Refresh();
        return view;
    }

    protected override void Update()
    {
        Refresh();
        // The keyboard's way out, for whoever cannot hit the button (Escape belongs to the pause); the
        // advertisement holds the game's input, not its own.
        if (_shownDone && _network is not null && Engine.Require().Input.KeyDownUnheld(Key.Enter)) _network.CloseShowingAd();
    }

    private void Refresh()
    {
        var show = _show;
        if (show is null || _countdown == null || _close == null) return;
        int seconds = (int)MathF.Ceiling(show.Remaining);
        bool done = show.CountdownDone;
        if (seconds == _shownSeconds && done == _shownDone) return;
        _shownSeconds = seconds;
        _shownDone = done;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        if (show.IsRewarded)
        {
            _countdown.Text = done ? "Reward earned" : "Reward in " + n;
            if (_closeLabel != null) _closeLabel.Text = done ? "Close" : "Skip (no reward)";
            _close.SceneObject.SetActive(true);
        }
        else
        {
            _countdown.Text = done ? "" : "Close in " + n;
            _close.SceneObject.SetActive(done);
        }
    }
}
