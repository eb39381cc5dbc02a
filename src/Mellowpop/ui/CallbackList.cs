namespace Quorvel;

/// <summary>An editor-bound list of callbacks without arguments, called in the order bound.</summary>
[Serializable]
public class CallbackList
{
    readonly List<Action> calls = new();

    public int Count => calls.Count;
    public void AddListener(Action call) => calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => calls.Remove(call);
    public void RemoveAllListeners() => calls.Clear();

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i]();
    }
}

/// <summary>An editor-bound list of callbacks taking one argument, called in the order bound.</summary>
[Serializable]
public class CallbackList<T>
{
    readonly List<Action<T>> calls = new();

    public int Count => calls.Count;
    public void AddListener(Action<T> call) => calls.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => calls.Remove(call);
    public void RemoveAllListeners() => calls.Clear();

    public void Invoke(T arg)
    {
        for (int i = 0; i < calls.Count; i++) calls[i](arg);
    }
}
