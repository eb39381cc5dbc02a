namespace Mellowpop.CampaignServer.Storage;

/// <summary>A transaction on the SQLite file: the file's one connection, between BEGIN and COMMIT.</summary>
internal sealed class StoreTransaction(CampaignStore store) : IStoreTransaction
{
    public ICampaignRecords Records => store;

    private bool _done;

    public void Savepoint() => store.Savepoint();
    public void ReleaseSavepoint() => store.ReleaseSavepoint();
    public void RollbackToSavepoint() => store.RollbackToSavepoint();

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
