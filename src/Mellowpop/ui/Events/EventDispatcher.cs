using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// A class-wide bus of named events. A dispatch delivers the event to every callback registered
/// under its name that accepts its class, in registration order, from a snapshot taken when the
/// dispatch begins. Main thread only.
/// </summary>
public static class EventDispatcher
{
    static readonly List<EventListener> listeners = new();

    // A fresh engine starts with an empty bus.
    static EventDispatcher() => EngineLoop.Resetting += listeners.Clear;

    /// <summary>Registrations in order (for diagnostics).</summary>
    public static int listenerCount => listeners.Count;

    /// <summary>Appends a registration; the same callback added twice runs twice.</summary>
    public static void AddEventListener<T, U>(string eventName, Action<T> listener) where T : Event<U>
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(new EventListener(eventName, listener));
    }

    /// <summary>Removes every registration of this callback under this name.</summary>
    public static void RemoveEventListener<T>(string eventName, Action<T> listener)
    {
        if (eventName == null || listener == null) return;
        listeners.RemoveAll(l => string.Equals(l.eventName, eventName, StringComparison.Ordinal) && SameCallback(l.listener, listener));
    }

    // Same function bound to the same object, whatever delegate type the method group was
    // turned into when it was added (a handler of a base event class may be added for a subclass).
    static bool SameCallback(Delegate stored, Delegate given)
    {
        if (stored.Equals(given)) return true;
        if (stored.GetInvocationList().Length != 1 || given.GetInvocationList().Length != 1) return false;
        return stored.Method.Equals(given.Method) && ReferenceEquals(stored.Target, given.Target);
    }

    /// <summary>Delivers <paramref name="e"/> to the listeners of its name; a callback's exception ends the dispatch.</summary>
    public static void DispatchEvent<T, U>(T e) where T : Event<U>
    {
        ArgumentNullException.ThrowIfNull(e);
        var snapshot = GetListeners<T>(e.Name);
        for (int i = 0; i < snapshot.Length; i++) ((Action<T>)snapshot[i].listener)(e);
    }

    /// <summary>A new array of the registrations under the name whose callback accepts T.</summary>
    internal static EventListener[] GetListeners<T>(string eventName)
    {
        int n = 0;
        foreach (var l in listeners) if (Matches<T>(l, eventName)) n++;
        if (n == 0) return Array.Empty<EventListener>();
        var result = new EventListener[n];
        int k = 0;
        foreach (var l in listeners) if (Matches<T>(l, eventName)) result[k++] = l;
        return result;
    }

    // Action<T> is contravariant, so a callback taking a base class of T matches too.
    static bool Matches<T>(in EventListener l, string eventName) =>
        string.Equals(l.eventName, eventName, StringComparison.Ordinal) && l.listener is Action<T>;
}
