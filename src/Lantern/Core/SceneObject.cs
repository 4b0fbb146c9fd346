/*
 * Holds an object's components and flags, and answers component lookups on it, its children and
 * its ancestors. The constructor makes the Transform first and then registers with the current
 * engine, if there is one; the transform's links form the hierarchy that the lookups walk.
 * ActiveCached combines the object's own flag with its parent's cached result, so SetActive and
 * reparenting must refresh it. Lookups pass over components whose destruction has been asked for,
 * even while they are still listed.
 */
namespace Lantern;

/// <summary>An object of a scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The constructor puts the Transform at index 0; AddComponent appends after it and refuses
    /// another one.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;
    internal bool ActiveCached = true;   // active in hierarchy, kept up to date
    internal Scene? OwnerScene;
    internal int CreationOrder;
    internal bool Suspended;   // created during a clone: no life-cycle calls until it is complete

    public Transform Transform { get; }

    /// <summary>Creates an object in the engine's current scene (the one being built, else the active one).</summary>
    public SceneObject(string name = "New Object")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        var engine = Engine.Current;
        if (engine is not null) engine.Register(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        // False keeps the fresh local pose, so the new object sits at the parent's origin instead
        // of the world's.
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layer must be 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroy request makes this false at once, even while the cached flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => ActiveCached && IsAlive;
    public Scene? Scene => OwnerScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Engine.Current?.RefreshActivity(this);
        if (Engine.Current is null) RecomputeActiveCached();
    }

    internal void RecomputeActiveCached()
    {
        // Reads the parent's cached flag, not the whole chain, so a parent must be recomputed
        // before its children. An own flag of true under a parent cached as false gives false.
        var p = Transform.Parent;
        ActiveCached = _activeSelf && (p is null || p.SceneObject.ActiveCached);
    }

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void KeepAcrossScenes()
    {
        // Called on a child, this marks the top of its hierarchy, so the whole tree is kept
        // together.
        var root = Transform.Root.SceneObject;
        Engine.Require().MarkPersistent(root);
    }

    public bool IsPersistent => OwnerScene is not null && OwnerScene.IsPersistentScene;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}"));
        return AddComponent(c);
    }

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        c.Attach(this);
        // Listed before OnAttached runs, so lookups made from that hook can find the new
        // component; the engine is told last, once the hook has returned.
        Components.Add(c);
        c.OnAttached();
        Engine.Current?.ComponentAdded(this, c);
        return c;
    }

    /// <summary>
    /// Instantiate uses this index to pick the matching component in a clone, so a clone must list
    /// its components in the same order.
    /// </summary>
    internal int IndexOfComponent(Component c) => Components.IndexOf(c);
    internal Component ComponentAt(int i) => Components[i];
    internal int ComponentCount => Components.Count;

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole hierarchy into
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in Components)
            if (c is T t && c.IsAlive) into.Add(t);
    }

    /// <summary>
    /// Depth first: this object, then the children's subtrees in sibling order. Unless inactive
    /// objects are included, an inactive one closes off its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // An inactive object is skipped but does not end the climb: from an inactive child of
            // an active parent, the search can still return the parent's component.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the public parameterless method of that name on every behaviour of this object.</summary>
    public void SendMessage(string methodName, bool requireReceiver = false)
    {
        bool received = false;
        // Copy: a receiver may add or remove components.
        int count = Components.Count;
        // Components added by a receiver lie beyond the first bound and miss this message; the
        // second bound keeps the index valid if some are removed.
        for (int i = 0; i < count && i < Components.Count; i++)
        {
            if (Components[i] is not Behaviour b || !b.IsAlive) continue;
            var call = MessageCache.Find(b.GetType(), methodName);
            if (call is null) continue;
            received = true;
            // A receiver that throws is logged and still counts as received; the remaining
            // behaviours get the message.
            try { call(b); }
            catch (Exception e) { Log.Exception(e, b); }
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver on '{Name}'.", this);
    }

    public override string ToString() => Name;
}
