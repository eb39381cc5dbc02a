/*
 * Exercises the campaign store on a real SQLite file, mostly through the in-memory working copy
 * laid over it. The tests open transactions, bracket groups of writes with savepoints, and check
 * the outcome in memory, after reopening the store, and in one case by reading the users table
 * directly. Helpers insert users, set scores and read scores back, each going through the records
 * of a transaction. The last test uses the file store without the working copy and watches the
 * size of its write-ahead log.
 */
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Storage;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>The SQLite file under the memory working copy, as the batches of calls use it.</summary>
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid gives every test a
    /// database of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mellowpop-tests", Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_folder);

    private string Db => Path.Combine(_folder, "campaign.db");

    public void Dispose()
    {
        // A file still held open raises IOException here, which is swallowed so that leftover
        // temporary files cannot fail a test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static void Insert(ICampaignStore store, params string[] ids)
    {
        using var tx = store.Begin();
        foreach (var id in ids) tx.Records.InsertUser(new UserRecord { Id = id, Username = id }, 0);
        tx.Commit();
    }

    /// <summary>
    /// GetUser hands out a copy, so the new score counts only once UpdateUser writes the record
    /// back.
    /// </summary>
    private static void SetScore(ICampaignRecords records, string id, int score)
    {
        var u = records.GetUser(id)!;
        u.Highscore = score;
        records.UpdateUser(u);
    }

    /// <summary>
    /// Opens a transaction of its own and drops it without a commit, since it only reads. The tests
    /// call it after their own transaction block has ended.
    /// </summary>
    private static int Score(ICampaignStore store, string id)
    {
        using var tx = store.Begin();
        return tx.Records.GetUser(id)!.Highscore;
    }

    [Fact]
    public void A_call_undone_to_its_savepoint_leaves_the_rest_of_the_batch_in_memory_and_on_file()
    {
        using (var store = new MemoryWorkingCopy(CampaignStore.Open(Db)))
        {
            Insert(store, "a", "b", "c");
            using (var tx = store.Begin())
            {
                tx.Savepoint();
                SetScore(tx.Records, "a", 10);
                tx.ReleaseSavepoint();

                // Overwrites a score kept by the previous savepoint, so the rollback must bring
                // "a" back to 10, not to the 0 it had when the batch began.
                tx.Savepoint();
                SetScore(tx.Records, "a", 99);
                SetScore(tx.Records, "b", 99);
                tx.Records.InsertUser(new UserRecord { Id = "d" }, 0);
                tx.RollbackToSavepoint();

                tx.Savepoint();
                SetScore(tx.Records, "c", 30);
                tx.ReleaseSavepoint();
                tx.Commit();
            }
            Assert.Equal([10, 0, 30], new[] { Score(store, "a"), Score(store, "b"), Score(store, "c") });
            using (var tx = store.Begin()) Assert.False(tx.Records.UserExists("d"));

            // A transaction that never commits leaves neither memory nor file changed.
            using (var tx = store.Begin()) SetScore(tx.Records, "b", 7);
            Assert.Equal(0, Score(store, "b"));
        }

        // A restart rebuilds the working copy from the file alone.
        using var reopened = new MemoryWorkingCopy(CampaignStore.Open(Db));
        Assert.Equal([10, 0, 30], new[] { Score(reopened, "a"), Score(reopened, "b"), Score(reopened, "c") });
    }

    /// <summary>
    /// Reads the column over a separate connection, so the answer comes from the file and not from
    /// the working copy. Without pooling the file handle is released on dispose, which lets the
    /// folder be deleted afterwards.
    /// </summary>
    private double LastFill(string id)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT last_fill FROM users WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return Convert.ToDouble(cmd.ExecuteScalar());
    }

    [Fact]
    public void Held_row_writes_reach_the_file_at_the_commit_and_an_undone_call_leaves_none_of_them()
    {
        using (var store = new MemoryWorkingCopy(CampaignStore.Open(Db)))
        {
            Insert(store, "a", "b");
            using (var tx = store.Begin())
            {
                // Undone: only users' rows, so nothing of it ever reached the file.
                tx.Savepoint();
                SetScore(tx.Records, "a", 5);
                tx.Records.SetLastFill("a", 40);
                tx.RollbackToSavepoint();

                // Kept: a row of its own next to held user rows.
                tx.Savepoint();
                Assert.True(tx.Records.InsertCode("C1", ["x"], 0));
                SetScore(tx.Records, "b", 7);
                tx.Records.SetLastFill("b", 60);
                tx.ReleaseSavepoint();

                // Undone after a row of its own: the file's savepoint takes that row back.
                tx.Savepoint();
                Assert.True(tx.Records.InsertCode("C2", ["x"], 0));
                // The rollback must return "b" to the 7 kept by the savepoint before, while the
                // code C2 disappears with it.
                SetScore(tx.Records, "b", 99);
                tx.RollbackToSavepoint();
                tx.Commit();
            }
            Assert.Equal([0, 7], new[] { Score(store, "a"), Score(store, "b") });
        }
        // Read only after the store has been disposed, so these values are what the file holds
        // once nothing is left in memory.
        Assert.Equal([0.0, 60.0], new[] { LastFill("a"), LastFill("b") });
        using var reopened = new MemoryWorkingCopy(CampaignStore.Open(Db));
        Assert.Equal([0, 7], new[] { Score(reopened, "a"), Score(reopened, "b") });
        using var tx2 = reopened.Begin();
        Assert.Equal(["C1"], tx2.Records.ListCodes().Select(c => c.Code));
    }

    [Fact]
    public void A_caller_changing_a_record_it_read_does_not_change_the_working_copy()
    {
        using var store = new MemoryWorkingCopy(CampaignStore.Open(Db));
        Insert(store, "a");
        using var tx = store.Begin();
        var u = tx.Records.GetUser("a")!;
        u.Highscore = 5;
        // Changes a list inside the record as well as a plain value: a shallow copy would pass the
        // score check but share the inventory.
        u.Inventory.Add(new BuildingCount("x", 1));
        var again = tx.Records.GetUser("a")!;
        Assert.Equal(0, again.Highscore);
        Assert.Empty(again.Inventory);
    }

    [Fact]
    public void The_log_starts_over_under_sustained_writes_instead_of_growing()
    {
        const long limit = 512 * 1024;
        using var store = CampaignStore.Open(Db, walRestartBytes: limit);
        var ids = Enumerable.Range(0, 200).Select(i => $"u{i}").ToArray();
        Insert(store, ids);
        // Each commit adds at least one 4 KiB page to the log: some 80 MB in all.
        long largest = 0;
        for (var n = 0; n < 20_000; n++)
        {
            using (var tx = store.Begin())
            {
                // Walks through the 200 users four at a time: n = 0 writes u0 to u3, n = 49 writes
                // u196 to u199, and n = 50 starts again at u0. The score is n, so each round
                // stores a new value.
                for (var k = 0; k < 4; k++) SetScore(tx.Records, ids[(n * 4 + k) % ids.Length], n);
                tx.Commit();
            }
            // Looks at the log 400 times over the run, at n = 0, 50, 100 and so on, and keeps the
            // largest size seen.
            if (n % 50 == 0) largest = Math.Max(largest, new FileInfo(Db + "-wal").Length);
        }
        // Twice the limit, and what a writer this fast adds between two looks at the file.
        Assert.True(largest < 16 * limit, $"the log reached {largest} bytes with a limit of {limit}");
    }
}
