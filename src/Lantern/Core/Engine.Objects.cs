/*
 * Tracks scene objects and drives their behaviours through awake, enable, start, disable and
 * destroy. Register files a new object under a scene; activation then runs Awake and OnEnable,
 * subscribes the behaviour to the update lists that the frame loop walks, and queues its Start.
 * While a scene is being built or a clone is being made, these calls are held back and run later
 * as one batch. Destroy only marks and queues: ProcessDestroys does the teardown and CompactLists
 * then sweeps out the leftovers, so both must run after the frame's update loops.
 */
namespace Lantern;

public sealed partial class Engine
{
    /// <summary>
    /// Destroyed objects stay listed until CompactLists, so code that walks this list has to check
    /// for them.
    /// </summary>
    private readonly List<SceneObject> _objects = new();
    private readonly Scene _persistentScene;
    /// <summary>
    /// Set only while SwitchScene runs its build callback; new objects go to this scene and their
    /// calls are deferred.
    /// </summary>
    private Scene? _buildingScene;
    private int _creationCounter;
    /// <summary>
    /// A behaviour's UpdateSlot is its index here, and null marks a gap left by Unsubscribe. The
    /// late and fixed lists work the same way.
    /// </summary>
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _late = new();
    private readonly List<Behaviour?> _fixed = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _timedDestroys = new();
    private bool _listsDirty;

    /// <summary>Every live scene object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;
    public int UpdateListCount => _update.Count;

    /// <summary>
    /// A counter, not a flag: while it is above zero, Register marks new objects Suspended, and
    /// they stay so until ActivateCreated clears them.
    /// </summary>
    internal int SuspendActivation;

    internal void Register(SceneObject o)
    {
        o.CreationOrder = ++_creationCounter;
        o.Suspended = SuspendActivation > 0;
        var scene = _buildingScene ?? Scenes.ActiveScene ?? _persistentScene;
        o.OwnerScene = scene;
        scene.AddRoot(o);
        _objects.Add(o);
    }

    /// <summary>
    /// Sets only the owner of the subtree; the caller must update the root lists, as MarkPersistent
    /// does.
    /// </summary>
    internal void MoveToScene(SceneObject o, Scene scene)
    {
        o.OwnerScene = scene;
        foreach (var c in o.Transform.ChildList) MoveToScene(c.SceneObject, scene);
    }

    /// <summary>
    /// SwitchScene destroys the roots of the old active scene, so moving a root into the persistent
    /// scene keeps its tree through a switch. Expects an object that has no parent.
    /// </summary>
    internal void MarkPersistent(SceneObject root)
    {
        if (root.OwnerScene == _persistentScene) return;
        root.OwnerScene?.RemoveRoot(root);
        _persistentScene.AddRoot(root);
        MoveToScene(root, _persistentScene);
    }

    private bool Deferred(SceneObject o) => o.Suspended || (_buildingScene is not null && ReferenceEquals(o.OwnerScene, _buildingScene));

    /// <summary>Creation and enable calls for a batch of objects made while activation was held (a clone).</summary>
    internal void ActivateCreated(List<SceneObject> created)
    {
        // Three full passes: flags are cleared and activity is computed for the whole batch first,
        // so an Awake that touches another object of the batch finds it no longer deferred.
        foreach (var o in created) o.Suspended = false;
        foreach (var o in created) RecomputeTree(o);
        AwakePass(created);
    }

    private void AwakePass(List<SceneObject> created)
    {
        foreach (var o in created)
            if (o.IsAlive && o.ActiveCached) ActivateComponents(o);
    }

