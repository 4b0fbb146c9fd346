using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// Pieces every figure is made of, shaped round its skeleton at rest: limbs turned as one surface from joint to
/// joint and cut between their bones at the joints (so a bent knee stretches rather than gapes), hands with
/// fingers, feet, and the two sides of the body mirrored.
/// </summary>
internal static class BodyParts
{
    public static Vector2 P(float r, float y) => new(r, y);

    /// <summary>The left or right name of a paired bone.</summary>
    public static string Side(int side, string left, string right) => side < 0 ? left : right;

    /// <summary>
    /// A leg from hip to ankle: <paramref name="profile"/> gives (radius, height above the ankle, as a fraction of
    /// the leg's length) points from the ankle up; cut at the knee. <paramref name="flatten"/> squeezes it front to back.
    /// </summary>
    public static void Leg(FigureMesh f, int side, ReadOnlySpan<Vector2> profile, Color tint, float flatten = 0.9f, int segments = 14)
        => Limb(f, Side(side, EnemyBody.LeftLegBone, EnemyBody.RightLegBone), Side(side, EnemyBody.LeftShinBone, EnemyBody.RightShinBone),
            Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone), profile, tint, new Vector2(1f, flatten), segments);

    /// <summary>An arm from shoulder to wrist, hanging straight at rest, the same way as <see cref="Leg"/> (squeezed side to side); cut at the elbow.</summary>
    public static void Arm(FigureMesh f, int side, ReadOnlySpan<Vector2> profile, Color tint, float flatten = 0.9f, int segments = 12)
        => Limb(f, Side(side, EnemyBody.LeftArmBone, EnemyBody.RightArmBone), Side(side, EnemyBody.LeftForearmBone, EnemyBody.RightForearmBone),
            Side(side, EnemyBody.LeftHandBone, EnemyBody.RightHandBone), profile, tint, new Vector2(flatten, 1f), segments);

    // A limb hanging plumb from its root joint to its end joint, turned from the profile and cut at the middle joint.
    private static void Limb(FigureMesh f, string upper, string lower, string end, ReadOnlySpan<Vector2> profile, Color tint, Vector2 scaleXZ, int segments)
    {
        var s = f.Skeleton;
        var top = s.At(upper);
        float jointY = s.At(lower).Y, bottom = s.At(end).Y;
        float length = top.Y - bottom;
        var points = new Vector2[profile.Length];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(profile[i].X, bottom + profile[i].Y * length);
        f.Cut(p => p.Y > jointY ? upper : lower)
            .Lathe(points, segments, tint, Matrix4x4.CreateScale(scaleXZ.X, 1f, scaleXZ.Y) * Matrix4x4.CreateTranslation(top.X, 0f, top.Z));
    }

    /// <summary>
    /// A hand hanging from the wrist: a flat palm and four fingers of <paramref name="fingerLength"/> (and a thumb
    /// toward the front), curled by <paramref name="curl"/> (0 straight, 1 clawed).
    /// </summary>
    public static void Hand(FigureMesh f, int side, float palm, float fingerLength, float fingerRadius, float curl, Color tint, Color? nails = null)
    {
        string hand = Side(side, EnemyBody.LeftHandBone, EnemyBody.RightHandBone);
        var wrist = f.Skeleton.At(hand);
        var b = f.On(hand);
        // The palm faces the thigh: thin across x, broad front to back.
        b.Add(Mesh.Sphere(0.5f, 12, 8), Matrix4x4.CreateScale(palm * 0.45f, palm * 1.1f, palm * 0.95f) * Matrix4x4.CreateTranslation(wrist + new Vector3(0f, -palm * 0.5f, 0f)), tint);
        for (int i = 0; i < 4; i++)
        {
            float z = (i - 1.5f) * palm * 0.26f;
            float len = fingerLength * (i == 1 || i == 2 ? 1f : 0.86f);
            var root = wrist + new Vector3(0f, -palm * 1.0f, z);
            var mid = root + new Vector3(-side * curl * len * 0.15f, -len * 0.5f, curl * len * 0.1f);
            var tip = mid + new Vector3(-side * curl * len * 0.35f, -len * (0.5f - curl * 0.25f), curl * len * 0.15f);
            b.Tube(new[] { root, mid, tip }, fingerRadius, 6, tint, endRadius: fingerRadius * 0.6f);
            if (nails is { } n) b.Add(Mesh.Sphere(0.5f, 6, 4), Matrix4x4.CreateScale(fingerRadius * 1.3f, fingerRadius * 2.4f, fingerRadius * 1.3f) * Matrix4x4.CreateTranslation(tip), n);
        }
        var thumbRoot = wrist + new Vector3(0f, -palm * 0.45f, palm * 0.45f);
        b.Tube(new[] { thumbRoot, thumbRoot + new Vector3(-side * 0.01f, -fingerLength * 0.35f, fingerLength * 0.2f), thumbRoot + new Vector3(-side * 0.02f, -fingerLength * 0.65f, fingerLength * 0.22f) },
            fingerRadius * 1.1f, 6, tint, endRadius: fingerRadius * 0.7f);
    }

    /// <summary>A foot under the ankle, pointing forward: <paramref name="length"/> long, <paramref name="width"/> wide.</summary>
    public static void Foot(FigureMesh f, int side, float length, float width, float height, Color tint, float pointed = 0f)
    {
        string foot = Side(side, EnemyBody.LeftFootBone, EnemyBody.RightFootBone);
        var ankle = f.Skeleton.At(foot);
        var b = f.On(foot);
        b.Add(Mesh.Sphere(0.5f, 14, 8), Matrix4x4.CreateScale(width, height, length) * Matrix4x4.CreateTranslation(ankle.X, height * 0.5f, ankle.Z + length * 0.28f), tint);
        if (pointed > 0f)
        {
            var toe = new Vector3(ankle.X, height * 0.4f, ankle.Z + length * 0.7f);
            b.Tube(new[] { toe, toe + new Vector3(0f, 0.01f, pointed * 0.5f), toe + new Vector3(0f, pointed * 0.5f, pointed * 0.85f) }, width * 0.3f, 8, tint, endRadius: 0.006f);
        }
    }

    /// <summary>A ball joint (knuckle, knee, shoulder) on one bone.</summary>
    public static void Ball(FigureMesh f, string bone, Vector3 at, Vector3 size, Color tint)
        => f.On(bone).Add(Mesh.Sphere(0.5f, 12, 8), Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), tint);
}
