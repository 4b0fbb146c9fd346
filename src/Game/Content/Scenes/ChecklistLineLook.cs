using Lantern;

namespace HollowHours.Content;

/// <summary>
/// How a checklist line shows its toggle: the line's toggle is on both for the focused open task and for a
/// completed one, so the look tells them apart. Focused: a bar and a band, the box left empty. Completed (the
/// toggle no longer interactable): the tick in the box.
/// </summary>
public sealed class ChecklistLineLook : Behaviour
{
    public Toggle? toggle;
    public Graphic? tick;
    public Graphic? focusBar;
    public Graphic? focusBand;

    protected override void LateUpdate()
    {
        if (toggle == null) return;
        bool on = toggle.IsOn;
        bool done = on && !toggle.Interactable;
        Show(tick, done);
        Show(focusBar, on && !done);
        Show(focusBand, on && !done);
    }

    private static void Show(Graphic? g, bool shown)
    {
        if (g != null && g.Enabled != shown) g.Enabled = shown;
    }
}
