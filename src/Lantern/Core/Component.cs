namespace Lantern;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => _owner?.Name ?? base.Name; set { if (_owner is not null) _owner.Name = value; else base.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) { _owner = owner; }
    internal bool IsAttached => _owner is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called on a clone after its fields were copied from <paramref name="source"/>.</summary>
    internal virtual void OnCloned(Component source) { }

    /// <summary>Called once when the component is attached (before Awake); used by engine components.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called when the component is removed for good.</summary>
    internal virtual void OnDetached() { }
    /// <summary>Called by the engine when the component's effective activity changes.</summary>
    internal virtual void OnActivityChanged(bool active) { }
}
