using System.Numerics;
using Lantern;
using Vantor;

namespace HollowHours;

/// <summary>
/// The closet's scene listener: stepping in hides the player (enemies count an inactive player as hidden)
/// and shows the view through the slats with its exit button and a free cursor; stepping out puts the
/// player back in front of the closet.
/// </summary>
public sealed class ClosetHidingView : Behaviour, IClosableView
{
    public ClosetInteraction? closet;
    public Player? player;
    public Camera? closetCamera;
    /// <summary>The slats and the exit button, shown while inside.</summary>
    public SceneObject? insideView;
    /// <summary>Where the player stands on coming out, facing the way it points.</summary>
    public Transform? exitPoint;

    [NonSerialized] private readonly Action _entered, _exited;

    public ClosetHidingView()
    {
        _entered = OnEntered;
        _exited = OnExited;
    }

    protected override void Awake()
    {
        if (closetCamera != null) closetCamera.Enabled = false;
        if (insideView != null) insideView.SetActive(false);
        if (closet == null) return;
        closet.OnPlayerEntered.AddListener(_entered);
        closet.OnPlayerExited.AddListener(_exited);
    }

    protected override void OnDestroy()
    {
        if (closet != null)
        {
            closet.OnPlayerEntered.RemoveListener(_entered);
            closet.OnPlayerExited.RemoveListener(_exited);
        }
        Input.CursorHolds.Release(this);
        PlayerViews.Closed(this);
    }

    /// <summary>The exit button.</summary>
    public void Leave()
    {
        if (closet != null) closet.ExitCloset();
    }

    /// <summary>Escape steps out, as the exit button does.</summary>
    public void CloseView() => Leave();

    private void OnEntered()
    {
        if (player != null) player.SceneObject.SetActive(false);
        if (closetCamera != null) closetCamera.Enabled = true;
        if (insideView != null) insideView.SetActive(true);
        Input.CursorHolds.Hold(this);
        PlayerViews.Opened(this);
    }

    private void OnExited()
    {
        Input.CursorHolds.Release(this);
        PlayerViews.Closed(this);
        if (insideView != null) insideView.SetActive(false);
        if (closetCamera != null) closetCamera.Enabled = false;
        if (player == null) return;
        player.SceneObject.SetActive(true);
        if (exitPoint != null)
        {
            player.TeleportTo(exitPoint.Position, true);
            player.SetLookRotation(exitPoint.Rotation);
        }
    }
}
