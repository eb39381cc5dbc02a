namespace Mellowpop.CampaignServer.Storage;

/// <summary>An open storage transaction: commit it, or dispose it to roll everything back.</summary>
internal sealed class StoreTransaction(CampaignStore store) : IDisposable
{
    private bool _done;

    public void Commit()
    {
        _done = true;
        store.EndTransaction(commit: true);
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        store.EndTransaction(commit: false);
    }
}
