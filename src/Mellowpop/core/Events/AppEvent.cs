namespace Core.Events;

/// <summary>A multicast event object: subscribe with + and -, fire with Trigger.</summary>
public class AppEvent
{
    public Action? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger() => callback?.Invoke();

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static AppEvent operator +(AppEvent? e, Action handler)
    {
        e ??= new AppEvent();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static AppEvent operator -(AppEvent? e, Action handler)
    {
        e ??= new AppEvent();
        e.callback -= handler;
        return e;
    }
}

/// <summary>A multicast event object: subscribe with + and -, fire with Trigger.</summary>
public class AppEvent<T>
{
    public Action<T>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t) => callback?.Invoke(t);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static AppEvent<T> operator +(AppEvent<T>? e, Action<T> handler)
    {
        e ??= new AppEvent<T>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static AppEvent<T> operator -(AppEvent<T>? e, Action<T> handler)
    {
        e ??= new AppEvent<T>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>A multicast event object: subscribe with + and -, fire with Trigger.</summary>
public class AppEvent<T, Q>
{
    public Action<T, Q>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q) => callback?.Invoke(t, q);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static AppEvent<T, Q> operator +(AppEvent<T, Q>? e, Action<T, Q> handler)
    {
        e ??= new AppEvent<T, Q>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static AppEvent<T, Q> operator -(AppEvent<T, Q>? e, Action<T, Q> handler)
    {
        e ??= new AppEvent<T, Q>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>A multicast event object: subscribe with + and -, fire with Trigger.</summary>
public class AppEvent<T, Q, W>
{
    public Action<T, Q, W>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q, W w) => callback?.Invoke(t, q, w);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static AppEvent<T, Q, W> operator +(AppEvent<T, Q, W>? e, Action<T, Q, W> handler)
    {
        e ??= new AppEvent<T, Q, W>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static AppEvent<T, Q, W> operator -(AppEvent<T, Q, W>? e, Action<T, Q, W> handler)
    {
        e ??= new AppEvent<T, Q, W>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>A multicast event object: subscribe with + and -, fire with Trigger.</summary>
public class AppEvent<T, Q, W, E>
{
    public Action<T, Q, W, E>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q, W w, E e) => callback?.Invoke(t, q, w, e);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static AppEvent<T, Q, W, E> operator +(AppEvent<T, Q, W, E>? e, Action<T, Q, W, E> handler)
    {
        e ??= new AppEvent<T, Q, W, E>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static AppEvent<T, Q, W, E> operator -(AppEvent<T, Q, W, E>? e, Action<T, Q, W, E> handler)
    {
        e ??= new AppEvent<T, Q, W, E>();
        e.callback -= handler;
        return e;
    }
}
