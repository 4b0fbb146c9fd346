namespace Lantern;

/// <summary>
/// One camera's blended volume values: an instance per component type, reset to that type's defaults and
/// then blended with every volume that reaches the camera, lowest priority first, each frame.
/// </summary>
public sealed class VolumeStack
{
    private static readonly Dictionary<Type, VolumeComponent> Defaults = new();
    private readonly Dictionary<Type, VolumeComponent> _byType = new();
    private readonly List<VolumeComponent> _components = new();
    private readonly List<Volume> _sorted = new();

    /// <summary>The blended instance of type T (made with its defaults when first asked for).</summary>
    public T GetComponent<T>() where T : VolumeComponent => (T)Get(typeof(T));

    public IReadOnlyList<VolumeComponent> Components => _components;

    private VolumeComponent Get(Type t)
    {
        if (_byType.TryGetValue(t, out var c)) return c;
        c = VolumeComponent.CreateDefault(t);
        c.SetAllOverridesTo(false);
        _byType[t] = c;
        _components.Add(c);
        return c;
    }

    private static VolumeComponent DefaultOf(Type t)
    {
        lock (Defaults)
        {
            if (!Defaults.TryGetValue(t, out var d)) { d = VolumeComponent.CreateDefault(t); d.SetAllOverridesTo(false); d.Active = true; Defaults[t] = d; }
            return d;
        }
    }

    /// <summary>Blends the volumes that affect <paramref name="camera"/> (its position and volume layers).</summary>
    public void Update(Camera camera, IReadOnlyList<Volume> volumes)
    {
        // Candidates, sorted by priority then enable order (insertion sort: a handful, no allocation).
        _sorted.Clear();
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (!v.IsActiveAndEnabled || !v.HasProfile || v.Weight <= 0f) continue;
            if ((camera.VolumeLayerMask & (1 << v.SceneObject.Layer)) == 0) continue;
            int at = _sorted.Count;
            while (at > 0 && Later(_sorted[at - 1], v)) at--;
            _sorted.Insert(at, v);
        }
        // Make sure every type a candidate holds has an instance, then reset all to defaults.
        foreach (var v in _sorted)
        {
            var comps = v.ProfileForBlending!.Components;
            for (int i = 0; i < comps.Count; i++) Get(comps[i].GetType());
        }
        foreach (var c in _components)
        {
            var d = DefaultOf(c.GetType());
            c.CopyFrom(d);
        }
        var at3 = camera.Transform.Position;
        foreach (var v in _sorted)
        {
            float f = v.FactorAt(at3);
            if (f <= 0f) continue;
            var comps = v.ProfileForBlending!.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var src = comps[i];
                if (!src.Active) continue;
                var dst = _byType[src.GetType()];
                var sp = src.Parameters; var dp = dst.Parameters;
                for (int k = 0; k < sp.Count; k++)
                {
                    if (!sp[k].OverrideState) continue;
                    dp[k].BlendToward(sp[k], f);
                    dp[k].OverrideState = true;
                }
            }
        }
    }

    private static bool Later(Volume a, Volume b) => a.Priority > b.Priority || (a.Priority == b.Priority && a.EnableOrder > b.EnableOrder);
}
