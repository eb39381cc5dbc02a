namespace Mellowpop.Ddp;

/// <summary>
/// What one connection currently has of each collection (Meteor's merge box). Writes go in as whole
/// documents; out come the messages that bring the client's copy up to date with only the
/// differences: <c>added</c> for a new document, <c>changed</c> with changed fields and cleared
/// names, <c>removed</c>, or nothing when the client already has that state.
/// Not thread-safe: the owner serialises calls.
/// </summary>
public sealed class DocumentView
{
    private readonly Dictionary<string, Dictionary<string, DocumentFields>> _collections = new(StringComparer.Ordinal);

    /// <summary>Number of documents in the view.</summary>
    public int Count => _collections.Values.Sum(c => c.Count);

    public bool Contains(string collection, string id) =>
        _collections.TryGetValue(collection, out var docs) && docs.ContainsKey(id);

    /// <summary>The snapshot the client has of a document, or null.</summary>
    public DocumentFields? Get(string collection, string id) =>
        _collections.TryGetValue(collection, out var docs) && docs.TryGetValue(id, out var f) ? f : null;

    /// <summary>Ids of the documents the view has in a collection.</summary>
    public IReadOnlyCollection<string> Ids(string collection) =>
        _collections.TryGetValue(collection, out var docs) ? docs.Keys.ToList() : [];

    /// <summary>Puts a document's current state into the view; returns the message to send, or null.</summary>
    public DdpMessage? Set(string collection, string id, DocumentFields fields)
    {
        if (!_collections.TryGetValue(collection, out var docs))
            _collections[collection] = docs = new Dictionary<string, DocumentFields>(StringComparer.Ordinal);
        if (!docs.TryGetValue(id, out var old))
        {
            docs[id] = fields;
            return new AddedMessage(collection, id, fields);
        }
        docs[id] = fields;
        var (changed, cleared) = old.DiffIndexes(fields);
        return changed is null && cleared is null ? null : new ChangedMessage(collection, id, fields, changed, cleared);
    }

    /// <summary>Takes a document out of the view; returns <c>removed</c>, or null when it was not there.</summary>
    public RemovedMessage? Remove(string collection, string id)
    {
        if (!_collections.TryGetValue(collection, out var docs) || !docs.Remove(id)) return null;
        return new RemovedMessage(collection, id);
    }

    /// <summary>Takes every document of a collection out of the view.</summary>
    public List<RemovedMessage> RemoveCollection(string collection)
    {
        if (!_collections.Remove(collection, out var docs)) return [];
        return docs.Keys.Select(id => new RemovedMessage(collection, id)).ToList();
    }

    /// <summary>Empties the view.</summary>
    public List<RemovedMessage> Clear()
    {
        var all = _collections.SelectMany(c => c.Value.Keys.Select(id => new RemovedMessage(c.Key, id))).ToList();
        _collections.Clear();
        return all;
    }
}
