using Lantern;

namespace HollowHours.Content;

/// <summary>Switches an object off while the game is paused or the player is dead, and back on after.</summary>
public sealed class HiddenWhilePaused : Behaviour
{
    /// <summary>The object hidden; not this one, which must keep running to show it again.</summary>
    public SceneObject? target;

    protected override void LateUpdate()
    {
        if (target == null) return;
        bool show = !GameplayManager.IsHoldingTime;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
