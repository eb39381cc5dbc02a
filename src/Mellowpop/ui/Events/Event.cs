namespace Quorvel;

/// <summary>Base of the bus's events: the name that routes it and the object it concerns.</summary>
public class Event<T>
{
    protected string name;
    protected T target;

    public Event(string name, T target)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.target = target;
    }

    public string Name => name;
    public T Target => target;
}
