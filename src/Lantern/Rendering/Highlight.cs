namespace Lantern;

/// <summary>
/// A glow drawn over the renderers of its object and its children while <see cref="IsOn"/>: the aimed-at
/// object's cue. Switching it on takes the renderers as they are then.
/// </summary>
public sealed class Highlight : Behaviour
{
    private bool _isOn;
    private bool _listed;
    [NonSerialized] private readonly List<Renderer> _renderers = new();

    /// <summary>Colour of the glow; alpha scales its strength.</summary>
    public Color Color { get; set; } = new(1f, 0.82f, 0.45f, 0.9f);

    /// <summary>Whether the glow is drawn (while the component is enabled on an active object).</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
        }
    }

    /// <summary>The renderers that glow, taken when the highlight was last switched on.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        var world = RenderWorld.Of(Engine.Current);
        bool want = _isOn && IsAlive && IsAttached && Enabled && SceneObject.ActiveInHierarchy;
        if (want && !_listed)
        {
            _renderers.Clear();
            SceneObject.GetComponentsInChildren(_renderers);
            world?.Add(this);
            _listed = world is not null;
        }
        else if (!want && _listed)
        {
            world?.Remove(this);
            _listed = false;
        }
    }
}
