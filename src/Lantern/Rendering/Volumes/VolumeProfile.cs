namespace Lantern;

/// <summary>A set of volume components, at most one of each type.</summary>
public sealed class VolumeProfile : Asset
{
    private readonly List<VolumeComponent> _components = new();

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of type T (with every override switched on when asked); one already there is an error.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"Profile '{Name}' already has a {typeof(T).Name}.");
        var c = new T();
        if (overrides) c.SetAllOverridesTo(true);
        _components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in _components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    public bool Remove<T>() where T : VolumeComponent
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T) { _components.RemoveAt(i); return true; }
        return false;
    }

    /// <summary>A deep copy: new components with the same values.</summary>
    public VolumeProfile Clone()
    {
        var copy = new VolumeProfile { Name = Name + " (Instance)" };
        foreach (var c in _components)
        {
            var d = VolumeComponent.CreateDefault(c.GetType());
            d.CopyFrom(c);
            copy._components.Add(d);
        }
        return copy;
    }
}
