using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

/// <summary>The documents of a collection that a selector accepts (all when it is null).</summary>
public sealed class DdpCursor<T> where T : class
{
    private readonly DdpCollection<T> _collection;
    private readonly Func<T, bool>? _selector;

    internal DdpCursor(DdpCollection<T> collection, Func<T, bool>? selector)
    {
        _collection = collection;
        _selector = selector;
    }

    /// <summary>The matching documents now, in the order they arrived.</summary>
    public List<T> Fetch()
    {
        var list = new List<T>();
        _collection.CopyTo(list, _selector);
        return list;
    }

    /// <summary>
    /// Calls back for every change of the matching documents until the handle is disposed. With
    /// <paramref name="observeOldContent"/> the documents already present are first reported as added.
    /// A document that starts or stops matching is reported as added or removed.
    /// </summary>
    public DdpObserveHandle<T> Observe(
        Action<string, T>? added = null,
        Action<string, T, JsonObject, IReadOnlyList<string>>? changed = null,
        Action<string>? removed = null,
        bool observeOldContent = false)
    {
        var handle = new DdpObserveHandle<T>(_collection, _selector, added, changed, removed);
        _collection.AddObserver(handle, observeOldContent);
        return handle;
    }
}
