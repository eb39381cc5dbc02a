namespace Core.Events;

/// <summary>The same as <see cref="AppEvent"/>, kept as a family of its own.</summary>
public class GameEvent
{
    public Action? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger() => callback?.Invoke();

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static GameEvent operator +(GameEvent? e, Action handler)
    {
        e ??= new GameEvent();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static GameEvent operator -(GameEvent? e, Action handler)
    {
        e ??= new GameEvent();
        e.callback -= handler;
        return e;
    }
}

/// <summary>The same as <see cref="AppEvent"/>, kept as a family of its own.</summary>
public class GameEvent<T>
{
    public Action<T>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t) => callback?.Invoke(t);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static GameEvent<T> operator +(GameEvent<T>? e, Action<T> handler)
    {
        e ??= new GameEvent<T>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static GameEvent<T> operator -(GameEvent<T>? e, Action<T> handler)
    {
        e ??= new GameEvent<T>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>The same as <see cref="AppEvent"/>, kept as a family of its own.</summary>
public class GameEvent<T, Q>
{
    public Action<T, Q>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q) => callback?.Invoke(t, q);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static GameEvent<T, Q> operator +(GameEvent<T, Q>? e, Action<T, Q> handler)
    {
        e ??= new GameEvent<T, Q>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static GameEvent<T, Q> operator -(GameEvent<T, Q>? e, Action<T, Q> handler)
    {
        e ??= new GameEvent<T, Q>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>The same as <see cref="AppEvent"/>, kept as a family of its own.</summary>
public class GameEvent<T, Q, W>
{
    public Action<T, Q, W>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q, W w) => callback?.Invoke(t, q, w);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static GameEvent<T, Q, W> operator +(GameEvent<T, Q, W>? e, Action<T, Q, W> handler)
    {
        e ??= new GameEvent<T, Q, W>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static GameEvent<T, Q, W> operator -(GameEvent<T, Q, W>? e, Action<T, Q, W> handler)
    {
        e ??= new GameEvent<T, Q, W>();
        e.callback -= handler;
        return e;
    }
}

/// <summary>The same as <see cref="AppEvent"/>, kept as a family of its own.</summary>
public class GameEvent<T, Q, W, E>
{
    public Action<T, Q, W, E>? callback;

    /// <summary>Calls every handler in subscription order; nothing when there is none.</summary>
    public void Trigger(T t, Q q, W w, E e) => callback?.Invoke(t, q, w, e);

    /// <summary>Adds a handler and returns the same event, so `e += h` keeps the object.</summary>
    public static GameEvent<T, Q, W, E> operator +(GameEvent<T, Q, W, E>? e, Action<T, Q, W, E> handler)
    {
        e ??= new GameEvent<T, Q, W, E>();
        e.callback += handler;
        return e;
    }

    /// <summary>Removes the last added occurrence of the handler.</summary>
    public static GameEvent<T, Q, W, E> operator -(GameEvent<T, Q, W, E>? e, Action<T, Q, W, E> handler)
    {
        e ??= new GameEvent<T, Q, W, E>();
        e.callback -= handler;
        return e;
    }
}
