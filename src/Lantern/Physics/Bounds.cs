/*
 * Stores an axis-aligned box as centre and half size, so Size, Min and Max are worked out from
 * those two on each read. The overlap tests compare centre distances with half sizes, while
 * growing the box goes through its corners and back. Half sizes are not checked for sign, and a
 * negative one makes Contains fail for every point.
 */
using System.Numerics;

namespace Lantern;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; set; }
    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; set; }
    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 point)
    {
        // The comparisons are inclusive, so a point exactly on a face counts as inside.
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = other.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before Center is written, because Min and Max depend on it.
        // Growing X from -1..1 to hold 3 gives centre 1, half size 2. A default box is a point at
        // the origin, which the result then still holds.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>The world box around a local box (centre, half size) under a matrix.</summary>
    internal static Bounds Transformed(Vector3 center, Vector3 extents, Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Each matrix row is the image of a local axis; absolute values add up its reach whatever
        // its sign. A unit half size turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along
        // X.
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * extents.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * extents.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * extents.Z;
        return new Bounds { Center = c, Extents = ax + ay + az };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}
