using Lantern;

namespace HollowHours;

/// <summary>
/// What a view holds while it is open: the cursor free and shown, and the player's controls, each under the
/// view's own name, so closing it gives back only its own and a pause taken meanwhile keeps its hold.
/// </summary>
internal sealed class ViewHold
{
    private Vantor.Player? _player;
    private bool _held;

    public bool IsHeld => _held;

    public void Take(IClosableView view, Vantor.Player? player)
    {
        if (_held) return;
        _held = true;
        _player = player;
        Input.CursorHolds.Hold(this);
        if (player != null) player.Controls.Holds.Hold(this);
        PlayerViews.Opened(view);
    }

    public void Release(IClosableView view)
    {
        if (!_held) return;
        _held = false;
        Input.CursorHolds.Release(this);
        if (_player != null) _player.Controls.Holds.Release(this);
        _player = null;
        PlayerViews.Closed(view);
    }
}
