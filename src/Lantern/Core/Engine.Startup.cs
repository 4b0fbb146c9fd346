/*
 * Finds static methods marked with the startup attributes by reflection and runs them at set
 * points in an engine's life. Discover fills two static lists shared by all engines, while the
 * done flags belong to one engine, so each engine runs its hooks anew. Reset hooks run before the
 * first scene and again from Dispose.
 */
using System.Reflection;

namespace Lantern;

public sealed partial class Engine
{
    private static List<MethodInfo>? _resetHooks, _afterFirstHooks;
    private bool _startupDone, _afterFirstDone;

    private static int _assembliesSeen;

    private static void Discover()
    {
        int count = AppDomain.CurrentDomain.GetAssemblies().Length;
        // The cached lists hold until the number of loaded assemblies changes or RediscoverHooks
        // clears them.
        if (_resetHooks is not null && count == _assembliesSeen) return;
        _assembliesSeen = count;
        var reset = new List<MethodInfo>();
        var after = new List<MethodInfo>();
        var lantern = typeof(Engine).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            bool relevant = asm == lantern || asm.GetReferencedAssemblies().Any(n => n.Name == lantern.GetName().Name);
            if (!relevant) continue;
            Type[] types;
            // When some types fail to load, the ones that did load are still scanned; failed ones
            // appear as null.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Hooks are invoked without arguments, so methods with parameters or open
                    // generics are left out.
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters) continue;
                    if (m.IsDefined(typeof(ResetStaticsAttribute))) reset.Add(m);
                    if (m.IsDefined(typeof(AfterFirstSceneAttribute))) after.Add(m);
                }
            }
        }
        _afterFirstHooks = after;
        _resetHooks = reset;
    }

    /// <summary>Forgets discovered hooks, so assemblies loaded later are scanned too.</summary>
    public static void RediscoverHooks() { _resetHooks = null; _afterFirstHooks = null; }

    /// <summary>Runs the statics-reset hooks once, before the first scene of this engine loads.</summary>
    internal void EnsureStartupHooks()
    {
        if (_startupDone) return;
        // Set before the hooks run, so a hook that leads back here does not start them again.
        _startupDone = true;
        RunStaticResetHooks();
    }

    internal void RunAfterFirstSceneHooks()
    {
        if (_afterFirstDone) return;
        _afterFirstDone = true;
        Discover();
        foreach (var m in _afterFirstHooks!) InvokeHook(m);
    }

    internal static void RunStaticResetHooks()
    {
        Discover();
        foreach (var m in _resetHooks!) InvokeHook(m);
    }

    private static void InvokeHook(MethodInfo m)
    {
        try
        {
            if (m.DeclaringType is { ContainsGenericParameters: true }) return;
            m.Invoke(null, null);
        }
        catch (Exception e)
        {
            // Invoke wraps a hook's own exception; unwrapping it logs the real message. The
            // remaining hooks still run.
            var inner = e is TargetInvocationException { InnerException: not null } t ? t.InnerException! : e;
            Log.Error($"Startup hook {m.DeclaringType?.Name}.{m.Name} failed: {inner.Message}");
        }
    }
}
