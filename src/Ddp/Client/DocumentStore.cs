/*
 * Holds the raw fields of one collection and tells typed views about changes. _byId serves lookups
 * and _order keeps arrival order; both hold the same Entry objects and are changed together. Add,
 * Change and Remove apply single updates, and an Add for a known id goes through Replace, which
 * works out the difference. The store is updated before the sinks are called, so a sink that reads
 * Entries sees the new state.
 */
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

/// <summary>A typed view of a store, told of every change.</summary>
internal interface IDocumentSink
{
    void OnAdded(DocumentStore.Entry entry);
    void OnChanged(DocumentStore.Entry entry, JsonObject changed, IReadOnlyList<string> cleared);
    void OnRemoved(string id);
}

/// <summary>
/// The client's copy of one collection as plain fields, in arrival order. Each document's fields
/// include its <c>_id</c>, so typed views can read it like any field.
/// </summary>
internal sealed class DocumentStore(string name, DdpLog log) : IDdpCollection
{
    internal sealed class Entry(string id, JsonObject fields)
    {
        public readonly string Id = id;
        /// <summary>
        /// Change edits this object in place while Replace swaps it for another, so read it through
        /// the entry instead of keeping a reference.
        /// </summary>
        public JsonObject Fields = fields;
    }

    private static readonly IReadOnlyList<string> NoNames = [];

    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private readonly List<Entry> _order = [];
    private IDocumentSink[] _sinks = [];

    public string Name { get; } = name;
    public int Count => _order.Count;
    public bool Contains(string id) => _byId.ContainsKey(id);
    internal IReadOnlyList<Entry> Entries => _order;

    public Entry? Get(string id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// Existing entries are not replayed; a new sink has to read Entries itself.
    /// </summary>
    public void AddSink(IDocumentSink sink)
    {
        var next = new IDocumentSink[_sinks.Length + 1];
        _sinks.CopyTo(next, 0);
        next[^1] = sink;
        _sinks = next;
    }

    /// <summary>A new document; <paramref name="fields"/> becomes the store's own.</summary>
    public void Add(string id, JsonObject? fields)
    {
        fields ??= new JsonObject();
        // The id argument wins over any _id in the fields, and _id ends up first. This precedes
        // the duplicate check because Replace would otherwise list _id among the cleared names.
        fields.Remove("_id");
        fields.Insert(0, "_id", JsonValue.Create(id));
        if (_byId.ContainsKey(id))
        {
            log.Error($"DDP: 'added' for {Name}/{id}, which the client already has; taken as a replacement");
            Replace(id, fields);
            return;
        }
        var entry = new Entry(id, fields);
        _byId[id] = entry;
        _order.Add(entry);
        var sinks = _sinks;
        for (var i = 0; i < sinks.Length; i++) sinks[i].OnAdded(entry);
    }

    /// <summary>Applies a <c>changed</c>: changed fields are copied in, cleared ones removed.</summary>
    public void Change(string id, JsonObject? changed, IReadOnlyList<string>? cleared)
    {
        if (!_byId.TryGetValue(id, out var entry))
        {
            log.Error($"DDP: 'changed' for {Name}/{id}, which the client does not have; ignored");
            return;
        }
        var fields = entry.Fields;
        if (changed is not null)
        {
            for (var i = 0; i < changed.Count; i++)
            {
                var (name, value) = changed.GetAt(i);
                if (name == "_id") continue;
                // A JsonNode can have only one parent, so the value is cloned, and changed stays
                // whole for the sinks. A null value is stored as JSON null; only cleared names are
                // taken out.
                fields[name] = value?.DeepClone();
            }
        }
        // Runs after the copying, so a name present in both ends up removed.
        if (cleared is not null)
        {
            for (var i = 0; i < cleared.Count; i++)
                if (cleared[i] != "_id") fields.Remove(cleared[i]);
        }
        Notify(entry, changed ?? new JsonObject(), cleared ?? NoNames);
    }

    public void Remove(string id)
    {
        if (!_byId.Remove(id, out var entry))
        {
            log.Error($"DDP: 'removed' for {Name}/{id}, which the client does not have; ignored");
            return;
        }
        _order.Remove(entry);
        var sinks = _sinks;
        for (var i = 0; i < sinks.Length; i++) sinks[i].OnRemoved(id);
    }

    /// <summary>
    /// Replaces a document's fields with <paramref name="next"/> (which includes <c>_id</c>) and
    /// tells the views only what differs; nothing when the document is unchanged.
    /// </summary>
    public void Replace(string id, JsonObject next)
    {
        // Throws when the id is unknown, so callers must check first.
        var entry = _byId[id];
        var old = entry.Fields;
        JsonObject? changed = null;
        List<string>? cleared = null;
        // Old {a:1, b:2} against next {a:1, c:3} gives changed {c:3} and cleared [b]; the equal a
        // is left out.
        for (var i = 0; i < next.Count; i++)
        {
            var (name, value) = next.GetAt(i);
            if (name == "_id") continue;
            if (old.TryGetPropertyValue(name, out var before) && JsonNode.DeepEquals(before, value)) continue;
            (changed ??= new JsonObject())[name] = value?.DeepClone();
        }
        for (var i = 0; i < old.Count; i++)
        {
            var name = old.GetAt(i).Key;
            if (!next.ContainsKey(name)) (cleared ??= []).Add(name);
        }
        if (changed is null && cleared is null) return;
        entry.Fields = next;
        Notify(entry, changed ?? new JsonObject(), cleared ?? NoNames);
    }

    private void Notify(Entry entry, JsonObject changed, IReadOnlyList<string> cleared)
    {
        var sinks = _sinks;
        for (var i = 0; i < sinks.Length; i++) sinks[i].OnChanged(entry, changed, cleared);
    }
}
