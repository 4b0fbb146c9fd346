using System.Numerics;

namespace Lantern;

/// <summary>
/// Light arriving at a point from every direction, as 9 real spherical-harmonic coefficients (bands 0..2)
/// per colour channel. <see cref="Evaluate(Vector3)"/> gives the diffuse light a surface facing that
/// direction receives.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;
    private const float Y0 = 0.282095f, Y1 = 0.488603f, Y2 = 1.092548f, Y20 = 0.315392f, Y22 = 0.546274f;

    // [channel * 9 + coefficient], channels r, g, b.
    private Coefficients _c;

    [System.Runtime.CompilerServices.InlineArray(27)]
    private struct Coefficients { private float _e0; }

    public float this[int channel, int coefficient]
    {
        readonly get => _c[Index(channel, coefficient)];
        set => _c[Index(channel, coefficient)] = value;
    }

    private static int Index(int channel, int coefficient)
    {
        if ((uint)channel > 2 || (uint)coefficient > 8) throw new ArgumentOutOfRangeException(nameof(coefficient));
        return channel * CoefficientCount + coefficient;
    }

    private static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = Y0;
        y[1] = Y1 * d.Y; y[2] = Y1 * d.Z; y[3] = Y1 * d.X;
        y[4] = Y2 * d.X * d.Y; y[5] = Y2 * d.Y * d.Z; y[6] = Y20 * (3 * d.Z * d.Z - 1);
        y[7] = Y2 * d.X * d.Z; y[8] = Y22 * (d.X * d.X - d.Y * d.Y);
    }

    /// <summary>Adds light that is the same from every direction; it evaluates to <paramref name="color"/> everywhere.</summary>
    public void AddAmbientLight(Color color)
    {
        _c[0] += color.R / Y0; _c[9] += color.G / Y0; _c[18] += color.B / Y0;
    }

    /// <summary>Adds light arriving from <paramref name="towardLight"/> (pointing at the light), as a surface facing it would receive it.</summary>
    public void AddDirectionalLight(Vector3 towardLight, Color color, float intensity)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        Basis(Vector3.Normalize(towardLight), y);
        for (int i = 0; i < CoefficientCount; i++)
        {
            // The cosine lobe of a diffuse surface, per band (1, 2/3, 1/4), keeps the far side from ringing bright.
            float k = y[i] * intensity * (i == 0 ? 1f : i < 4 ? 2f / 3f : 0.25f);
            _c[i] += k * color.R;
            _c[9 + i] += k * color.G;
            _c[18 + i] += k * color.B;
        }
    }

    public void Clear() => this = default;

    /// <summary>The light seen looking along <paramref name="direction"/> (RGB, alpha 1).</summary>
    public readonly Color Evaluate(Vector3 direction)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        float len = direction.Length();
        Basis(len > 1e-12f ? direction / len : Vector3.UnitY, y);
        float r = 0, g = 0, b = 0;
        for (int i = 0; i < CoefficientCount; i++) { r += _c[i] * y[i]; g += _c[9 + i] * y[i]; b += _c[18 + i] * y[i]; }
        return new Color(r, g, b, 1f);
    }

    /// <summary>Evaluates every direction into <paramref name="results"/> (same length).</summary>
    public readonly void Evaluate(ReadOnlySpan<Vector3> directions, Span<Color> results)
    {
        if (results.Length < directions.Length) throw new ArgumentException("One result per direction is needed.", nameof(results));
        for (int i = 0; i < directions.Length; i++) results[i] = Evaluate(directions[i]);
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (int i = 0; i < 27; i++) a._c[i] += b._c[i];
        return a;
    }

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 a, float k)
    {
        for (int i = 0; i < 27; i++) a._c[i] *= k;
        return a;
    }

    public readonly bool Equals(SphericalHarmonicsL2 o)
    {
        for (int i = 0; i < 27; i++) if (_c[i] != o._c[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(_c[0], _c[9], _c[18]);
    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);
    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);
}
