using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Lantern;

/// <summary>
/// The physics of one engine: bodies, colliders, triggers, joints and queries, stepped once per fixed
/// step of scaled time (none run while time is stopped). Reach it through <see cref="Physics"/> or
/// <c>Engine.Current.Service&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : IEngineService, IDisposable
{
    /// <summary>Physics steps are split in this many sub-steps, so a 0.02 s step stays stable.</summary>
    public const int Substeps = 2;

    /// <summary>Friction of every body; the library's own default lets props skate.</summary>
    internal const float DefaultFriction = 0.6f;

    private static int _nextColliderId;

    internal readonly World World;
    private Engine? _engine;
    private readonly List<BodyLink> _links = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly uint[] _layerIgnore = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private bool _queriesHitTriggers = true;
    private bool _disposed;

    public PhysicsWorld()
    {
        World = new World
        {
            SubstepCount = Substeps,
            // Same scene, same inputs, same result: tests and replays depend on it.
            SolveMode = Jitter2.SolveMode.Deterministic,
            BroadPhaseFilter = new ContactFilter(this),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
        World.Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0);
        _queryPre = QueryPre;
        _sweepPre = QueryPre;
        _rayPost = RayPost;
        _sweepPost = SweepPost;
        _controllerPre = ControllerPre;
        _controllerPost = ControllerPost;
        World.PreSubStep += OnPreSubStep;
    }

    void IEngineService.Attach(Engine engine)
    {
        _engine = engine;
        engine.FixedStepSystems += Step;
    }

    /// <summary>The physics of the running engine.</summary>
    public static PhysicsWorld Current => Engine.Require().Service<PhysicsWorld>();

    internal static PhysicsWorld? TryCurrent => Engine.Current is { IsDisposed: false } e ? e.Service<PhysicsWorld>() : null;

    /// <summary>Acceleration of every body that uses gravity, in m/s² (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => PhysicsMath.V(World.Gravity);
        set { if (PhysicsMath.Finite(value)) World.Gravity = PhysicsMath.J(value); }
    }

    /// <summary>Whether queries asked with <see cref="QueryTriggers.UseGlobal"/> hit trigger volumes (default true).</summary>
    public bool QueriesHitTriggers { get => _queriesHitTriggers; set => _queriesHitTriggers = value; }

    /// <summary>Bodies in the world, for diagnostics.</summary>
    public int BodyCount => _links.Count;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_engine is not null) _engine.FixedStepSystems -= Step;
        World.PreSubStep -= OnPreSubStep;
        foreach (var c in _colliders) c.ForgetWorld();
        foreach (var l in _links) if (l.Rigidbody is not null) l.Rigidbody.Link = null;
        _colliders.Clear();
        _links.Clear();
        _pairs.Clear();
        _pairIndex.Clear();
        World.Dispose();
    }

    // ---- layers and ignored pairs ----

    /// <summary>Makes contacts, triggers and controllers ignore (or again respect) every pair of colliders on layers <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "Layers are 0..31.");
        if (ignore) { _layerIgnore[a] |= 1u << b; _layerIgnore[b] |= 1u << a; }
        else { _layerIgnore[a] &= ~(1u << b); _layerIgnore[b] &= ~(1u << a); }
        foreach (var l in _links) DropContacts(l.Body);
        WakeAll();
    }

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) return false;
        return (_layerIgnore[a] & (1u << b)) != 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer) => (uint)layer > 31 ? 0 : (int)~_layerIgnore[layer];

    internal bool LayersCollide(int a, int b) => (_layerIgnore[a] & (1u << b)) == 0;

    /// <summary>Makes contacts, triggers and controller moves ignore (or again respect) the pair; queries are not affected.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        long key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
        // Contacts already made outlive a filter change; drop them so the new rule holds from the next step.
        ClearContacts(a.Link);
        ClearContacts(b.Link);
        WakeLink(a.Link);
        WakeLink(b.Link);
    }

    internal static void ClearContacts(BodyLink? link)
    {
        if (link is not null) DropContacts(link.Body);
    }

    /// <summary>Forgets the body's contacts and wakes what rested on it, so nothing sleeps on a contact that is gone.</summary>
    internal static void DropContacts(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        body.ClearContactCache();
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
        => a is not null && b is not null && a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal bool PairIgnored(Collider a, Collider b)
        => _ignoredPairs.Count > 0 && a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Layer matrix and pair ignore together: may these two colliders touch?</summary>
    internal bool MayCollide(Collider a, Collider b)
        => LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) && !PairIgnored(a, b);

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static long BodyKey(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        if (x > y) (x, y) = (y, x);
        return (long)(x * 0x9E3779B97F4A7C15UL ^ y);
    }

    internal void IgnoreBodies(RigidBody a, RigidBody b, bool ignore)
    {
        long key = BodyKey(a, b);
        if (ignore)
        {
            _ignoredBodyPairs.TryGetValue(key, out int n);
            _ignoredBodyPairs[key] = n + 1;
            DropContacts(a);
            DropContacts(b);
        }
        else if (_ignoredBodyPairs.TryGetValue(key, out int n)) { if (n <= 1) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n - 1; }
    }

    internal static int EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = Interlocked.Increment(ref _nextColliderId);
        return c.Id;
    }

    private void WakeAll()
    {
        foreach (var l in _links) if (l.Kind == LinkKind.Rigidbody) l.Body.SetActivationState(true);
    }

    private static void WakeLink(BodyLink? link)
    {
        if (link is not null && link.Kind == LinkKind.Rigidbody) link.Body.SetActivationState(true);
    }

    /// <summary>Decides which pairs of shapes the solver sees: triggers never, ignored layers and pairs not.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public ContactFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Collider;
            var b = sb.Collider;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!_w.MayCollide(a, b)) return false;
            if (_w._ignoredBodyPairs.Count > 0 && a.Link is { } la && b.Link is { } lb
                && _w._ignoredBodyPairs.ContainsKey(BodyKey(la.Body, lb.Body))) return false;
            return true;
        }
    }

    // ---- links ----

    private BodyLink NewLink(LinkKind kind, Transform transform, Collider? owner, Rigidbody? rigidbody, MotionType motion)
    {
        var body = World.CreateRigidBody();
        body.Friction = DefaultFriction;
        var link = new BodyLink(this, body, kind, transform, owner, rigidbody);
        link.ReadTransform(out var p, out var q);
        if (!PhysicsMath.Finite(p) || !PhysicsMath.Finite(q)) { p = Vector3.Zero; q = Quaternion.Identity; }
        link.TargetPosition = link.StepPosition = p;
        link.TargetRotation = link.StepRotation = q;
        link.SetBodyPose(p, q);
        body.MotionType = motion;
        link.SyncedStamp = transform.ChainStamp();
        link.Index = _links.Count;
        _links.Add(link);
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        if (link.Index < 0) return;
        int last = _links.Count - 1;
        var moved = _links[last];
        _links[link.Index] = moved;
        moved.Index = link.Index;
        _links.RemoveAt(last);
        link.Index = -1;
        DropContacts(link.Body);
        World.Remove(link.Body);
    }

    internal BodyLink EnsureRigidbodyLink(Rigidbody rb)
    {
        if (rb.Link is not null) return rb.Link;
        var link = NewLink(LinkKind.Rigidbody, rb.Transform, null, rb, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        rb.Link = link;
        rb.World = this;
        rb.ApplyToBody();
        // Colliders below that were static (or on a farther body) now belong here. A fresh list:
        // re-homing can register a nested body, which comes back here.
        var below = new List<Collider>();
        rb.SceneObject.GetComponentsInChildren(below);
        foreach (var c in below)
            if (c.Link is not null && !ReferenceEquals(c.Link, link)) Refresh(c);
        return link;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link is null) return;
        RemoveJointsOn(link);
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        RemoveLink(link);
        rb.Link = null;
        // The colliders stay if their objects do: they fall back to a parent body or their own static one.
        foreach (var c in colliders) Refresh(c);
    }

    // ---- colliders ----

    /// <summary>Puts the collider in the world on the right body, takes it out, or rebuilds its shapes.</summary>
    internal void Refresh(Collider c, bool rebuild = false)
    {
        bool want = c.WantsWorld;
        BodyLink? target = want ? ResolveLink(c) : null;
        if (ReferenceEquals(target, c.Link) && !rebuild) return;
        if (c.Link is not null) Detach(c);
        if (target is not null) Attach(c, target);
        else LeaveWorld(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Link is not null) Detach(c);
        LeaveWorld(c);
    }

    private BodyLink ResolveLink(Collider c)
    {
        if (c is CharacterController cc)
            return cc.Link ?? NewLink(LinkKind.Controller, cc.Transform, cc, null, MotionType.Kinematic);
        var rb = FindBody(c);
        if (rb is not null) return EnsureRigidbodyLink(rb);
        if (c.Link is { Kind: LinkKind.Static } own && ReferenceEquals(own.Owner, c)) return own;
        return NewLink(LinkKind.Static, c.Transform, c, null, MotionType.Static);
    }

    /// <summary>The rigid body on the collider's object or its nearest parent that is in play.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && !rb.Destroyed && t.SceneObject.ActiveCached && t.SceneObject.IsAlive) return rb;
        }
        return null;
    }

    private void Attach(Collider c, BodyLink link)
    {
        EnsureId(c);
        c.Link = link;
        link.Colliders.Add(c);
        c.BuildShapes(link);
        foreach (var s in c.Shapes) link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        if (link.Kind == LinkKind.Rigidbody) link.Rigidbody!.UpdateMass();
        c.SeenLayer = c.SceneObject.Layer;
        if (c.WorldIndex < 0) { c.WorldIndex = _colliders.Count; _colliders.Add(c); }
        if (link.Kind == LinkKind.Rigidbody) link.Body.SetActivationState(true);
    }

    /// <summary>Takes the collider's shapes off its body; trigger contacts stay (it may be re-homed).</summary>
    private void Detach(Collider c)
    {
        var link = c.Link!;
        foreach (var s in c.Shapes) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        link.Colliders.Remove(c);
        c.Link = null;
        if (link.Kind != LinkKind.Rigidbody) RemoveLink(link);
        else
        {
            link.Rigidbody!.UpdateMass();
            link.Body.SetActivationState(true);
        }
    }

    /// <summary>The collider is gone from the world: its trigger contacts end.</summary>
    private void LeaveWorld(Collider c)
    {
        if (c.WorldIndex < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.WorldIndex] = moved;
        moved.WorldIndex = c.WorldIndex;
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        EndPairsOf(c);
    }

    /// <summary>Rebuilds a collider's shapes in place after its size or centre changed.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.Link is null) return;
        var link = c.Link;
        foreach (var s in c.Shapes) link.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        c.BuildShapes(link);
        foreach (var s in c.Shapes) link.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        if (link.Kind == LinkKind.Rigidbody) { link.Rigidbody!.UpdateMass(); link.Body.SetActivationState(true); }
    }

    // ---- joints ----

    internal void AddJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        if (_joints.Remove(j)) j.ReleaseBodies(this);
    }

    private void RemoveJointsOn(BodyLink link)
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].ForgetLink(link, this);
    }
}
