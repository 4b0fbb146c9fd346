using System.Numerics;

namespace Lantern;

/// <summary>
/// Light-space matrices for shadow maps, built from a light's own axes (row vectors, clip depth -1..1).
/// </summary>
public static class ShadowProjection
{
    /// <summary>
    /// x and y scaled by <paramref name="sx"/> and <paramref name="sy"/> (over the distance along
    /// <paramref name="forward"/> when <paramref name="perspective"/>), depth -1 at <paramref name="near"/> to 1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 LightMatrix(Vector3 origin, Vector3 forward, Vector3 right, Vector3 up, float sx, float sy, float near, float far, bool perspective)
    {
        float dr = -Vector3.Dot(origin, right), du = -Vector3.Dot(origin, up), df = -Vector3.Dot(origin, forward);
        var cx = new Vector4(right * sx, dr * sx);
        var cy = new Vector4(up * sy, du * sy);
        if (perspective)
        {
            float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
            return Columns(cx, cy, new Vector4(forward * a, df * a + b), new Vector4(forward, df));
        }
        float s = 2f / (far - near);
        return Columns(cx, cy, new Vector4(forward * s, (df - (far + near) * 0.5f) * s), new Vector4(0, 0, 0, 1));
    }

    private static Matrix4x4 Columns(Vector4 c1, Vector4 c2, Vector4 c3, Vector4 c4) => new(
        c1.X, c2.X, c3.X, c4.X,
        c1.Y, c2.Y, c3.Y, c4.Y,
        c1.Z, c2.Z, c3.Z, c4.Z,
        c1.W, c2.W, c3.W, c4.W);
}
