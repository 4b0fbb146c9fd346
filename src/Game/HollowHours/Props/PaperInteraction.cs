using Lantern;

namespace HollowHours;

/// <summary>A note to read: using it opens its panel with a rustle; the close button or Escape puts it away.</summary>
public sealed class PaperInteraction : Behaviour, IClosableView
{
    public SceneObject? panel;
    public Button? CloseButton;
    public AudioClip? openPanelSound;
    public AudioSource? audioSource;

    private readonly ViewHold _hold = new();
    private Action? _close;

    public bool IsOpen => _hold.IsHeld;

    protected override void Start()
    {
        _close ??= ClosePanel;
        if (CloseButton != null) CloseButton.OnClick.AddListener(_close);
        else Log.Warning("Close button not assigned.", this);
        if (audioSource == null) audioSource = SceneObject.GetComponent<AudioSource>();
        if (audioSource == null)
        {
            audioSource = SceneObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }
    }

    public void Interaction() => OpenPanel();

    private void OpenPanel()
    {
        if (panel == null) { Log.Warning("Panel not assigned for " + SceneObject.Name, this); return; }
        panel.SetActive(true);
        // Reading wants the pointer for the close button and the view held still.
        _hold.Take(this, Engine.Current?.Scenes.FindFirst<Vantor.Player>());
        if (openPanelSound == null) Log.Warning("Open panel sound not assigned.", this);
        else if (audioSource != null) audioSource.PlayOneShot(openPanelSound);
    }

    public void ClosePanel()
    {
        _hold.Release(this);
        if (panel == null) { Log.Warning("Panel not assigned for " + SceneObject.Name, this); return; }
        panel.SetActive(false);
    }

    void IClosableView.CloseView() => ClosePanel();

    protected override void OnDestroy() => _hold.Release(this);
}
