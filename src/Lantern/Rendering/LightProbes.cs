using System.Numerics;

namespace Lantern;

/// <summary>
/// A scene's light probes: points where the arriving light is stored as spherical harmonics. There is no
/// baker; scenes fill the probes from their lights in code (<see cref="SphericalHarmonicsL2"/>).
/// </summary>
public sealed class LightProbes : Asset
{
    /// <summary>Probes blended for a point: the nearest ones, by inverse distance.</summary>
    public const int BlendedProbes = 4;

    private readonly Vector3[] _positions;
    private readonly SphericalHarmonicsL2[] _coefficients;

    public LightProbes(Vector3[] positions, SphericalHarmonicsL2[] coefficients)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(coefficients);
        if (positions.Length != coefficients.Length) throw new ArgumentException($"{positions.Length} probe positions but {coefficients.Length} coefficient sets.");
        _positions = positions;
        _coefficients = coefficients;
    }

    public int Count => _positions.Length;
    public IReadOnlyList<Vector3> Positions => _positions;
    /// <summary>The probes' values; writable, for scenes that light them in code.</summary>
    public SphericalHarmonicsL2[] BakedProbes => _coefficients;

    /// <summary>The light at <paramref name="position"/>, blended from the nearest probes; false when there are none.</summary>
    public bool GetInterpolatedProbe(Vector3 position, out SphericalHarmonicsL2 probe)
    {
        probe = default;
        int n = _positions.Length;
        if (n == 0) return false;
        Span<int> best = stackalloc int[BlendedProbes];
        Span<float> dist = stackalloc float[BlendedProbes];
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(_positions[i], position);
            if (found < BlendedProbes) { best[found] = i; dist[found] = d; found++; }
            else
            {
                int worst = 0;
                for (int k = 1; k < found; k++) if (dist[k] > dist[worst]) worst = k;
                if (d >= dist[worst]) continue;
                best[worst] = i; dist[worst] = d;
            }
        }
        float total = 0;
        for (int k = 0; k < found; k++)
        {
            if (dist[k] < 1e-10f) { probe = _coefficients[best[k]]; return true; }
            total += 1f / dist[k];
        }
        for (int k = 0; k < found; k++) probe += _coefficients[best[k]] * (1f / dist[k] / total);
        return true;
    }
}
