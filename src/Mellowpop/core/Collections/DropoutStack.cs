namespace Core.Collections;

/// <summary>A fixed-capacity stack that forgets its oldest entry when full.</summary>
public sealed class DropoutStack<T>
{
    public int Count;
    public readonly T?[] items;
    public int top;
    public readonly int length;

    public DropoutStack(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "A dropout stack holds at least one entry.");
        items = new T?[capacity];
        length = capacity;
    }

    public void Push(T t)
    {
        items[top] = t;
        top = (top + 1) % length;
        Count = Math.Min(Count + 1, length);
    }

    /// <summary>The newest entry, or the empty value when there is none.</summary>
    public T? Pop()
    {
        top = (top + length - 1) % length;
        var t = items[top];
        items[top] = default;
        Count = Math.Max(Count - 1, 0);
        return t;
    }

    public T? Peek() => items[(top + length - 1) % length];
}
