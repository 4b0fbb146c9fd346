/*
 * Answers ray, sphere, capsule and overlap questions against the shapes in the physics world. A
 * query first rejects bad input, then calls Begin, which syncs the bodies and stores the mask and
 * trigger choice that QueryPre reads for each candidate; no tree call may come before it.
 * Single-hit casts let the tree find the nearest shape, while RaycastAll and the overlaps collect
 * candidates, then filter, test and sort them here. Those results wait in a scratch list until the
 * public method copies them out and empties it, so one query must finish before the next starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

public sealed partial class PhysicsWorld
{
    /// <summary>Directions shorter than this count as no direction.</summary>
    internal const float MinDirection = 1e-5f;

    // Query state read by the cached filters (main thread only).
    private int _qMask;
    private bool _qTriggers;
    private readonly DynamicTree.RayCastFilterPre _queryPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Broad candidates from the tree, shared by RaycastAllCore and OverlapCore; both empty it
    /// before filling and again when done.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _overlapScratch = new();

    /// <summary>
    /// Takes only a proxy, so the mask and trigger choice reach it through the fields set by Begin.
    /// The casts pass it to the tree; the collecting queries call it by hand.
    /// </summary>
    private bool QueryPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        if (c.IsTrigger && !_qTriggers) return false;
        // A layer is a bit position: layer 3 tests the value 8, so mask 8 admits it and mask 0
        // admits nothing.
        return (_qMask & (1 << c.SceneObject.Layer)) != 0;
    }

    // Shapes the query starts inside (or touching) come back at zero; they are not hits.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;
    /// <summary>
    /// A NaN distance fails this comparison too and is dropped.
    /// </summary>
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0;

    /// <summary>
    /// Must succeed before the tree is touched. False means the world is disposed, which callers
    /// report as no result.
    /// </summary>
    private bool Begin(int mask, QueryTriggers triggers)
    {
        if (_disposed) return false;
        // Moves bodies to transforms written since the last sync, so a query sees an object where
        // it was just placed without waiting for a step.
        EnsureSynced();
        _qMask = mask;
        // Any value other than Ignore and Collide falls back to the world's own setting.
        _qTriggers = triggers switch { QueryTriggers.Ignore => false, QueryTriggers.Collide => true, _ => _queriesHitTriggers };
        return true;
    }

    /// <summary>
    /// Scales to length one so that the distances the casts return are in world units: (0, 0, 4)
    /// gives (0, 0, 1). False for non-finite or near-zero input, which makes the query a miss.
    /// </summary>
    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        unit = default;
        if (!PhysicsMath.Finite(direction)) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused as well.
        if (!(len > MinDirection)) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// Positive infinity passes and means no limit; the casts handle it separately. Zero, negative
    /// and NaN distances turn the query into a miss.
    /// </summary>
    private static bool ValidDistance(float maxDistance) => !float.IsNaN(maxDistance) && maxDistance > 0;

    /// <summary>
    /// The cast relies on QueryPre having let through nothing but IColliderShape proxies.
    /// </summary>
    private static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        var s = (IColliderShape)proxy;
        return new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = s.Collider, TriangleIndex = s.TriangleIndex };
    }

    /// <summary>
    /// Last check on computed results: a hit with a non-finite part is treated as no hit, so
    /// callers never receive NaN positions.
    /// </summary>
    private static bool Good(Vector3 point, Vector3 normal, float distance)
        => PhysicsMath.Finite(point) && PhysicsMath.Finite(normal) && float.IsFinite(distance);

    // ---- rays ----

    /// <summary>The nearest hit of a ray (see <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!PhysicsMath.Finite(origin) || !Direction(direction, out var dir) || !ValidDistance(maxDistance)) return false;
        if (!Begin(layerMask, triggers)) return false;
        var o = PhysicsMath.J(origin);
        var d = PhysicsMath.J(dir);
        // Unlimited rays use the overload without a distance, so infinity never enters the
        // library's arithmetic.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(o, d, _queryPre, _rayPost, out var proxy, out var n, out float lambda)
            : World.DynamicTree.RayCast(o, d, maxDistance, _queryPre, _rayPost, out proxy, out n, out lambda);
        if (!found || proxy is null) return false;
        // Works because dir has length one: from (1, 0, 0) along (0, 0, 1) with lambda 4 the point
        // is (1, 0, 4).
        var point = origin + dir * lambda;
        var normal = PhysicsMath.V(n);
        if (!Good(point, normal, lambda)) return false;
        hit = MakeHit(proxy, point, normal, lambda);
        return true;
    }

    /// <summary>Every collider a ray meets, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        RaycastAllCore(origin, direction, maxDistance, layerMask, triggers);
        // The list is already sorted, so a short array keeps the nearest hits and the rest are
        // dropped. The return value counts what was written, not what was met.
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        // Also lets go of the collider references held by the hits.
        _hitScratch.Clear();
        return n;
    }

    /// <summary>Every collider a ray meets, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        RaycastAllCore(origin, direction, maxDistance, layerMask, triggers);
        // Copied because the next query reuses the scratch list.
        var all = _hitScratch.ToArray();
        _hitScratch.Clear();
        return all;
    }

    /// <summary>Leaves the hits, one per collider and sorted by distance, in the scratch list.</summary>
    private void RaycastAllCore(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the input checks, so an early return leaves an empty list and not the
        // hits of an earlier query.
        _hitScratch.Clear();
        if (!PhysicsMath.Finite(origin) || !Direction(direction, out var dir) || !ValidDistance(maxDistance)) return;
        if (!Begin(layerMask, triggers)) return;
        var o = PhysicsMath.J(origin);
        var d = PhysicsMath.J(dir);
        _queryCandidates.Clear();
        // This lookup takes neither a filter nor a length, so the loop below applies the layer,
        // trigger and distance rules itself.
        World.DynamicTree.Query(_queryCandidates, in o, in d);
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            var proxy = _queryCandidates[i];
            if (!QueryPre(proxy) || proxy is not Shape shape) continue;
            // The same rule as RayPost drops hits at zero. A hit exactly at maxDistance still
            // counts.
            if (!shape.RayCast(in o, in d, out var n, out float lambda) || !(lambda > 0) || lambda > maxDistance) continue;
            var point = origin + dir * lambda;
            var normal = PhysicsMath.V(n);
            if (!Good(point, normal, lambda)) continue;
            AddNearestPerCollider(MakeHit(proxy, point, normal, lambda));
        }
        _queryCandidates.Clear();
        // Insertion sort: few hits, no allocation, stable.
        for (int i = 1; i < _hitScratch.Count; i++)
        {
            var h = _hitScratch[i];
            int j = i - 1;
            // Strictly greater keeps hits at equal distance in the order they were found.
            // Distances 5, 2, 4 become 2, 5, 4 and then 2, 4, 5.
            while (j >= 0 && _hitScratch[j].Distance > h.Distance) { _hitScratch[j + 1] = _hitScratch[j]; j--; }
            _hitScratch[j + 1] = h;
        }
    }

    /// <summary>
    /// A collider can own several shapes, each giving its own hit. If one collider yields 5, then
    /// 3, then 7, the 3 replaces the 5 and the 7 is ignored, leaving one entry.
    /// </summary>
    private void AddNearestPerCollider(RaycastHit h)
    {
        for (int i = 0; i < _hitScratch.Count; i++)
        {
            if (!ReferenceEquals(_hitScratch[i].Collider, h.Collider)) continue;
            if (h.Distance < _hitScratch[i].Distance) _hitScratch[i] = h;
            return;
        }
        _hitScratch.Add(h);
    }

    // ---- sweeps ----

    /// <summary>The nearest hit of a sphere swept from <paramref name="origin"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0) return false;
        // A sphere without size is a ray, so it takes that path; the ray repeats the remaining
        // checks itself.
        if (radius == 0) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!PhysicsMath.Finite(origin) || !Direction(direction, out var dir) || !ValidDistance(maxDistance)) return false;
        if (!Begin(layerMask, triggers)) return false;
        var p = PhysicsMath.J(origin);
        var d = PhysicsMath.J(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.SweepCastSphere(radius, in p, in d, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var n, out float lambda)
            : World.DynamicTree.SweepCastSphere(radius, in p, in d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out n, out lambda);
        // pointB, on the surface that was struck, becomes the hit point; the first point is
        // discarded.
        return SweepResult(found, proxy, pointB, n, lambda, out hit);
    }

    /// <summary>The nearest hit of a capsule (sphere centres <paramref name="point1"/>, <paramref name="point2"/>) swept along <paramref name="direction"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        // Unlike SphereCast, a zero radius is refused here.
        if (!PhysicsMath.Finite(point1) || !PhysicsMath.Finite(point2) || !float.IsFinite(radius) || radius <= 0) return false;
        if (!Direction(direction, out var dir) || !ValidDistance(maxDistance)) return false;
        var axis = point2 - point1;
        float length = axis.Length();
        // So short an axis has no reliable direction and dividing by its length could give NaN, so
        // the capsule is swept as a sphere at point1.
        if (length < 1e-5f) return SphereCast(point1, radius, direction, out hit, maxDistance, layerMask, triggers);
        if (!Begin(layerMask, triggers)) return false;
        // The library wants a centre, a rotation and half the length. For points (0, 0, 0) and (0,
        // 2, 0) the axis is (0, 1, 0), the centre (0, 1, 0) and the half length 1.
        var q = PhysicsMath.J(PhysicsMath.FromUp(axis / length));
        var p = PhysicsMath.J((point1 + point2) * 0.5f);
        var d = PhysicsMath.J(dir);
        // This call always takes a limit, so an unlimited sweep passes the largest finite float.
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = World.DynamicTree.SweepCastCapsule(radius, length * 0.5f, in q, in p, in d, max, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var n, out float lambda);
        return SweepResult(found, proxy, pointB, n, lambda, out hit);
    }

    /// <summary>
    /// Common ending of both sweeps: converts the library's values and turns a missing proxy or
    /// non-finite result into a miss with a default hit.
    /// </summary>
    private static bool SweepResult(bool found, IDynamicTreeProxy? proxy, JVector pointB, JVector n, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is null) return false;
        var point = PhysicsMath.V(pointB);
        // The library's normal points from the swept shape to the surface; ours points back out of the surface.
        var normal = -PhysicsMath.V(n);
        if (!Good(point, normal, lambda)) return false;
        hit = MakeHit(proxy, point, normal, lambda);
        return true;
    }

    // ---- overlaps ----

    /// <summary>Colliders touching a sphere, into <paramref name="results"/> (in creation order); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggers triggers)
    {
        // Checked before the query runs, so a null array throws without filling the scratch list.
        ArgumentNullException.ThrowIfNull(results);
        OverlapSphereCore(center, radius, layerMask, triggers);
        return TakeOverlaps(results);
    }

    /// <summary>Colliders touching a sphere, in creation order, as a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        OverlapSphereCore(center, radius, layerMask, triggers);
        return TakeOverlaps();
    }

    /// <summary>Colliders touching a box of half size <paramref name="halfExtents"/>, into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        OverlapBoxCore(center, halfExtents, orientation, layerMask, triggers);
        return TakeOverlaps(results);
    }

    /// <summary>Colliders touching a box, in creation order, as a new array.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggers triggers)
    {
        OverlapBoxCore(center, halfExtents, orientation, layerMask, triggers);
        return TakeOverlaps();
    }

    /// <summary>
    /// Leaves its answer in the overlap scratch list, which is empty after bad input or on a
    /// disposed world.
    /// </summary>
    private void OverlapSphereCore(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        _overlapScratch.Clear();
        if (!PhysicsMath.Finite(center) || !float.IsFinite(radius) || radius < 0) return;
        if (!Begin(layerMask, triggers)) return;
        // Radius zero is accepted and tested as a tiny sphere, which in effect asks what lies at a
        // point.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var p = PhysicsMath.J(center);
        var q = JQuaternion.Identity;
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        OverlapCore(ref sphere, ref q, ref p, box);
    }

    private void OverlapBoxCore(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggers triggers)
    {
        _overlapScratch.Clear();
        if (!PhysicsMath.Finite(center) || !PhysicsMath.Finite(halfExtents) || !PhysicsMath.Finite(orientation)) return;
        // A quaternion this close to zero, such as the default value, cannot be normalised, so it
        // counts as no rotation.
        if (orientation.LengthSquared() < 1e-12f) orientation = Quaternion.Identity;
        if (!Begin(layerMask, triggers)) return;
        // Signs are ignored and flat sides get a minimal thickness: (-1, 0, 2) becomes (1,
        // 0.00001, 2).
        var half = Vector3.Max(PhysicsMath.Abs(halfExtents), new Vector3(1e-5f));
        var rot = Quaternion.Normalize(orientation);
        var boxShape = SupportPrimitives.CreateBox(PhysicsMath.J(half));
        var p = PhysicsMath.J(center);
        var q = PhysicsMath.J(rot);
        // The tree is searched with an axis-aligned box, so it must enclose the turned one. Half
        // size (1, 1, 1) turned 45 degrees about Y needs extents of about (1.41, 1, 1.41).
        var aabb = new Bounds(Vector3.Zero, half * 2f).Transformed(Matrix4x4.CreateFromQuaternion(rot));
        var box = new JBoundingBox(PhysicsMath.J(center - aabb.Extents), PhysicsMath.J(center + aabb.Extents));
        OverlapCore(ref boxShape, ref q, ref p, box);
    }

    /// <summary>
    /// Shared by sphere and box. The box only narrows the search; the exact test on the shape
    /// itself decides. Expects an emptied scratch list and a successful Begin.
    /// </summary>
    private void OverlapCore<T>(ref T shape, ref JQuaternion q, ref JVector p, JBoundingBox box) where T : ISupportMappable
    {
        _queryCandidates.Clear();
        World.DynamicTree.Query(_queryCandidates, in box);
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            var proxy = _queryCandidates[i];
            if (!QueryPre(proxy) || proxy is not RigidBodyShape other) continue;
            var c = ((IColliderShape)proxy).Collider;
            // A collider with several shapes is listed once. One whose first shape misses is still
            // tested with its others.
            if (_overlapScratch.Contains(c)) continue;
            var body = other.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            // Each shape is tested in the pose of its body, which Begin has just synced.
            if (NarrowPhase.Overlap(in shape, in other, in q, in qb, in p, in pb)) _overlapScratch.Add(c);
        }
        _queryCandidates.Clear();
        // Creation order keeps the answer independent of the tree's layout.
        for (int i = 1; i < _overlapScratch.Count; i++)
        {
            var c = _overlapScratch[i];
            int j = i - 1;
            // Ascending Id: 7, 3, 5 becomes 3, 5, 7.
            while (j >= 0 && _overlapScratch[j].Id > c.Id) { _overlapScratch[j + 1] = _overlapScratch[j]; j--; }
            _overlapScratch[j + 1] = c;
        }
    }

    /// <summary>
    /// Call once after a core method, since it empties the list. When the array is too short, the
    /// colliders with the lowest Ids are kept.
    /// </summary>
    private int TakeOverlaps(Collider[] results)
    {
        int n = Math.Min(results.Length, _overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>
    /// Returns a copy, so the caller's array is unaffected by later queries.
    /// </summary>
    private Collider[] TakeOverlaps()
    {
        var all = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return all;
    }
}
