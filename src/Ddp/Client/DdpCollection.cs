/*
 * Turns the raw field objects of a DocumentStore into typed documents and passes each change on to
 * observers. The constructor reads what the store already holds and then registers as a sink; from
 * then on the store calls OnAdded, OnChanged and OnRemoved, which update _docs before telling the
 * observers. Queries take their order from the store's entries and their documents from _docs. An
 * entry that Materialize turns into null stays in the store but has no document here.
 */
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// A live collection read as documents of type T. Documents are rebuilt from the client's fields on
/// every change, so a document a caller holds is a snapshot; read it again after a change.
/// All members are for the main thread.
/// </summary>
public sealed class DdpCollection<T> : IDdpCollection, IDocumentSink where T : class
{
    private readonly DocumentStore _store;
    private readonly DdpLog _log;
    private readonly Dictionary<string, T> _docs = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced by a new array on each add or remove, never edited, so a notification loop that
    /// took the old array can finish while callbacks subscribe or dispose.
    /// </summary>
    private DdpObserveHandle<T>[] _observers = [];

    internal DdpCollection(DocumentStore store, DdpLog log)
    {
        _store = store;
        _log = log;
        var entries = store.Entries;
        for (var i = 0; i < entries.Count; i++) Materialize(entries[i], reportMissing: true);
        store.AddSink(this);
    }

    public string Name => _store.Name;

    internal DdpLog Log => _log;

    /// <summary>
    /// Counts the documents that could be built, so it can be lower than the store's own count.
    /// </summary>
    public int Count => _docs.Count;

    public bool Contains(string id) => _docs.ContainsKey(id);

    /// <summary>A cursor over the documents that <paramref name="selector"/> accepts; null: all of them.</summary>
    public DdpCursor<T> Find(Func<T, bool>? selector = null) => new(this, selector);

    /// <summary>The document with this <c>_id</c>; with null, the first document; null when there is none.</summary>
    public T? FindOne(string? id = null)
    {
        if (id is not null) return _docs.GetValueOrDefault(id);
        // Walks the store's entries because a Dictionary promises no order; the first document is
        // the first to arrive that could be built.
        var entries = _store.Entries;
        for (var i = 0; i < entries.Count; i++)
            if (_docs.TryGetValue(entries[i].Id, out var doc)) return doc;
        return null;
    }

    /// <summary>The first document <paramref name="selector"/> accepts, or null.</summary>
    public T? FindOne(Func<T, bool> selector)
    {
        var entries = _store.Entries;
        for (var i = 0; i < entries.Count; i++)
            if (_docs.TryGetValue(entries[i].Id, out var doc) && selector(doc)) return doc;
        return null;
    }

    internal void CopyTo(List<T> into, Func<T, bool>? selector)
    {
        var entries = _store.Entries;
        for (var i = 0; i < entries.Count; i++)
            if (_docs.TryGetValue(entries[i].Id, out var doc) && (selector is null || selector(doc)))
                into.Add(doc);
    }

    internal void AddObserver(DdpObserveHandle<T> handle, bool observeOldContent)
    {
        var next = new DdpObserveHandle<T>[_observers.Length + 1];
        _observers.CopyTo(next, 0);
        next[^1] = handle;
        _observers = next;
        if (!observeOldContent)
        {
            // Only fills the observer's set of matching ids, without callbacks, so a later change
            // is not mistaken for a first match.
            foreach (var (id, doc) in _docs) handle.Seed(id, doc);
            return;
        }
        var entries = _store.Entries;
        for (var i = 0; i < entries.Count && !handle.IsDisposed; i++)
            if (_docs.TryGetValue(entries[i].Id, out var doc)) handle.Added(entries[i].Id, doc);
    }

    internal void RemoveObserver(DdpObserveHandle<T> handle)
    {
        var index = Array.IndexOf(_observers, handle);
        if (index < 0) return;
        var next = new DdpObserveHandle<T>[_observers.Length - 1];
        Array.Copy(_observers, 0, next, 0, index);
        // With three observers and index 1, one is copied from the front and 3 - 1 - 1 = 1 from
        // behind the gap.
        Array.Copy(_observers, index + 1, next, index, _observers.Length - index - 1);
        _observers = next;
    }

    private T? Materialize(DocumentStore.Entry entry, bool reportMissing)
    {
        var materializer = DocumentMaterializer<T>.Instance;
        if (reportMissing) materializer.ReportMissing(Name, entry.Fields, _log);
        var doc = materializer.Materialize(Name, entry.Fields, _log);
        // A null result also drops the earlier document, so queries do not return outdated data
        // for this id.
        if (doc is null) _docs.Remove(entry.Id);
        else _docs[entry.Id] = doc;
        return doc;
    }

    void IDocumentSink.OnAdded(DocumentStore.Entry entry)
    {
        var doc = Materialize(entry, reportMissing: true);
        if (doc is null) return;
        var observers = _observers;
        for (var i = 0; i < observers.Length; i++) observers[i].Added(entry.Id, doc);
    }

    void IDocumentSink.OnChanged(DocumentStore.Entry entry, JsonObject changed, IReadOnlyList<string> cleared)
    {
        // Must be read before Materialize, which alters _docs. An entry that had no document and
        // gets one through this change is reported as Added, not Changed.
        var had = _docs.ContainsKey(entry.Id);
        var doc = Materialize(entry, reportMissing: false);
        var observers = _observers;
        for (var i = 0; i < observers.Length; i++)
        {
            if (doc is null) observers[i].Removed(entry.Id);
            else if (had) observers[i].Changed(entry.Id, doc, changed, cleared);
            else observers[i].Added(entry.Id, doc);
        }
    }

    void IDocumentSink.OnRemoved(string id)
    {
        // Without a document here there is nothing to withdraw, so observers are not called.
        if (!_docs.Remove(id)) return;
        var observers = _observers;
        for (var i = 0; i < observers.Length; i++) observers[i].Removed(id);
    }
}
