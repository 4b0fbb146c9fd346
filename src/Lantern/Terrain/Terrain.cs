using System.Numerics;

namespace Lantern;

/// <summary>
/// A terrain in the scene: its data placed at the object's position (not rotated or scaled), drawn as one mesh
/// of its heights with its first layers blended by the alphamap, and walked on through a mesh collider of
/// the same triangles. Both are made at creation and again by <see cref="Refresh"/> after the data changes.
/// </summary>
public sealed class Terrain : Behaviour
{
    /// <summary>How many layers the built-in terrain shader blends (its textures and the blend fit the free texture units).</summary>
    public const int MaxBlendedLayers = 3;

    private static readonly int ControlId = Shader.PropertyToID("_Control");
    private static readonly int[] SplatIds = { Shader.PropertyToID("_Splat0"), Shader.PropertyToID("_Splat1"), Shader.PropertyToID("_Splat2") };
    private static readonly int[] TintIds = { Shader.PropertyToID("_Tint0"), Shader.PropertyToID("_Tint1"), Shader.PropertyToID("_Tint2") };
    private static readonly int TilingId = Shader.PropertyToID("_SplatTiling");

    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Texture2D? _control;

    public TerrainData? TerrainData { get; set; }

    /// <summary>The material the ground is drawn with (its layer values are written onto a copy); null: the built-in terrain shader.</summary>
    public Material? MaterialTemplate { get; set; }

    /// <summary>The ground's mesh, in the object's space; null until built.</summary>
    public Mesh? Mesh => _mesh;
    /// <summary>The material the ground is drawn with; null until built.</summary>
    public Material? Material => _material;
    /// <summary>The layers' weights as colours (red layer 0, green 1, blue 2), one pixel per alphamap cell.</summary>
    public Texture2D? ControlTexture => _control;

    /// <summary>World height of the ground under a world point; the object's height where there is no data.</summary>
    public float SampleHeight(Vector3 world)
    {
        var origin = Transform.Position;
        var data = TerrainData;
        if (data is null) return origin.Y;
        var size = data.Size;
        return origin.Y + data.GetInterpolatedHeight((world.X - origin.X) / size.X, (world.Z - origin.Z) / size.Z);
    }

    protected override void Awake()
    {
        if (TerrainData is not null && _mesh is null) Refresh();
    }

    /// <summary>Builds the ground again from the data: mesh, collider, blend texture and material.</summary>
    public void Refresh()
    {
        var data = TerrainData;
        if (data is null) return;
        _mesh = BuildMesh(data, _mesh);
        _control = BuildControlTexture(data, _control);
        _material ??= MaterialTemplate is not null ? new Material(MaterialTemplate) { Name = MaterialTemplate.Name + " (Terrain)" } : new Material(Shader.TerrainName) { Name = "Terrain" };
        ApplyLayers(data, _material, _control);

        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.Material = _material;
        var collider = GetComponent<MeshCollider>();
        if (collider == null) collider = SceneObject.AddComponent<MeshCollider>();
        collider.SetMesh(_mesh.Vertices, _mesh.Triangles);
    }

    protected override void OnDestroy()
    {
        if (_mesh is { IsDestroyed: false }) Destroy(_mesh);
        if (_material is { IsDestroyed: false }) Destroy(_material);
        if (_control is { IsDestroyed: false }) Destroy(_control);
    }

    /// <summary>
    /// The ground as a mesh in the terrain's space: one vertex per height sample, uv 0..1 across the terrain,
    /// normals from the neighbouring heights, two triangles per grid square facing up.
    /// </summary>
    public static Mesh BuildMesh(TerrainData data, Mesh? into = null)
    {
        int n = data.HeightmapResolution;
        var size = data.Size;
        float dx = size.X / (n - 1), dz = size.Z / (n - 1);
        var pos = new Vector3[n * n];
        var nor = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                float h = data.GetHeightSample(x, z) * size.Y;
                pos[i] = new Vector3(x * dx, h, z * dz);
                uv[i] = new Vector2(x / (float)(n - 1), z / (float)(n - 1));
                // Central differences (one-sided at the edges): the slope along x and along z.
                int x0 = Math.Max(0, x - 1), x1 = Math.Min(n - 1, x + 1), z0 = Math.Max(0, z - 1), z1 = Math.Min(n - 1, z + 1);
                float sx = (data.GetHeightSample(x1, z) - data.GetHeightSample(x0, z)) * size.Y / ((x1 - x0) * dx);
                float sz = (data.GetHeightSample(x, z1) - data.GetHeightSample(x, z0)) * size.Y / ((z1 - z0) * dz);
                nor[i] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
            }
        var tris = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                // Front faces up: (b - a) x (c - a) along the normal, as every mesh and mesh collider here.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
                tris[t++] = a; tris[t++] = c; tris[t++] = d;
            }
        var mesh = into is { IsDestroyed: false } ? into : new Mesh("Terrain");
        mesh.Clear();
        mesh.Vertices = pos;
        mesh.Normals = nor;
        mesh.Uv = uv;
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The first three layers' weights, one pixel per alphamap cell (red: layer 0, green: 1, blue: 2).</summary>
    public static Texture2D BuildControlTexture(TerrainData data, Texture2D? into = null)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        var tex = into is { IsDestroyed: false } && into.Width == w && into.Height == h
            ? into
            : new Texture2D(w, h) { Name = "Terrain Control", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        Span<float> weights = stackalloc float[MaxBlendedLayers];
        int layers = Math.Min(MaxBlendedLayers, data.LayerCount);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                weights.Clear();
                if (layers > 0) data.GetAlphamapWeights(x, y, weights[..layers]);
                else weights[0] = 1f;
                tex.SetPixel(x, y, new Color(weights[0], weights[1], weights[2], 1f));
            }
        tex.Apply(false);
        return tex;
    }

    private static void ApplyLayers(TerrainData data, Material m, Texture2D control)
    {
        m.SetTexture(ControlId, control);
        var tiling = Vector4.One;
        for (int i = 0; i < MaxBlendedLayers; i++)
        {
            var layer = i < data.LayerCount ? data.GetLayer(i) : null;
            m.SetTexture(SplatIds[i], layer?.DiffuseTexture);
            m.SetColor(TintIds[i], layer?.Tint ?? Color.White);
            float repeat = layer is null ? 1f : 1f / layer.TileSize;
            if (i == 0) tiling.X = repeat; else if (i == 1) tiling.Y = repeat; else tiling.Z = repeat;
        }
        m.SetVector(TilingId, tiling);
    }
}
