/*
 * Copies a scene object tree in passes that share one map from each original to its copy.
 * CloneTree first creates all objects and components, then CopyFields fills the components, with
 * CopyValue deciding per value whether to remap, copy or share it. Only then do the OnCloned calls
 * run and the root take its place. Activation stays suspended throughout, and the new objects are
 * activated together at the end.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern;

/// <summary>
/// Deep clone of a scene object's hierarchy. Component fields are copied; references to objects and
/// components inside the original hierarchy are remapped to the clone; plain records, lists and arrays
/// are copied rather than shared. Fields marked [NonSerialized] are run-time state and are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var engine = Engine.Require();
        // Keyed by identity, so two originals that compare equal still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var created = new List<SceneObject>();
        // A counter rather than a flag, so suspensions can nest; the finally block lowers it even
        // when a copy throws.
        engine.SuspendActivation++;
        SceneObject root;
        try
        {
            root = CloneTree(original, null, map, created);
            root.Name = original.Name + "(Clone)";
            // Runs after the whole tree is mapped, so a field can point to any object in it, even
            // a later sibling. The loop takes a snapshot because CopyFields adds entries to the
            // map. Transforms are skipped, as CloneTree has set their pose and parent.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);
            // A second loop, so each OnCloned sees all components with their fields already
            // copied.
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc && dst is Component dc) dc.OnCloned(sc);
            // With no parent and worldPositionStays false, the copied local pose becomes the world
            // pose: a child at local x 1 under a parent at x 5 gives a clone at 1 instead of 6.
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            else if (worldPositionStays) { root.Transform.Position = original.Transform.Position; root.Transform.Rotation = original.Transform.Rotation; }
        }
        finally { engine.SuspendActivation--; }
        // Must follow the finally block, when this call's suspension is over. The list holds
        // parents before their children.
        engine.ActivateCreated(created);
        return root;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<SceneObject> created)
    {
        var dst = new SceneObject(src.Name);
        created.Add(dst);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        if (parent is not null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // The new object already has its own Transform, and destroyed components are left
            // behind.
            if (c is Transform || !c.IsAlive) continue;
            // Needs a public parameterless constructor on the component type; without one this
            // throws.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // The enabled flag lives in Behaviour, where Fields stops, so it is carried over here,
            // without notifying the engine.
            if (c is Behaviour sb && copy is Behaviour db) db.SetEnabledSilently(sb.Enabled);
            dst.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList.ToArray())
            CloneTree(child.SceneObject, dst.Transform, map, created);
        return dst;
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Walks up the bases because private fields are only listed on the class that declares
        // them. It stops at the engine's base classes, so run-time state such as Awoken or the
        // update slots is not copied.
        for (var x = type; x is not null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute))) list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            // A read-only field keeps the object its constructor made; only a list gets its
            // contents replaced.
            if (f.IsInitOnly)
            {
                // Read-only lists are filled in place.
                if (f.GetValue(src) is IList from && !from.GetType().IsArray && f.GetValue(dst) is IList to && !ReferenceEquals(from, to))
                {
                    to.Clear();
                    foreach (var item in from) to.Add(CopyValue(item, map, 1));
                }
                continue;
            }
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v is null) return null;
        var t = v.GetType();
        // Values without references need no remapping, so the boxed value can be returned as it
        // is.
        if (t.IsPrimitive || t.IsEnum || v is string || t.IsValueType && !HasReferences(t)) return v;
        // Comes before the depth limit, so links inside the tree are remapped however deep they
        // sit. Objects outside the tree keep their reference.
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        // Ends deep recursion: anything nested more than eight levels down is shared with the
        // original.
        if (depth > 8) return v;
        if (v is Delegate d) return RemapDelegate(d, map);
        // Two fields that shared one list or record share one copy in the clone too.
        if (map.TryGetValue(v, out var already)) return already;
        if (t.IsArray)
        {
            var arr = (Array)v;
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Entered before the elements are copied, so an array that contains itself resolves to
            // the copy instead of recursing.
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            map[v] = list;
            foreach (var item in (IList)v) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (IsEventList(t)) return CopyEventList(v, map);
        // Plain records of the game (settings blocks): copy field by field.
        if (t.IsClass && t.Assembly != typeof(object).Assembly && t.GetConstructor(Type.EmptyTypes) is not null && !typeof(IEnumerable).IsAssignableFrom(t) && IsPlainData(t))
        {
            var copy = Activator.CreateInstance(t)!;
            map[v] = copy;
            // Read-only fields of a record keep what its constructor gave them.
            foreach (var f in Fields(t)) { if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1)); }
            return copy;
        }
        if (t.IsValueType)
        {
            object boxed = v;   // a copy already
            // Unlike a record, a struct has its read-only fields remapped as well.
            foreach (var f in Fields(t)) f.SetValue(boxed, CopyValue(f.GetValue(v), map, depth + 1));
            return boxed;
        }
        // Dictionaries and classes without a public parameterless constructor also end up here and
        // stay shared.
        return v;   // shared assets (meshes, materials, clips) stay shared
    }

    private static bool HasReferences(Type t) => ContainsRefs(t);
    private static readonly ConcurrentDictionary<Type, bool> RefCache = new();
    private static bool ContainsRefs(Type t) => RefCache.GetOrAdd(t, static type =>
    {
        // A struct of floats gives false; one holding a string, or another struct that holds one,
        // gives true. Primitives are excluded because int has a field of type int, and the
        // recursion would not end.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && ContainsRefs(f.FieldType))) return true;
        return false;
    });

    /// <summary>Types that describe data and may be copied: not assets (those derive from <see cref="Asset"/>).</summary>
    private static bool IsPlainData(Type t) => !typeof(Asset).IsAssignableFrom(t) && t.GetCustomAttribute<SharedAssetAttribute>() is null;

    private static bool IsEventList(Type t)
    {
        for (var x = t; x is not null; x = x.BaseType)
            if (x == typeof(EventList) || (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(EventList<>))) return true;
        return false;
    }

    private static object CopyEventList(object src, Dictionary<object, object> map)
    {
        var t = src.GetType();
        var copy = Activator.CreateInstance(t)!;
        // Only listeners in the persistent list are carried over. The field and the method are
        // looked up by name, so renaming either compiles but fails here at run time.
        var persistent = (IList)FindField(t, "_persistent")!.GetValue(src)!;
        var add = t.GetMethod("AddPersistentListener")!;
        foreach (Delegate d in persistent) add.Invoke(copy, new object?[] { RemapDelegate(d, map) });
        return copy;
    }

    private static FieldInfo? FindField(Type t, string name)
    {
        // GetField on a derived type does not return a base class's private fields, so each level
        // is searched.
        for (var x = t; x is not null; x = x.BaseType)
        {
            var f = x.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        return null;
    }

    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        // A listener bound to a component of the original tree is bound to its copy. Static
        // methods, targets outside the map and delegates with several calls are kept unchanged.
        if (d.Target is not null && map.TryGetValue(d.Target, out var newTarget) && d.GetInvocationList().Length == 1)
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        return d;
    }
}

/// <summary>Base of shared assets (meshes, materials, textures, clips): clones refer to them, never copy them.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>True once destroyed: hosts free their copies (GPU images, buffers) and the asset is not drawn again.</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Marks a class whose instances are shared between clones rather than copied.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute { }
