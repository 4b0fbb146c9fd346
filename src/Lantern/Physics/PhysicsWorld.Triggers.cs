/*
 * Finds which colliders overlap a trigger after each step and tells the behaviours on both sides
 * about enter, stay and exit. UpdateTriggers stamps each overlapping pair with the current
 * StepCount, and a pair left with an older stamp has ended. Changes are queued as events, and
 * Dispatch delivers them once the pair list is consistent again, so a callback may itself remove
 * colliders. EndPairsOf closes the pairs of a collider that leaves, through the same queue.
 */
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
        /// <summary>The rigid bodies' objects when they are not the colliders' own, kept for the exit.</summary>
        public SceneObject? BodyA, BodyB;
        public long Key;
        /// <summary>
        /// StepCount at the last confirmed overlap.
        /// </summary>
        public long SeenStep;
    }

    /// <summary>
    /// Holds its own copy of the pair's data, since an exit is delivered after the pair has been
    /// removed.
    /// </summary>
    private readonly struct TriggerEvent
    {
        public TriggerEvent(in TriggerPair p, TriggerCall call) { A = p.A; B = p.B; BodyA = p.BodyA; BodyB = p.BodyB; Call = call; }
        public readonly Collider A, B;
        public readonly SceneObject? BodyA, BodyB;
        public readonly TriggerCall Call;
    }

    private readonly List<TriggerPair> _pairs = new();
    /// <summary>
    /// Maps a pair's Key to its position in _pairs, so it must be rebuilt whenever positions shift.
    /// </summary>
    private readonly Dictionary<long, int> _pairIndex = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private int _dispatchDepth;

    /// <summary>Overlap tests of every trigger against everything near it; enter, stay and exit follow.</summary>
    private void UpdateTriggers()
    {
        // Step raises the count before calling this, so stamps from the previous update no longer
        // match.
        long step = StepCount;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (t.Link is null) continue;
            // Done before the trigger test below because solid colliders need it too.
            int layer = t.SceneObject.Layer;
            if (layer != t.SeenLayer)
            {
                // Contacts already made outlive a layer change; drop them so the matrix holds.
                t.SeenLayer = layer;
                DropContacts(t.Link.Body);
                if (t.Link.Kind == LinkKind.Rigidbody) t.Link.Body.SetActivationState(true);
            }
            if (!t.IsTrigger || t.Shapes.Count == 0) continue;
            // One box around all the trigger's shapes allows a single tree search.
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
                // A collider with several shapes comes up once per shape; after the first overlap
                // the others are skipped, so one step gives one event.
                if (known && _pairs[at].SeenStep == step) continue;
                if (!ShapesOverlap(t, (RigidBodyShape)_triggerCandidates[k])) continue;
                if (known)
                {
                    // The list holds structs, so the changed copy has to be written back.
                    var p = _pairs[at];
                    p.SeenStep = step;
                    _pairs[at] = p;
                    _events.Add(new TriggerEvent(p, TriggerCall.Stay));
                }
                else
                {
                    // The body objects are looked up now because the link to the body may be gone
                    // by the time of the exit.
                    var p = new TriggerPair { A = t, B = other, BodyA = BodyObject(t), BodyB = BodyObject(other), Key = key, SeenStep = step };
                    // The count before adding is the position the new pair will take.
                    _pairIndex[key] = _pairs.Count;
                    _pairs.Add(p);
                    _events.Add(new TriggerEvent(p, TriggerCall.Enter));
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
                _events.Add(new TriggerEvent(p, TriggerCall.Exit));
                removed = true;
                continue;
            }
            // Closes gaps in place: with A, B, C and B ended, C moves to position 1, w ends at 2
            // and the leftover last entry is cut off.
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

    /// <summary>
    /// Needs at least one shape; the caller skips triggers without any.
    /// </summary>
    private static void TriggerBounds(Collider t, out JBoundingBox box)
    {
        box = t.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < t.Shapes.Count; i++)
        {
            var b = t.Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(box, b, out box);
        }
    }

    /// <summary>
    /// Tests all the trigger's shapes against one shape of the other collider. The trigger's Link
    /// must not be null, which the caller has checked.
    /// </summary>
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
            // The merged search box also covers space between shapes, so this cheap test rules out
            // many exact ones.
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
                _events.Add(new TriggerEvent(p, TriggerCall.Exit));
                removed = true;
                continue;
            }
            _pairs[w++] = p;
        }
        if (!removed) return;
        _pairs.RemoveRange(w, _pairs.Count - w);
        ReindexPairs();
        // During a step or a running dispatch the exits stay queued: the UpdateTriggers call after
        // the step, or the running loop, delivers them.
        if (_dispatchDepth == 0 && !_stepping) Dispatch();
    }

    private void Dispatch()
    {
        if (_dispatchDepth > 0) return;   // the running dispatch picks up what was added
        _dispatchDepth++;
        try
        {
            // Count is read again on each turn, so events added by callbacks are delivered in the
            // same run.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e.A, e.BodyA, e.B, e.Call);
                Deliver(e.B, e.BodyB, e.A, e.Call);
            }
        }
        finally
        {
            // Emptied only after the loop, since clearing earlier would upset its index.
            _events.Clear();
            _dispatchDepth--;
        }
    }

    /// <summary>
    /// Null when the body sits on the collider's own object, so that object is not called twice for
    /// one event.
    /// </summary>
    private static SceneObject? BodyObject(Collider c)
    {
        var rb = c.Link?.Rigidbody;
        return rb is not null && rb.IsAttached && !ReferenceEquals(rb.SceneObject, c.SceneObject) ? rb.SceneObject : null;
    }

    /// <summary>Calls the behaviours on the collider's object, and on its rigid body's object when that is another.</summary>
    private static void Deliver(Collider self, SceneObject? body, Collider other, TriggerCall call)
    {
        // A detached collider's side gets no call, but the other side still hears of the exit.
        if (!self.IsAttached) return;
        DeliverTo(self.SceneObject, other, call);
        if (body is not null) DeliverTo(body, other, call);
    }

    private static void DeliverTo(SceneObject obj, Collider other, TriggerCall call)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        int count = comps.Count;
        // Components added by a callback do not receive this event, and the second test stops the
        // index running past the end when some are removed.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive || !b.Awoken) continue;
            var cb = b.Callbacks;
            // Caught per behaviour, so one that throws does not keep the event from the rest.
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
