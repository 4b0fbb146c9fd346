using Lantern;

namespace HollowHours;

/// <summary>
/// Fades one rendered object in and out through its own material copies: a dissolve shader takes the amount
/// ("_DissolveAmount", 0 visible to 1 gone), a transparent lit material fades its alpha, anything else is left
/// alone. Fades run on scaled time with a smoothstep ease; callers wait for <see cref="dissolveDuration"/> or
/// listen to the completion events.
/// </summary>
public sealed class ShadowDissolveController : Behaviour
{
    public enum MaterialType { Dissolve = 0, Transparent = 1 }

    public struct TrackedMaterial
    {
        public Material material;
        public MaterialType type;
        /// <summary>The colour at caching; white for dissolve materials and for transparent ones without a colour.</summary>
        public Color originalColor;
    }

    // ---- scene values ----

    /// <summary>The renderer faded; this object's when unset.</summary>
    public Renderer? targetRenderer;
    /// <summary>The current amount, 0 (visible) to 1 (gone).</summary>
    public float dissolveAmount;
    /// <summary>Seconds of scaled time a fade takes; expected above 0 (0 or less completes on the next frame).</summary>
    public float dissolveDuration = 2f;
    /// <summary>Raised when a fade toward 1 finishes.</summary>
    public EventList onDissolveComplete = new();
    /// <summary>Raised when a fade toward 0 finishes.</summary>
    public EventList onAppearComplete = new();

    // ---- run-time ----

    [NonSerialized] private readonly List<TrackedMaterial> _trackedMaterials = new();
    [NonSerialized] private bool _animating, _dissolving;
    [NonSerialized] private float _startValue, _targetValue, _timer;

    /// <summary>Whether a fade is running.</summary>
    public bool IsAnimating => _animating;
    /// <summary>Whether the running (or last) fade goes toward 1.</summary>
    public bool IsDissolving => _dissolving;
    /// <summary>The materials the fade drives.</summary>
    public IReadOnlyList<TrackedMaterial> TrackedMaterials => _trackedMaterials;

    protected override void Awake()
    {
        if (targetRenderer == null) targetRenderer = GetComponent<Renderer>();
        CacheMaterials();
    }

    /// <summary>Fades from the current amount to 1 (gone).</summary>
    public void StartDissolve() => StartFade(1f, dissolving: true);

    /// <summary>Fades from the current amount to 0 (visible).</summary>
    public void StartAppear() => StartFade(0f, dissolving: false);

    /// <summary>Dissolves below half, else appears.</summary>
    public void ToggleDissolve()
    {
        if (dissolveAmount < 0.5f) StartDissolve(); else StartAppear();
    }

    /// <summary>Stops any fade and shows <paramref name="amount"/> (clamped to 0..1) at once; raises no event.</summary>
    public void SetDissolveInstant(float amount)
    {
        _animating = false;
        dissolveAmount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        Apply(dissolveAmount);
    }

    /// <summary>Caches the renderer's materials again (after they were swapped).</summary>
    public void RefreshMaterials() => CacheMaterials();

    private void CacheMaterials()
    {
        _trackedMaterials.Clear();
        if (targetRenderer == null) return;
        var materials = targetRenderer.Materials;
        for (int i = 0; i < materials.Length; i++)
        {
            var m = materials[i];
            if (m is null || m.IsDestroyed || m.Shader is null) continue;
            if (!DissolveMaterials.TryClassify(m, out bool dissolve, out var colour)) continue;
            _trackedMaterials.Add(new TrackedMaterial { material = m, type = dissolve ? MaterialType.Dissolve : MaterialType.Transparent, originalColor = colour });
        }
    }

    private void StartFade(float target, bool dissolving)
    {
        if (_trackedMaterials.Count == 0) CacheMaterials();
        if (_trackedMaterials.Count == 0) return;
        _startValue = dissolveAmount;
        _targetValue = target;
        _timer = 0f;
        _animating = true;
        _dissolving = dissolving;
    }

    protected override void Update()
    {
        if (!_animating || _trackedMaterials.Count == 0) return;
        _timer += Time.DeltaTime;
        float t = dissolveDuration > 0f ? _timer / dissolveDuration : 1f;
        if (t < 1f)
        {
            dissolveAmount = _startValue + DissolveMaterials.Smooth(t) * (_targetValue - _startValue);
            Apply(dissolveAmount);
            return;
        }
        dissolveAmount = _targetValue;
        _animating = false;
        Apply(dissolveAmount);
        if (_dissolving) onDissolveComplete.Invoke(); else onAppearComplete.Invoke();
    }

    private void Apply(float amount)
    {
        for (int i = 0; i < _trackedMaterials.Count; i++)
        {
            var t = _trackedMaterials[i];
            DissolveMaterials.Apply(t.material, t.type == MaterialType.Dissolve, t.originalColor, amount);
        }
    }

    protected override void OnDestroy()
    {
        if (!Application.IsPlaying) return;
        for (int i = 0; i < _trackedMaterials.Count; i++)
            if (_trackedMaterials[i].material is { IsDestroyed: false } m) EngineObject.Destroy(m);
        _trackedMaterials.Clear();
    }
}
