namespace Lantern;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of components that draw: the materials (one per sub-mesh), per-renderer overrides and bounds.
/// Disabled, or on an inactive object, it is not drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = new Material?[1];
    // Which slots hold this renderer's own copy. A clone starts with none of its own.
    [NonSerialized] private bool[] _owned = new bool[1];
    private MaterialPropertyBlock? _block;
    [NonSerialized] internal int WorldSlot = -1;
    // The rooms its bounds touched when last asked (PortalVisibility.RoomsOf), kept while they stay put.
    [NonSerialized] internal ulong Rooms;
    [NonSerialized] internal Bounds RoomsBounds;
    [NonSerialized] internal int RoomsVersion;

    /// <summary>How it takes part in the shadow maps (see <see cref="ShadowCasting"/>).</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Always false: Lantern does not batch static geometry.</summary>
    public bool IsPartOfStaticBatch => false;
    /// <summary>Index into the scene's <see cref="RenderSettings.Lightmaps"/>; -1 (the default) when it has no baked lightmap.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>This renderer's area of its lightmap: scale in X and Y, offset in Z and W, in texture space.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    // ---- materials ----

    public int MaterialCount => _materials.Length;

    /// <summary>The material of slot 0, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>A copy of the slots; assigning replaces them all (and forgets this renderer's own copies).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            value ??= Array.Empty<Material?>();
            _materials = (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)_materials.Length ? _materials[slot] : null;

    /// <summary>
    /// This renderer's own material of slot 0: copied from the shared one on first access, then the same
    /// object for every caller. Assigning makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => _materials.Length == 0 ? null : Instance(0);
        set
        {
            if (_materials.Length == 0) Resize(1);
            _materials[0] = value;
            _owned[0] = value is not null;
        }
    }

    /// <summary>This renderer's own copies of every slot (made once); assigning sets the slots and owns them.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Instance(i);
            return result;
        }
        set
        {
            value ??= Array.Empty<Material>();
            _materials = new Material?[value.Length];
            _owned = new bool[value.Length];
            for (int i = 0; i < value.Length; i++) { _materials[i] = value[i]; _owned[i] = value[i] is not null; }
        }
    }

    private Material Instance(int slot)
    {
        var m = _materials[slot];
        if (m is not null && _owned[slot]) return m;
        var copy = m is null ? Material.Lit(Color.White) : new Material(m) { Name = m.Name + " (Instance)" };
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }

    private void Resize(int n)
    {
        Array.Resize(ref _materials, n);
        Array.Resize(ref _owned, n);
    }

    // ---- per-renderer overrides ----

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block is null) into.Clear(); else into.CopyFrom(_block);
    }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/>; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block?.Clear(); return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>The overrides the host applies on top of the materials, or null.</summary>
    internal MaterialPropertyBlock? Overrides => _block is { IsEmpty: false } ? _block : null;

    // ---- bounds ----

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    // A clone shares the original's materials; its own copies are made when it asks for them.
    internal override void OnCloned(Component source) => _owned = new bool[_materials.Length];

    // ---- registration with the render world ----

    protected override void OnEnable() => RenderWorld.Of(Engine.Current)?.Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine.Current)?.Remove(this);
}
