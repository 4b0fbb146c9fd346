using System.Numerics;

namespace Lantern;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object in the 3D view: one camera-facing quad per live particle,
/// in the transparent pass, through a <see cref="MeshRenderer"/> on the same object (added when missing) with the
/// built-in particle shader. The quads' mesh holds a quad for every slot of the pool, made once; each frame after
/// the simulation its positions, sizes and colours are rewritten in place, so drawing allocates nothing.
/// </summary>
public sealed class ParticleRenderer : Behaviour
{
    private static readonly int AdditiveId = Shader.PropertyToID("_Additive");
    private static readonly int SoftDotId = Shader.PropertyToID("_SoftDot");

    [NonSerialized] private ParticleSystem? _system;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Vector3[] _positions = Array.Empty<Vector3>(), _sizes = Array.Empty<Vector3>();
    [NonSerialized] private Color[] _colors = Array.Empty<Color>();

    /// <summary>The quads' mesh (a quad per pool slot), in the object's space; null until the first frame.</summary>
    public Mesh? Mesh => _mesh;
    /// <summary>The material the particles are drawn with (this renderer's own).</summary>
    public Material? Material => _material;
    /// <summary>Quads drawn last frame: the live particles.</summary>
    public int QuadCount { get; private set; }

    protected override void Awake()
    {
        _system = GetComponent<ParticleSystem>();
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null) _renderer = SceneObject.AddComponent<MeshRenderer>();
        _renderer.ShadowCastingMode = ShadowCastingMode.Off;
        _renderer.ReceiveShadows = false;
        _material = new Material(Shader.ParticleName) { Name = "Particles" };
        _renderer.Material = _material;
        _renderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        var system = _system;
        var renderer = _renderer;
        if (system == null || renderer == null || _material is null) return;
        var live = system.Particles;
        QuadCount = live.Length;
        renderer.Enabled = live.Length > 0;
        if (live.Length == 0) return;
        if (_mesh is null || _positions.Length != system.MaxParticles * 4) Build(system.MaxParticles);

        // Only on change: a set moves the material's version, and the host uploads it again.
        if (!ReferenceEquals(_material.MainTexture, system.Texture))
        {
            _material.MainTexture = system.Texture;
            _material.SetFloat(SoftDotId, system.Texture is null ? 1f : 0f);
        }
        float additive = system.Additive ? 1f : 0f;
        if (_material.GetFloat(AdditiveId) != additive) _material.SetFloat(AdditiveId, additive);

        var toLocal = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var at = Vector3.Transform(p.Position, toLocal);
            min = Vector3.Min(min, at);
            max = Vector3.Max(max, at);
            largest = MathF.Max(largest, p.Size);
            for (int k = 0; k < 4; k++)
            {
                int v = i * 4 + k;
                _positions[v] = at;
                _sizes[v] = new Vector3(p.Size, 0f, 0f);
                _colors[v] = p.Color;
            }
        }
        // Slots without a particle shrink to nothing.
        for (int v = live.Length * 4; v < _positions.Length && _sizes[v].X != 0f; v++) _sizes[v] = Vector3.Zero;
        var mesh = _mesh!;
        mesh.MarkVerticesChanged();
        mesh.MarkColorsChanged();
        var pad = new Vector3(largest);
        mesh.Bounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    private void Build(int slots)
    {
        _positions = new Vector3[slots * 4];
        _sizes = new Vector3[slots * 4];
        _colors = new Color[slots * 4];
        var uv = new Vector2[slots * 4];
        var tris = new int[slots * 6];
        for (int i = 0; i < slots; i++)
        {
            int v = i * 4;
            uv[v] = new Vector2(0f, 0f); uv[v + 1] = new Vector2(1f, 0f); uv[v + 2] = new Vector2(1f, 1f); uv[v + 3] = new Vector2(0f, 1f);
            int t = i * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        if (_mesh is null) _mesh = new Mesh("Particles");
        _mesh.Clear();
        _mesh.Vertices = _positions;
        _mesh.Normals = _sizes;
        _mesh.Uv = uv;
        _mesh.Colors = _colors;
        _mesh.Triangles = tris;
        _renderer!.Mesh = _mesh;
    }

    protected override void OnDestroy()
    {
        if (_mesh is { IsDestroyed: false }) Destroy(_mesh);
        if (_material is { IsDestroyed: false }) Destroy(_material);
    }
}
