using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern;

public sealed partial class PhysicsWorld
{
    private enum TriggerCall : byte { Enter, Stay, Exit }

    private struct TriggerPair
    {
        public Collider A, B;
        public long Key;
        public long SeenStep;
    }

    private readonly struct TriggerEvent
    {
        public TriggerEvent(Collider a, Collider b, TriggerCall call) { A = a; B = b; Call = call; }
        public readonly Collider A, B;
        public readonly TriggerCall Call;
    }

    private readonly List<TriggerPair> _pairs = new();
    private readonly Dictionary<long, int> _pairIndex = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private int _dispatchDepth;

    /// <summary>Trigger volumes currently touched, for diagnostics.</summary>
    public int TriggerContactCount => _pairs.Count;

    /// <summary>Overlap tests of every trigger against everything near it; enter, stay and exit follow.</summary>
    private void UpdateTriggers()
    {
        long step = StepCount;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || t.Link is null || t.Shapes.Count == 0) continue;
            TriggerBounds(t, out var box);
            _triggerCandidates.Clear();
            World.DynamicTree.Query(_triggerCandidates, in box);
            for (int k = 0; k < _triggerCandidates.Count; k++)
            {
                if (_triggerCandidates[k] is not IColliderShape cs) continue;
                var other = cs.Collider;
                if (ReferenceEquals(other, t) || other.Link is null) continue;
                if (ReferenceEquals(other.Link, t.Link)) continue;                 // the same body
                if (t.Link.IsStatic && other.Link.IsStatic) continue;              // static pairs never report
                if (!MayCollide(t, other)) continue;
                long key = PairKey(t.Id, other.Id);
                bool known = _pairIndex.TryGetValue(key, out int at);
                if (known && _pairs[at].SeenStep == step) continue;
                if (!ShapesOverlap(t, (RigidBodyShape)_triggerCandidates[k])) continue;
                if (known)
                {
                    var p = _pairs[at];
                    p.SeenStep = step;
                    _pairs[at] = p;
                    _events.Add(new TriggerEvent(p.A, p.B, TriggerCall.Stay));
                }
                else
                {
                    _pairIndex[key] = _pairs.Count;
                    _pairs.Add(new TriggerPair { A = t, B = other, Key = key, SeenStep = step });
                    _events.Add(new TriggerEvent(t, other, TriggerCall.Enter));
                }
            }
        }
        _triggerCandidates.Clear();
        // Pairs not seen this step have ended.
        bool removed = false;
        int w = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.SeenStep != step)
            {
                _events.Add(new TriggerEvent(p.A, p.B, TriggerCall.Exit));
                removed = true;
                continue;
            }
            _pairs[w++] = p;
        }
        if (removed)
        {
            _pairs.RemoveRange(w, _pairs.Count - w);
            ReindexPairs();
        }
        Dispatch();
    }

    private void ReindexPairs()
    {
        _pairIndex.Clear();
        for (int i = 0; i < _pairs.Count; i++) _pairIndex[_pairs[i].Key] = i;
    }

    private static void TriggerBounds(Collider t, out JBoundingBox box)
    {
        box = t.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < t.Shapes.Count; i++)
        {
            var b = t.Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(box, b, out box);
        }
    }

    private static bool ShapesOverlap(Collider t, RigidBodyShape other)
    {
        var ob = other.RigidBody;
        var qb = ob.Orientation;
        var pb = ob.Position;
        var tb = t.Link!.Body;
        var qa = tb.Orientation;
        var pa = tb.Position;
        for (int i = 0; i < t.Shapes.Count; i++)
        {
            var a = t.Shapes[i];
            var boxA = a.WorldBoundingBox;
            var boxB = other.WorldBoundingBox;
            if (JBoundingBox.Disjoint(boxA, boxB)) continue;
            if (NarrowPhase.Overlap(in a, in other, in qa, in qb, in pa, in pb)) return true;
        }
        return false;
    }

    /// <summary>A collider left the world: every trigger contact it had ends now.</summary>
    private void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        bool removed = false;
        int w = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))
            {
                _events.Add(new TriggerEvent(p.A, p.B, TriggerCall.Exit));
                removed = true;
                continue;
            }
            _pairs[w++] = p;
        }
        if (!removed) return;
        _pairs.RemoveRange(w, _pairs.Count - w);
        ReindexPairs();
        if (_dispatchDepth == 0 && !_stepping) Dispatch();
    }

    private void Dispatch()
    {
        if (_dispatchDepth > 0) return;   // the running dispatch picks up what was added
        _dispatchDepth++;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e.A, e.B, e.Call);
                Deliver(e.B, e.A, e.Call);
            }
        }
        finally
        {
            _events.Clear();
            _dispatchDepth--;
        }
    }

    /// <summary>Calls the behaviours on the collider's object, and on its rigid body's object when that is another.</summary>
    private static void Deliver(Collider self, Collider other, TriggerCall call)
    {
        if (!self.IsAttached) return;
        var obj = self.SceneObject;
        DeliverTo(obj, other, call);
        var rb = self.Link is { Rigidbody: { } r } ? r : null;
        if (rb is not null && rb.IsAttached && !ReferenceEquals(rb.SceneObject, obj)) DeliverTo(rb.SceneObject, other, call);
    }

    private static void DeliverTo(SceneObject obj, Collider other, TriggerCall call)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.Awoken) continue;
            var cb = b.Callbacks;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: if (cb.OnTriggerEnter) b.CallOnTriggerEnter(other); break;
                    case TriggerCall.Stay: if (cb.OnTriggerStay) b.CallOnTriggerStay(other); break;
                    case TriggerCall.Exit: if (cb.OnTriggerExit) b.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }
}
