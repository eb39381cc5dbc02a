/*
 * Filters a collection's notifications through an optional selector and hands them to the caller's
 * callbacks. The collection calls Seed or Added for documents already present, then Added, Changed
 * and Removed as data arrives. With a selector, _matching remembers which ids currently match, so
 * a change can become added, changed, removed or nothing; without one it is null and events pass
 * straight through. Exceptions from callbacks are logged and go no further, so the other observers
 * are still told.
 */
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

/// <summary>An observation of a cursor; <see cref="Dispose"/> ends it.</summary>
public sealed class DdpObserveHandle<T> : IDisposable where T : class
{
    private readonly DdpCollection<T> _collection;
    private readonly Func<T, bool>? _selector;
    private readonly Action<string, T>? _added;
    private readonly Action<string, T, JsonObject, IReadOnlyList<string>>? _changed;
    private readonly Action<string>? _removed;
    // Ids this observer has reported as present; only needed with a selector.
    private readonly HashSet<string>? _matching;

    internal DdpObserveHandle(DdpCollection<T> collection, Func<T, bool>? selector, Action<string, T>? added,
        Action<string, T, JsonObject, IReadOnlyList<string>>? changed, Action<string>? removed)
    {
        _collection = collection;
        _selector = selector;
        _added = added;
        _changed = changed;
        _removed = removed;
        if (selector is not null) _matching = new HashSet<string>(StringComparer.Ordinal);
    }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        // Set before leaving the collection's list: a notification loop already running on the old
        // array still reaches this handle, and the flag silences it.
        IsDisposed = true;
        _collection.RemoveObserver(this);
    }

    private bool Matches(T doc)
    {
        try
        {
            return _selector!(doc);
        }
        catch (Exception)
        {
            // A selector that throws counts as no match and nothing is logged, so a document that
            // matched before is reported as removed on that change.
            return false;
        }
    }

    // Documents present before an observation that skips old content still count as present.
    internal void Seed(string id, T doc)
    {
        if (_matching is not null && Matches(doc)) _matching.Add(id);
    }

    internal void Added(string id, T doc)
    {
        if (IsDisposed) return;
        if (_matching is not null)
        {
            if (!Matches(doc)) return;
            _matching.Add(id);
        }
        Invoke(_added, id, doc);
    }

    internal void Changed(string id, T doc, JsonObject changed, IReadOnlyList<string> cleared)
    {
        if (IsDisposed) return;
        if (_matching is not null)
        {
            // With a selector of hp > 0, a change from 0 to 5 is reported as added, 5 to 3 as
            // changed and 5 to 0 as removed; another field changing while hp is 0 is not reported.
            var was = _matching.Contains(id);
            var now = Matches(doc);
            if (!was && now)
            {
                _matching.Add(id);
                Invoke(_added, id, doc);
                return;
            }
            if (was && !now)
            {
                _matching.Remove(id);
                Invoke(_removed, id);
                return;
            }
            if (!now) return;
        }
        // Tested only now because _matching has to follow the change even when the caller gave no
        // changed callback.
        if (_changed is null) return;
        try
        {
            _changed(id, doc, changed, cleared);
        }
        catch (Exception e)
        {
            _collection.Log.Error($"DDP: {_collection.Name} changed observer failed: {e}");
        }
    }

    internal void Removed(string id)
    {
        if (IsDisposed) return;
        // Remove returns false for an id that was not matching, so the caller hears nothing of it;
        // seeded ids do count as matching.
        if (_matching is not null && !_matching.Remove(id)) return;
        Invoke(_removed, id);
    }

    private void Invoke(Action<string, T>? handler, string id, T doc)
    {
        if (handler is null) return;
        try
        {
            handler(id, doc);
        }
        catch (Exception e)
        {
            _collection.Log.Error($"DDP: {_collection.Name} added observer failed: {e}");
        }
    }

    private void Invoke(Action<string>? handler, string id)
    {
        if (handler is null) return;
        try
        {
            handler(id);
        }
        catch (Exception e)
        {
            _collection.Log.Error($"DDP: {_collection.Name} removed observer failed: {e}");
        }
    }
}
