/*
 * Counts how many copies of each building exist in a stored database, by parsing the JSON
 * documents of users and transactions. The totals add up wallet entries, placed buildings that are
 * not free, and the initiator's side of pending share-link trades. The overloads taking a path
 * open a read-only connection for one query run and close it; those taking a connection leave it
 * open for the caller.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>
/// Reads the copies of every building straight from the database (the SQLite file or PostgreSQL;
/// the tables and these queries are the same): wallets, escrow and placed buildings.
/// </summary>
internal static class Ledger
{
    public static Dictionary<string, long> Copies(string databasePath, ISet<string> freeIds)
    {
        using var db = Open(databasePath);
        return Copies(db, freeIds);
    }

    /// <summary>
    /// With 3 of "x" in a wallet, one "x" placed and 2 in a pending share-link trade, the total for
    /// "x" is 6. An id found nowhere has no entry, rather than a zero.
    /// </summary>
    public static Dictionary<string, long> Copies(DbConnection db, ISet<string> freeIds)
    {
        var totals = new Dictionary<string, long>();
        void Add(string id, long n) => totals[id] = totals.GetValueOrDefault(id) + n;
        foreach (var doc in Docs(db, "SELECT doc FROM users"))
        {
            foreach (var item in doc["inventory"]!.AsArray())
            {
                var count = (long)item!["count"]!;
                Assert.True(count > 0, $"wallet entry with count {count}");
                Add((string)item["_id"]!, count);
            }
            // A placed building counts as one copy per entry; ids in freeIds are left out here
            // only, not in wallets or trades.
            foreach (var placed in doc["usedBuildings"]!.AsArray())
                if (!freeIds.Contains((string)placed!["_id"]!)) Add((string)placed["_id"]!, 1);
        }
        foreach (var doc in Docs(db, "SELECT doc FROM transactions WHERE status = 'PENDING' AND share_link = 1"))
            foreach (var item in doc["initiatorTrade"]!.AsArray())
                Add((string)item!["_id"]!, (long)item["count"]!);
        return totals;
    }

    /// <summary>
    /// Read-only mode makes a missing file an error instead of creating an empty database. The
    /// caller disposes the connection.
    /// </summary>
    public static SqliteConnection Open(string databasePath)
    {
        var db = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        return db;
    }

    /// <summary>
    /// Reads all rows into a list first, so the reader is closed before the caller runs another
    /// command on the connection. The first column must hold the text of a JSON object.
    /// </summary>
    public static List<JsonObject> Docs(DbConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<JsonObject>();
        while (r.Read()) list.Add(JsonNode.Parse(r.GetString(0))!.AsObject());
        return list;
    }

    public static long Scalar(string databasePath, string sql)
    {
        using var db = Open(databasePath);
        return Scalar(db, sql);
    }

    public static long Scalar(DbConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}
