/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, and
 * adds finiteness tests and the quaternion helpers for rotation vectors and aligning +Y.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q)
    {
        var jq = J(q);
        return JMatrix.CreateFromQuaternion(jq);
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The rotation vector (axis × angle in radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Vector3 RotationBetween(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // q and −q are the same rotation; taking W ≥ 0 picks the shorter way round, so the angle
        // stays within π.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // Near zero, sin(θ/2) ≈ θ/2, so doubling the vector part is accurate and avoids dividing
        // by a vanishing s.
        if (s < 1e-7f) return axis * 2f;
        // A 90° turn gives s = W ≈ 0.7071, hence angle ≈ 1.5708, the length of the result.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s);
    }

    /// <summary>A rotation that turns +Y onto <paramref name="axis"/> (unit length).</summary>
    public static Quaternion FromUp(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite to +Y the cross product and 1 + d both vanish, leaving nothing to normalize, so
        // a half turn about X is used.
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        // (sin θ · axis, 1 + cos θ) is a multiple of the half-angle quaternion. For +X, c = (0, 0,
        // −1) and d = 0 give −90° about Z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
