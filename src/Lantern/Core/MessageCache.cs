using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern;

/// <summary>Cached method lookups for messages (public only) and delayed calls (any visibility), by name.</summary>
internal static class MessageCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Public = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Any = new();

    /// <summary>The public instance method with that name and no parameters, or null.</summary>
    public static Action<object>? Find(Type type, string name) => Public.GetOrAdd((type, name), k => Build(k.Item1, k.Item2, false));

    /// <summary>The instance method of any visibility with that name and no parameters, or null.</summary>
    public static Action<object>? FindAny(Type type, string name) => Any.GetOrAdd((type, name), k => Build(k.Item1, k.Item2, true));

    private static Action<object>? Build(Type type, string name, bool nonPublic)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (nonPublic ? BindingFlags.NonPublic : 0);
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is null) continue;
            if (m.ReturnType == typeof(System.Collections.IEnumerator))
            {
                // A routine method: start it on its behaviour.
                return o => ((Behaviour)o).StartRoutine((System.Collections.IEnumerator)m.Invoke(o, null)!);
            }
            return o =>
            {
                try { m.Invoke(o, null); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            };
        }
        return null;
    }
}
