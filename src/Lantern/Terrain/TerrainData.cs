using System.Numerics;

namespace Lantern;

/// <summary>
/// A terrain's shape and paint: its size in metres, a square grid of heights (0..1 of the size's height)
/// and an alphamap of per-cell layer weights.
/// </summary>
public sealed class TerrainData : Asset
{
    private Vector3 _size = new(100f, 10f, 100f);
    private int _heightmapResolution = 2;
    private float[] _heights = new float[4];
    private TerrainLayer[] _layers = Array.Empty<TerrainLayer>();
    private int _alphaWidth = 1, _alphaHeight = 1;
    private float[] _weights = Array.Empty<float>();

    /// <summary>Width (x), greatest height (y) and length (z) in metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = new Vector3(MathF.Max(value.X, 1e-3f), MathF.Max(value.Y, 0f), MathF.Max(value.Z, 1e-3f));
    }

    // ---- heights ----

    /// <summary>Samples along each side of the height grid (at least 2).</summary>
    public int HeightmapResolution
    {
        get => _heightmapResolution;
        set
        {
            _heightmapResolution = Math.Clamp(value, 2, 4097);
            _heights = new float[_heightmapResolution * _heightmapResolution];
            Version++;
        }
    }

    /// <summary>Bumped whenever the heights change, so colliders and meshes know to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>Height at a grid sample, 0..1 of <see cref="Size"/>.Y.</summary>
    public float GetHeightSample(int x, int z)
    {
        int n = _heightmapResolution;
        return _heights[Math.Clamp(z, 0, n - 1) * n + Math.Clamp(x, 0, n - 1)];
    }

    public void SetHeightSample(int x, int z, float height)
    {
        int n = _heightmapResolution;
        if ((uint)x >= (uint)n || (uint)z >= (uint)n) throw new ArgumentOutOfRangeException(nameof(x));
        _heights[z * n + x] = float.IsFinite(height) ? Math.Clamp(height, 0f, 1f) : 0f;
        Version++;
    }

    /// <summary>Height in metres above the terrain's origin at a point given as 0..1 across its width and length.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int n = _heightmapResolution;
        float fx = Math.Clamp(u, 0f, 1f) * (n - 1), fz = Math.Clamp(v, 0f, 1f) * (n - 1);
        int x0 = Math.Min((int)fx, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, tz = fz - z0;
        float a = GetHeightSample(x0, z0), b = GetHeightSample(x0 + 1, z0);
        float c = GetHeightSample(x0, z0 + 1), d = GetHeightSample(x0 + 1, z0 + 1);
        float h = (a + (b - a) * tx) * (1 - tz) + (c + (d - c) * tx) * tz;
        return h * _size.Y;
    }

    // ---- paint ----

    /// <summary>The painted layers, in order.</summary>
    public TerrainLayer[] Layers
    {
        get => _layers;
        set
        {
            _layers = value ?? Array.Empty<TerrainLayer>();
            ResizeAlphamap(_alphaWidth, _alphaHeight);
        }
    }

    public int LayerCount => _layers.Length;
    public TerrainLayer GetLayer(int index) => _layers[index];
    public int AlphamapWidth => _alphaWidth;
    public int AlphamapHeight => _alphaHeight;

    /// <summary>Sets the alphamap's cell counts; every cell starts fully painted with the first layer.</summary>
    public void ResizeAlphamap(int width, int height)
    {
        _alphaWidth = Math.Max(1, width);
        _alphaHeight = Math.Max(1, height);
        _weights = new float[_alphaWidth * _alphaHeight * _layers.Length];
        if (_layers.Length == 0) return;
        for (int i = 0; i < _alphaWidth * _alphaHeight; i++) _weights[i * _layers.Length] = 1f;
    }

    /// <summary>The weight (0..1) of one layer in one alphamap cell.</summary>
    public float GetAlphamapWeight(int x, int y, int layer)
    {
        CheckCell(x, y);
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer));
        return _weights[(y * _alphaWidth + x) * _layers.Length + layer];
    }

    /// <summary>Copies one cell's weights, one per layer, into <paramref name="into"/>.</summary>
    public void GetAlphamapWeights(int x, int y, Span<float> into)
    {
        CheckCell(x, y);
        int n = Math.Min(into.Length, _layers.Length);
        _weights.AsSpan((y * _alphaWidth + x) * _layers.Length, n).CopyTo(into);
    }

    /// <summary>Sets one cell's weights, one per layer (missing ones are 0; values are kept within 0..1).</summary>
    public void SetAlphamapWeights(int x, int y, ReadOnlySpan<float> weights)
    {
        CheckCell(x, y);
        int start = (y * _alphaWidth + x) * _layers.Length;
        for (int i = 0; i < _layers.Length; i++)
        {
            float w = i < weights.Length ? weights[i] : 0f;
            _weights[start + i] = float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;
        }
    }

    private void CheckCell(int x, int y)
    {
        if ((uint)x >= (uint)_alphaWidth || (uint)y >= (uint)_alphaHeight)
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}) is outside the {_alphaWidth}x{_alphaHeight} alphamap.");
    }
}