    /// <summary>Creation and enable calls for one active object's components; false if the object went inactive meanwhile.</summary>
    private bool ActivateComponents(SceneObject o)
    {
        var comps = o.Components;
        // Indexed, with Count read again each turn, because Awake or OnEnable may add components
        // while the loop runs.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (c is Behaviour b) AwakeAndEnable(b); else c.OnActivityChanged(true);
            if (!o.IsAlive || !o.ActiveCached) return false;
        }
        return true;
    }

    internal void ComponentAdded(SceneObject o, Component c)
    {
        if (Deferred(o)) return;
        if (!o.ActiveCached || !o.IsAlive) return;
        if (c is Behaviour b) AwakeAndEnable(b);
        else c.OnActivityChanged(true);
    }

    private void AwakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that re-enters activation is not run a second time.
            b.Awoken = true;
            if (b.Callbacks.Awake) Guard(b, static x => x.CallAwake());
            if (!b.IsAlive) return;
        }
        // Read after Awake, which may have disabled the behaviour or deactivated its object.
        if (b.Enabled && b.SceneObject.ActiveCached) EnableCalls(b);
    }

    private void EnableCalls(Behaviour b)
    {
        if (b.EnabledCalled || !b.IsAlive) return;
        // Set before OnEnable, so that a behaviour disabling itself there reaches DisableCalls,
        // which clears the flag; the check after the call then skips the subscription and the
        // Start.
        b.EnabledCalled = true;
        if (b.Callbacks.OnEnable) Guard(b, static x => x.CallOnEnable());
        if (!b.IsAlive || !b.EnabledCalled) return;
        Subscribe(b);
        // Start waits for RunPendingStarts. StartQueued prevents a second entry when the behaviour
        // is disabled and enabled again before then.
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _pendingStart.Add(b); }
    }

    private void DisableCalls(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Unsubscribe(b);
        if (b.Callbacks.OnDisable) Guard(b, static x => x.CallOnDisable());
    }

    private void Subscribe(Behaviour b)
    {
        var cb = b.Callbacks;
        // A negative slot means not subscribed, which keeps a repeated call from adding twice.
        // With three entries in the list, the new one gets slot 3.
        if (cb.Update && b.UpdateSlot < 0) { b.UpdateSlot = _update.Count; _update.Add(b); }
        if (cb.LateUpdate && b.LateSlot < 0) { b.LateSlot = _late.Count; _late.Add(b); }
        if (cb.FixedUpdate && b.FixedSlot < 0) { b.FixedSlot = _fixed.Count; _fixed.Add(b); }
    }

    private void Unsubscribe(Behaviour b)
    {
        // Leaves a gap instead of removing the entry: RunList may be walking the list, and a
        // removal would shift the slots of later behaviours.
        if (b.UpdateSlot >= 0) { _update[b.UpdateSlot] = null; b.UpdateSlot = -1; _listsDirty = true; }
        if (b.LateSlot >= 0) { _late[b.LateSlot] = null; b.LateSlot = -1; _listsDirty = true; }
        if (b.FixedSlot >= 0) { _fixed[b.FixedSlot] = null; b.FixedSlot = -1; _listsDirty = true; }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.IsAttached || !b.IsAlive || Deferred(b.SceneObject)) return;
        // Nothing to do on an inactive object: ActivateTree reads Enabled when the object becomes
        // active.
        if (!b.SceneObject.ActiveCached) return;
        if (b.Enabled)
        {
            if (!b.Awoken) AwakeAndEnable(b); else EnableCalls(b);
        }
        else DisableCalls(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and makes the enable and disable calls.</summary>
    internal void RefreshActivity(SceneObject o)
    {
        // Only the cached flags are updated here; the batch pass that ends the deferral makes the
        // calls.
        if (Deferred(o)) { RecomputeTree(o); return; }
        bool before = o.ActiveCached;
        o.RecomputeActiveCached();
        bool after = o.ActiveCached;
        if (before != after)
        {
            if (after) ActivateTree(o); else DeactivateTree(o, true);
        }
        else
        {
            // The walk goes on when this object's state is unchanged, so each child is compared on
            // its own. The copy lets callbacks change the child list.
            foreach (var c in o.Transform.ChildList.ToArray()) RefreshActivity(c.SceneObject);
        }
    }

    private static void RecomputeTree(SceneObject o)
    {
        o.RecomputeActiveCached();
        foreach (var c in o.Transform.ChildList) RecomputeTree(c.SceneObject);
    }

    private void ActivateTree(SceneObject o)
    {
        o.RecomputeActiveCached();
        if (!o.ActiveCached || !o.IsAlive) return;
        // A callback switched this object off or destroyed it, so its children must not be
        // activated.
        if (!ActivateComponents(o)) return;
        foreach (var child in o.Transform.ChildList.ToArray()) ActivateTree(child.SceneObject);
    }

    /// <summary>
    /// Pass false for recompute when the flag is already up to date, as for children below, or must
    /// stay as it is during the disable calls, as in DestroyObjectNow.
    /// </summary>
    private void DeactivateTree(SceneObject o, bool recompute)
    {
        if (recompute) o.RecomputeActiveCached();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                DisableCalls(b);
                Routines.StopAll(b);
            }
            else c.OnActivityChanged(false);
        }
        foreach (var child in o.Transform.ChildList.ToArray())
        {
            // Taken before the recompute: a child that was already inactive is skipped with its
            // whole subtree.
            bool was = child.SceneObject.ActiveCached;
            child.SceneObject.RecomputeActiveCached();
            if (was) DeactivateTree(child.SceneObject, false);
        }
    }

    // ---- destruction ----

    internal void Destroy(EngineObject target, float delay)
    {
        // A delayed target is not marked until its time comes; a zero or negative delay marks it
        // at once and queues it for the next ProcessDestroys.
        if (delay > 0)
        {
            _timedDestroys.Add((target, Clock.TimePrecise + delay));
            return;
        }
        MarkDestroyRequested(target);
        _destroyQueue.Add(target);
    }

    private static void MarkDestroyRequested(EngineObject target)
    {
        target.DestroyRequested = true;
        if (target is SceneObject so)
        {
            foreach (var c in so.Components) c.DestroyRequested = true;
            foreach (var child in so.Transform.ChildList) MarkDestroyRequested(child.SceneObject);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        // A target may be queued twice, or go down with its parent first; this makes the later
        // request do nothing.
        if (target.Destroyed) return;
        if (target is SceneObject so) DestroyObjectNow(so);
        else if (target is Component c) DestroyComponentNow(c);
    }

    private void DestroyObjectNow(SceneObject so)
    {
        if (so.Destroyed) return;
        MarkDestroyRequested(so);
        // Disable calls for the whole tree, then destruction calls, children first.
        DeactivateTree(so, false);
        so.ActiveCached = false;
        DestroyCalls(so);
        // Unlinked only after the destruction calls, so OnDestroy still finds the object in its
        // hierarchy.
        var parent = so.Transform.Parent;
        if (parent is not null) parent.ChildList.Remove(so.Transform);
        else so.OwnerScene?.RemoveRoot(so);
        RemoveTree(so);
    }

    private void DestroyCalls(SceneObject so)
    {
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyCalls(child.SceneObject);
        foreach (var c in so.Components.ToArray())
        {
            if (c.Destroyed) continue;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                Invokes.DropFor(b);
                // A behaviour that never had Awake gets no OnDestroy either.
                if (b.Awoken && b.Callbacks.OnDestroy) Guard(b, static x => x.CallOnDestroy());
            }
            c.OnDetached();
            c.Destroyed = true;
        }
        so.Destroyed = true;
    }

    private void RemoveTree(SceneObject so)
    {
        _objectsDirty = true;
        foreach (var child in so.Transform.ChildList) RemoveTree(child.SceneObject);
    }

    private bool _objectsDirty;

    private void DestroyComponentNow(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed; destroy its object.");
        c.DestroyRequested = true;
        if (c is Behaviour b)
        {
            DisableCalls(b);
            Routines.StopAll(b);
            Invokes.DropFor(b);
            if (b.Awoken && b.Callbacks.OnDestroy) Guard(b, static x => x.CallOnDestroy());
        }
        else c.OnActivityChanged(false);
        c.OnDetached();
        c.Destroyed = true;
        // Removed last, so OnDisable and OnDestroy still find the component on its object.
        if (c.IsAttached) c.SceneObject.Components.Remove(c);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            double now = Clock.TimePrecise;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (t, due) = _timedDestroys[i];
                // The tolerance absorbs rounding: with due at 2.0 and now at 1.99999995, the
                // target goes this frame, not the next.
                if (now + 1e-7 < due) continue;
                _timedDestroys.RemoveAt(i);
                if (t.IsAlive) { MarkDestroyRequested(t); _destroyQueue.Add(t); }
            }
        }
        if (_destroyQueue.Count == 0) return;
        // Destruction calls may queue more; drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void CompactLists()
    {
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.Destroyed);
            _objectsDirty = false;
        }
        if (!_listsDirty) return;
        Compact(_update, static (b, i) => b.UpdateSlot = i);
        Compact(_late, static (b, i) => b.LateSlot = i);
        Compact(_fixed, static (b, i) => b.FixedSlot = i);
        _listsDirty = false;
    }

    /// <summary>
    /// Closes gaps in place and keeps the order: [A, null, C] becomes [A, C], and C's slot goes
    /// from 2 to 1. Without the new slot, Unsubscribe would clear the wrong entry.
    /// </summary>
    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            list[w] = b; setSlot(b, w); w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---- scenes ----

    internal void SwitchScene(string name, int index, Action<Scene> build, SceneManager manager)
    {
        var old = manager.ActiveScene;
        if (old is not null)
        {
            // Raised while the old scene's objects still exist, so listeners can read them.
            manager.RaiseUnloaded(old);
            foreach (var root in old.Roots.ToArray()) DestroyObjectNow(root);
            old.IsLoaded = false;
            _destroyQueue.RemoveAll(static t => t.Destroyed);
        }
        CompactLists();
        var scene = new Scene(name, index);
        manager.SetActive(scene);
        _buildingScene = scene;
        // A failed build is logged and the switch goes on: objects made before the error are still
        // activated below.
        try { build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e.Message}\n{e.StackTrace}"); }
        finally { _buildingScene = null; }
        scene.IsLoaded = true;
        // Creation and enable for every object of the scene, in creation order, before any first frame.
        var created = new List<SceneObject>();
        // Collected into a separate list because Awake may create objects, which would break a
        // loop over _objects.
        foreach (var o in _objects) if (ReferenceEquals(o.OwnerScene, scene) && !o.Destroyed) created.Add(o);
        foreach (var o in created) RecomputeTree(o);
        AwakePass(created);
        manager.RaiseLoaded(scene);
    }

    // ---- finding ----

    private static bool Visible(SceneObject o, bool includeInactive) => o.IsAlive && (includeInactive || o.ActiveCached);

    /// <summary>
    /// Goes by object creation order, then component order; T may be an interface.
    /// </summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (!Visible(o, includeInactive)) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T t && comps[i].IsAlive) return t;
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (!Visible(o, includeInactive)) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T t && comps[i].IsAlive) into.Add(t);
        }
    }

    /// <summary>
    /// Inactive objects are not found; among equal names the earliest created wins.
    /// </summary>
    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects) if (o.ActiveInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }
}
