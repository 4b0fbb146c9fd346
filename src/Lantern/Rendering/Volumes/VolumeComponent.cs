using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern;

/// <summary>
/// A group of post-processing values (a subclass declares <see cref="VolumeParameter"/> fields). Profiles hold
/// them; each camera's <see cref="VolumeStack"/> holds one blended instance per type.
/// A subclass needs a parameterless constructor whose field values are the defaults.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private VolumeParameter[]? _parameters;

    /// <summary>The component's own switch; an inactive component in a profile is skipped.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Its parameters, in declaration order.</summary>
    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= Collect();

    /// <summary>Whether the effect does anything; passes ask the blended instance.</summary>
    public virtual bool IsActive() => Active;

    /// <summary>Turns every parameter's override on or off.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters) p.OverrideState = state;
    }

    /// <summary>Copies values, override flags and the active switch from a component of the same type.</summary>
    public void CopyFrom(VolumeComponent other)
    {
        if (other.GetType() != GetType()) throw new ArgumentException($"Cannot copy {other.GetType().Name} into {GetType().Name}.");
        Active = other.Active;
        var mine = Parameters; var theirs = other.Parameters;
        for (int i = 0; i < mine.Count; i++)
        {
            mine[i].CopyValue(theirs[i]);
            mine[i].OverrideState = theirs[i].OverrideState;
        }
    }

    private VolumeParameter[] Collect()
    {
        var fields = FieldCache.GetOrAdd(GetType(), static t =>
        {
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var x = t; x is not null && x != typeof(VolumeComponent); x = x.BaseType) chain.Insert(0, x);
            foreach (var x in chain)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(VolumeParameter).IsAssignableFrom(f.FieldType)) list.Add(f);
            return list.ToArray();
        });
        var result = new VolumeParameter[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            result[i] = (VolumeParameter?)fields[i].GetValue(this) ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} is null.");
        return result;
    }

    internal static VolumeComponent CreateDefault(Type t) =>
        (VolumeComponent)(Activator.CreateInstance(t) ?? throw new InvalidOperationException($"Cannot create {t.Name}."));
}
