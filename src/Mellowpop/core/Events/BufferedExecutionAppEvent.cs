namespace Core.Events;

/// <summary>
/// An event that remembers it has fired: a callback stored after the firing is called at once.
/// Adding or removing a handler stores the whole new callback, so every remaining handler runs.
/// </summary>
public class BufferedExecutionAppEvent
{
    public bool executed;
    protected Action? _callback;

    public Action? callback
    {
        get => _callback;
        set
        {
            _callback = value;
            if (value != null && executed) value();
        }
    }

    public void Trigger()
    {
        executed = true;
        _callback?.Invoke();
    }

    public void Reset()
    {
        executed = false;
        _callback = null;
    }

    public static BufferedExecutionAppEvent operator +(BufferedExecutionAppEvent? e, Action handler)
    {
        e ??= new BufferedExecutionAppEvent();
        e.callback = e._callback + handler;
        return e;
    }

    public static BufferedExecutionAppEvent operator -(BufferedExecutionAppEvent? e, Action handler)
    {
        e ??= new BufferedExecutionAppEvent();
        e.callback = e._callback - handler;
        return e;
    }
}

/// <summary>A buffered event with an argument; a late subscriber gets the argument remembered from the last firing.</summary>
public class BufferedExecutionAppEvent<T>
{
    public bool executed;
    protected Action<T>? _callback;
    public T? t;

    public Action<T>? callback
    {
        get => _callback;
        set
        {
            _callback = value;
            if (value != null && executed) value(t!);
        }
    }

    public void Trigger(T t)
    {
        executed = true;
        if (_callback == null) return; // a firing nobody hears does not change t
        this.t = t;
        _callback(t);
    }

    public void Reset()
    {
        executed = false;
        _callback = null;
    }

    public static BufferedExecutionAppEvent<T> operator +(BufferedExecutionAppEvent<T>? e, Action<T> handler)
    {
        e ??= new BufferedExecutionAppEvent<T>();
        e.callback = e._callback + handler;
        return e;
    }

    public static BufferedExecutionAppEvent<T> operator -(BufferedExecutionAppEvent<T>? e, Action<T> handler)
    {
        e ??= new BufferedExecutionAppEvent<T>();
        e.callback = e._callback - handler;
        return e;
    }
}
