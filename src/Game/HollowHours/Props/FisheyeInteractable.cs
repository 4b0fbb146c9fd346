using Lantern;

namespace HollowHours;

/// <summary>
/// The peephole: using it swaps the player's view for a camera outside the door, hides the HUD and the hand,
/// and frees the cursor for the exit button; the button, Escape or the night system hand the view back.
/// </summary>
public sealed class FisheyeInteractable : Behaviour, INightPeepholeView, IClosableView
{
    public Camera? FisheyeCamera;
    public SceneObject? FisheyeUI;
    public Button? ExitButton;
    public List<SceneObject?> ObjectsToDisable = new();
    public Vantor.Player? player;
    public bool wasMouseLocked;

    private readonly ViewHold _hold = new();
    private Action? _return;

    public bool IsViewing => _hold.IsHeld;

    protected override void Start()
    {
        _return ??= ReturnToPlayer;
        if (ExitButton != null) ExitButton.OnClick.AddListener(_return);
        if (FisheyeCamera != null) FisheyeCamera.SceneObject.SetActive(false);
        if (FisheyeUI != null) FisheyeUI.SetActive(false);
    }

    public void Interaction()
    {
        var p = Engine.Current?.Scenes.FindFirst<Vantor.Player>();
        if (p != null) Interaction(p);
    }

    public void Interaction(Vantor.Player viewer)
    {
        if (_hold.IsHeld || viewer == null) return;
        player = viewer;
        wasMouseLocked = Input.CursorLocked;
        _hold.Take(this, viewer);
        SetShown(false);
        if (FisheyeCamera != null) FisheyeCamera.SceneObject.SetActive(true);
        if (FisheyeUI != null) FisheyeUI.SetActive(true);
    }

    /// <summary>
    /// Hands the view back. Only an open view does anything: the night system calls this on every view at
    /// every phase end, and a closed one must not show what another view has hidden.
    /// </summary>
    public void ReturnToPlayer()
    {
        if (!_hold.IsHeld) return;
        if (FisheyeCamera != null) FisheyeCamera.SceneObject.SetActive(false);
        if (FisheyeUI != null) FisheyeUI.SetActive(false);
        SetShown(true);
        // The cursor comes back locked only if it was, because the hold gives back only this view's wish.
        _hold.Release(this);
    }

    void IClosableView.CloseView() => ReturnToPlayer();

    private void SetShown(bool shown)
    {
        for (int i = 0; i < ObjectsToDisable.Count; i++)
        {
            var o = ObjectsToDisable[i];
            if (o != null) o.SetActive(shown);
        }
    }

    protected override void OnDestroy() => _hold.Release(this);
}
