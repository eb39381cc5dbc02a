using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

public sealed partial class DdpClient
{
    private readonly Dictionary<string, DocumentStore> _stores = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), IDdpCollection> _typed = new();

    // After a reconnect the server sends its whole view again. Until it is complete the new data
    // goes to a shadow copy, which then replaces the collections with only the real differences.
    private readonly Dictionary<string, DocumentStore> _shadow = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private bool _resyncing;
    private bool _resyncExpectsLogin;
    private bool _loggedInBeforeDrop;
    private long _resyncStarted;

    /// <summary>The users collection ("users") once the client has it, else null.</summary>
    public IDdpCollection? Users => _stores.GetValueOrDefault(UsersCollectionName);

    /// <summary>True while the collections wait for the server's full data after a reconnect.</summary>
    public bool IsResyncing => _resyncing;

    /// <summary>
    /// The live collection <paramref name="name"/> read as documents of type T. The same name and
    /// type give the same collection object; documents already received are in it at once.
    /// </summary>
    public DdpCollection<T> GetCollection<T>(string name) where T : class
    {
        if (_typed.TryGetValue((name, typeof(T)), out var existing)) return (DdpCollection<T>)existing;
        var collection = new DdpCollection<T>(StoreFor(_stores, name), _log);
        _typed[(name, typeof(T))] = collection;
        return collection;
    }

    private DocumentStore StoreFor(Dictionary<string, DocumentStore> stores, string name)
    {
        if (!stores.TryGetValue(name, out var store)) stores[name] = store = new DocumentStore(name, _log);
        return store;
    }

    private void DataAdded(string collection, string id, JsonObject? fields) =>
        StoreFor(_resyncing ? _shadow : _stores, collection).Add(id, fields);

    private void DataChanged(string collection, string id, JsonObject? fields, IReadOnlyList<string>? cleared) =>
        StoreFor(_resyncing ? _shadow : _stores, collection).Change(id, fields, cleared);

    private void DataRemoved(string collection, string id) =>
        StoreFor(_resyncing ? _shadow : _stores, collection).Remove(id);

    private void BeginResync()
    {
        _resyncing = true;
        _resyncExpectsLogin = _loggedInBeforeDrop;
        _resyncStarted = _options.TimeProvider.GetTimestamp();
        _shadow.Clear();
    }

    private void AbandonResync()
    {
        _resyncing = false;
        _shadow.Clear();
    }

    // The server answered the ping sent right after connect: the data it sends on connect is in.
    // A client that was logged in waits for the login answer too, which comes after the user's data.
    private void OnSyncPoint()
    {
        if (_resyncing && !_resyncExpectsLogin) FinishResync();
    }

    private void CheckResyncTimeout()
    {
        if (_options.TimeProvider.GetElapsedTime(_resyncStarted) < _options.ResyncTimeout) return;
        _log.Debug("DDP: stopped waiting for the server's data after the reconnect");
        FinishResync();
    }

    private void FinishResync()
    {
        _resyncing = false;
        _names.Clear();
        _names.AddRange(_stores.Keys);
        foreach (var name in _names)
        {
            var live = _stores[name];
            var fresh = _shadow.GetValueOrDefault(name);
            var entries = live.Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var id = entries[i].Id;
                if (fresh is null || !fresh.Contains(id)) live.Remove(id);
            }
            if (fresh is not null) Merge(live, fresh);
        }
        foreach (var (name, fresh) in _shadow)
            if (!_stores.ContainsKey(name)) Merge(StoreFor(_stores, name), fresh);
        _shadow.Clear();
        _names.Clear();
    }

    private static void Merge(DocumentStore live, DocumentStore fresh)
    {
        foreach (var entry in fresh.Entries)
        {
            if (live.Contains(entry.Id)) live.Replace(entry.Id, entry.Fields);
            else live.Add(entry.Id, entry.Fields);
        }
    }
}
