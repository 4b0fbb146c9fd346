using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

/// <summary>A contact found by a controller sweep.</summary>
internal struct ControllerContact
{
    public Collider Collider;
    /// <summary>Distance travelled to the contact along the sweep.</summary>
    public float Distance;
    public Vector3 Point;
    /// <summary>From the surface toward the controller.</summary>
    public Vector3 Normal;
}

public sealed partial class PhysicsWorld
{
    // Controller sweep state read by the cached filters.
    private CharacterController? _ccSelf;
    private List<Collider>? _ccIgnore;
    private SupportPrimitives.Capsule _ccShape;
    private JVector _ccCenter, _ccDir;
    private IDynamicTreeProxy? _ccTouchProxy;
    private JVector _ccTouchNormal, _ccTouchPoint;
    private readonly DynamicTree.SweepCastFilterPre _controllerPre;
    private readonly DynamicTree.SweepCastFilterPost _controllerPost;
    private readonly List<IDynamicTreeProxy> _ccCandidates = new();

    /// <summary>How far a body pressing on the controller may sink into the real capsule before the controller gives way.</summary>
    internal const float DynamicOverlapTolerance = 0.1f;

    private Collider? _faceCollider;
    private DynamicTree.RayCastFilterPre? _facePre;

    private bool FacePre(IDynamicTreeProxy proxy) => proxy is IColliderShape s && ReferenceEquals(s.Collider, _faceCollider);

    /// <summary>The normal of <paramref name="collider"/>'s face straight below <paramref name="above"/>, within <paramref name="distance"/>.</summary>
    internal bool FaceBelow(Collider collider, Vector3 above, float distance, out Vector3 normal)
    {
        normal = default;
        _facePre ??= FacePre;
        _faceCollider = collider;
        bool found = World.DynamicTree.RayCast(PhysicsMath.J(above), -JVector.UnitY, distance, _facePre, null, out var proxy, out var n, out float lambda);
        _faceCollider = null;
        if (!found || proxy is null || !(lambda > 0)) return false;
        normal = PhysicsMath.V(n);
        return PhysicsMath.Finite(normal);
    }

    /// <summary>Colliders a controller collides with: solid, enabled, allowed by the layer matrix and not pair-ignored.</summary>
    internal bool ControllerBlocks(CharacterController self, Collider c)
        => !ReferenceEquals(c, self) && !c.IsTrigger && MayCollide(self, c) && (_ccIgnore is null || !_ccIgnore.Contains(c));

    private bool ControllerPre(IDynamicTreeProxy proxy)
        => proxy is IColliderShape s && ControllerBlocks(_ccSelf!, s.Collider);

    private bool ControllerPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0) return true;
        // Already touching: a contact only if the move goes into it, with the normal found here.
        if (r.Entity is not RigidBodyShape shape) return false;
        var body = shape.RigidBody;
        var qa = JQuaternion.Identity;
        var qb = body.Orientation;
        var pb = body.Position;
        NarrowPhase.Collision(in _ccShape, in shape, in qa, in qb, in _ccCenter, in pb, out _, out var pointB, out var n, out _);
        var outward = -n;
        if (!(outward.LengthSquared() > 0.5f) || JVector.Dot(outward, _ccDir) > -1e-3f) return false;
        _ccTouchProxy = r.Entity;
        _ccTouchNormal = outward;
        _ccTouchPoint = pointB;
        return true;
    }

    /// <summary>Sweeps the controller's inflated capsule; false when nothing is met within <paramref name="maxDistance"/>.</summary>
    internal bool ControllerSweep(CharacterController self, List<Collider> ignore, Vector3 center, float radius, float halfLength,
        Vector3 direction, float maxDistance, out ControllerContact contact)
    {
        contact = default;
        _ccSelf = self;
        _ccIgnore = ignore;
        _ccShape = SupportPrimitives.CreateCapsule(radius, halfLength);
        _ccCenter = PhysicsMath.J(center);
        _ccDir = PhysicsMath.J(direction);
        _ccTouchProxy = null;
        var q = JQuaternion.Identity;
        bool found = World.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in _ccCenter, in _ccDir, maxDistance,
            _controllerPre, _controllerPost, out var proxy, out _, out var pointB, out var n, out float lambda);
        _ccSelf = null;
        _ccIgnore = null;
        if (!found || proxy is not IColliderShape s) return false;
        Vector3 normal, point;
        if (lambda > 0) { normal = -PhysicsMath.V(n); point = PhysicsMath.V(pointB); }
        else if (ReferenceEquals(proxy, _ccTouchProxy)) { normal = PhysicsMath.V(_ccTouchNormal); point = PhysicsMath.V(_ccTouchPoint); }
        else return false;
        if (!Good(point, normal, lambda)) return false;
        float len = normal.Length();
        if (len < 1e-6f) return false;
        contact = new ControllerContact { Collider = s.Collider, Distance = lambda, Point = point, Normal = normal / len };
        return true;
    }

    /// <summary>
    /// The deepest overlap of the inflated capsule with something it collides with: the push (direction
    /// out of the obstacle) and how far to go. Bodies that move by themselves only count when they are well inside
    /// the real capsule: the controller is not shoved about by a prop pressing on it.
    /// False when the capsule is clear.
    /// </summary>
    internal bool ControllerDeepest(CharacterController self, List<Collider> ignore, Vector3 center, float radius, float halfLength,
        float skin, out Vector3 push, out float depth, out Collider? obstacle)
    {
        push = default;
        depth = 0;
        obstacle = null;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var pa = PhysicsMath.J(center);
        var qa = JQuaternion.Identity;
        var ext = new JVector(radius + 0.01f, halfLength + radius + 0.01f, radius + 0.01f);
        var box = new JBoundingBox(pa - ext, pa + ext);
        _ccCandidates.Clear();
        World.DynamicTree.Query(_ccCandidates, in box);
        _ccIgnore = ignore;
        for (int i = 0; i < _ccCandidates.Count; i++)
        {
            var proxy = _ccCandidates[i];
            if (proxy is not IColliderShape s || proxy is not RigidBodyShape shape || !ControllerBlocks(self, s.Collider)) continue;
            var body = shape.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            if (!NarrowPhase.Overlap(in capsule, in shape, in qa, in qb, in pa, in pb)) continue;
            if (!NarrowPhase.Collision(in capsule, in shape, in qa, in qb, in pa, in pb, out _, out _, out var n, out float pen)) continue;
            if (s.Collider.Link is { IsDynamic: true }) pen -= skin + DynamicOverlapTolerance;
            if (!(pen > depth) || !float.IsFinite(pen)) continue;
            var outward = -PhysicsMath.V(n);
            if (!PhysicsMath.Finite(outward) || outward.LengthSquared() < 0.5f) continue;
            depth = pen;
            push = Vector3.Normalize(outward);
            obstacle = s.Collider;
        }
        _ccIgnore = null;
        _ccCandidates.Clear();
        return obstacle is not null;
    }
}
