using System.Numerics;

namespace Lantern;

/// <summary>
/// Static access to the running engine's physics: casts, overlaps, gravity and the collision matrix.
/// Casts never report a collider they start inside; a zero direction, a distance of 0 or less, or any
/// non-finite input gives no hit.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static PhysicsWorld W => PhysicsWorld.Current;

    /// <summary>Acceleration of bodies that use gravity, m/s²; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries asked with <see cref="QueryTriggers.UseGlobal"/> hit trigger volumes (default true).</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    // ---- rays ----

    /// <summary>The nearest collider a ray meets within <paramref name="maxDistance"/> metres (may be infinite).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var d = end - start;
        return W.Raycast(start, d, out hit, d.Length(), layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Every collider a ray meets, nearest first, one hit each (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider a ray meets, nearest first, into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    // ---- shape casts ----

    /// <summary>The nearest collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider a capsule meets; <paramref name="point1"/> and <paramref name="point2"/> are its end spheres' centres.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    // ---- overlaps ----

    /// <summary>Colliders touching the sphere, in creation order (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Colliders touching the sphere into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Colliders touching the box (half size <paramref name="halfExtents"/>), in creation order (allocates the array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => W.OverlapBox(center, halfExtents, Quaternion.Identity, AllLayers, QueryTriggers.UseGlobal);

    /// <summary>Colliders touching the box into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
        => W.OverlapBox(center, halfExtents, orientation, results, layerMask, triggers);

    // ---- the collision matrix ----

    /// <summary>Layers <paramref name="a"/> and <paramref name="b"/> stop (or again start) colliding: contacts, triggers and controllers.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => W.GetCollisionMask(layer);

    /// <summary>The two colliders stop (or again start) colliding: contacts, triggers and controller moves. Queries still see both.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
}
