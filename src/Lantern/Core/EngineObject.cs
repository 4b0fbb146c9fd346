namespace Lantern;

/// <summary>
/// Common base of scene objects and components. A destroyed object compares equal to null,
/// so game code tests engine references with <c>== null</c> or <see cref="IsAlive"/>, never with <c>?.</c>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool DestroyRequested;
    internal bool Destroyed;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False from the moment Destroy is asked for.</summary>
    public bool IsAlive => !DestroyRequested && !Destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || !a.IsAlive;
        bool bNull = b is null || !b.IsAlive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys the object or component at the end of this frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || !target.IsAlive) return;
        Engine.Require().Destroy(target, delay);
    }

    /// <summary>Destroys an asset (a material instance, a texture made in code) at once.</summary>
    public static void Destroy(Asset? asset)
    {
        if (asset is not null) asset.MarkDestroyed();
    }

    public static void DestroyImmediate(Asset? asset) => Destroy(asset);

    /// <summary>Destroys at once: the destruction calls run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.Destroyed) return;
        Engine.Require().DestroyNow(target);
    }

    /// <summary>Deep-clones a scene object's hierarchy; references inside the clone point at the clone.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(original.SceneObject, parent, false);
        int idx = original.SceneObject.IndexOfComponent(original);
        return (T)clone.ComponentAt(idx);
    }
}
