using Lantern;

namespace HollowHours;

/// <summary>A view that takes the player's place for a while (a note, the peephole, the bed) and that Escape closes.</summary>
public interface IClosableView
{
    void CloseView();
}

/// <summary>
/// The views open now, newest last. The pause key closes the newest one before it pauses anything, so
/// Escape backs out of a note or the peephole instead of opening the pause menu over it.
/// </summary>
public static class PlayerViews
{
    private static readonly List<IClosableView> _open = new(4);

    public static int OpenCount => _open.Count;

    public static void Opened(IClosableView view)
    {
        if (!_open.Contains(view)) _open.Add(view);
    }

    public static void Closed(IClosableView view) => _open.Remove(view);

    /// <summary>Closes the newest open view; false when none is open.</summary>
    public static bool CloseNewest()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var v = _open[i];
            _open.RemoveAt(i);
            if (v is EngineObject e && !e.IsAlive) continue;
            v.CloseView();
            return true;
        }
        return false;
    }

    [ResetStatics]
    private static void ResetStatics() => _open.Clear();
}
