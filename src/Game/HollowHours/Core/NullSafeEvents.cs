using Lantern;

namespace HollowHours;

/// <summary>
/// Raises events and callbacks so that a listener's exception becomes a warning instead of reaching
/// the raiser, and subscribes listeners so that none is ever registered twice. Null events, callbacks
/// and listeners do nothing.
/// </summary>
public static class NullSafeEvents
{
    /// <summary>Raises a parameterless event list; a throwing listener ends this raise with one warning.</summary>
    public static void SafeInvoke(EventList? evt, string? context = "")
    {
        if (evt is null) return;
        try { evt.Invoke(); }
        catch (Exception e) { Log.Warning("[NullSafeEvents] Invoke error" + ContextPart(context) + ": " + e.Message); }
    }

    /// <summary>Raises a one-argument event list with <paramref name="arg"/>.</summary>
    public static void SafeInvoke<T>(EventList<T>? evt, T arg, string? context = "")
    {
        if (evt is null) return;
        try { evt.Invoke(arg); }
        catch (Exception e) { Log.Warning("[NullSafeEvents] Invoke<" + typeof(T).Name + "> error" + ContextPart(context) + ": " + e.Message); }
    }

    /// <summary>Invokes a parameterless callback (every handler in order until one throws).</summary>
    public static void SafeInvoke(Action? action, string? context = "")
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Warning("[NullSafeEvents] Action error" + ContextPart(context) + ": " + e.Message); }
    }

    /// <summary>Invokes a one-argument callback with <paramref name="arg"/>.</summary>
    public static void SafeInvoke<T>(Action<T>? action, T arg, string? context = "")
    {
        if (action is null) return;
        try { action(arg); }
        catch (Exception e) { Log.Warning("[NullSafeEvents] Action<" + typeof(T).Name + "> error" + ContextPart(context) + ": " + e.Message); }
    }

    /// <summary>Registers the run-time listener exactly once, at the end; listeners set by the scene are untouched.</summary>
    public static void SafeSubscribe(EventList? evt, Action? action)
    {
        if (evt is null || action is null) return;
        evt.RemoveListener(action);
        evt.AddListener(action);
    }

    /// <inheritdoc cref="SafeSubscribe(EventList?, Action?)"/>
    public static void SafeSubscribe<T>(EventList<T>? evt, Action<T>? action)
    {
        if (evt is null || action is null) return;
        evt.RemoveListener(action);
        evt.AddListener(action);
    }

    /// <summary>Removes the listener's run-time registrations; never fails.</summary>
    public static void SafeUnsubscribe(EventList? evt, Action? action)
    {
        if (evt is null || action is null) return;
        try { evt.RemoveListener(action); } catch (Exception) { }
    }

    /// <inheritdoc cref="SafeUnsubscribe(EventList?, Action?)"/>
    public static void SafeUnsubscribe<T>(EventList<T>? evt, Action<T>? action)
    {
        if (evt is null || action is null) return;
        try { evt.RemoveListener(action); } catch (Exception) { }
    }

    /// <summary>Adds the handler to the callback field once, at the end.</summary>
    public static void SafeSubscribeCallback(ref Action? target, Action? handler)
    {
        if (handler is null) return;
        // Delegate removal takes the last occurrence and yields null for an empty list.
        target -= handler;
        target += handler;
    }

    /// <summary>Removes the last occurrence of the handler from the callback field.</summary>
    public static void SafeUnsubscribeCallback(ref Action? target, Action? handler)
    {
        if (handler is null) return;
        target -= handler;
    }

    private static string ContextPart(string? context) => string.IsNullOrEmpty(context) ? "" : " (" + context + ")";
}
