using System.Data;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Npgsql;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// The campaign in a PostgreSQL database, shared by any number of server nodes. Each transaction has
/// its own pooled connection (READ COMMITTED); writers take row locks as <see cref="ICampaignRecords"/>
/// describes, and a commit that changed documents tells every node which ones (NOTIFY).
/// </summary>
internal sealed class PostgresCampaignStore : ICampaignStore
{
    public const string ChangeChannel = "mellowpop_changes";
    public const int SchemaVersion = 1;

    // Advisory lock keys (any fixed numbers; they only have to differ from each other).
    internal const long SchemaLockKey = 0x4D454C4C_0001;
    internal const long SeedLockKey = 0x4D454C4C_0002;
    internal const long SweepLockKey = 0x4D454C4C_0003;

    private readonly NpgsqlDataSource _source;
    private bool _disposed;

    private PostgresCampaignStore(NpgsqlDataSource source, string connectionString)
    {
        _source = source;
        ConnectionString = connectionString;
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        Location = $"postgres {b.Host}:{b.Port}/{b.Database}";
    }

    /// <summary>Tells this node's notifications from the others'.</summary>
    public string NodeId { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    public string ConnectionString { get; }
    public string Location { get; }
    public string CampaignId { get; private set; } = "";

    /// <summary>Connects, creates or upgrades the schema (once, whoever else starts at the same time) and reads the campaign id.</summary>
    public static PostgresCampaignStore Open(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Each statement text is prepared once per pooled connection.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        // Transactions leave no session state behind, so a pooled connection needs no reset.
        b.NoResetOnClose = true;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "mellowpop";
        var source = NpgsqlDataSource.Create(b.ConnectionString);
        var store = new PostgresCampaignStore(source, b.ConnectionString);
        try
        {
            store.CampaignId = store.Migrate();
            return store;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    internal NpgsqlConnection OpenConnection()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _source.OpenConnection();
    }

    /// <summary>Brings the schema to <see cref="SchemaVersion"/>; returns the campaign id.</summary>
    public string Migrate()
    {
        using var conn = OpenConnection();
        using var tx = conn.BeginTransaction();
        Exec(conn, tx, $"SELECT pg_advisory_xact_lock({SchemaLockKey})");
        Exec(conn, tx, PostgresSchema.Version1);
        Exec(conn, tx, "INSERT INTO meta(key, value) VALUES('campaign_id', $1) ON CONFLICT(key) DO NOTHING",
            Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        Exec(conn, tx, "INSERT INTO meta(key, value) VALUES('schema_version', $1) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var id = (string)Scalar(conn, tx, "SELECT value FROM meta WHERE key = 'campaign_id'")!;
        tx.Commit();
        return id;
    }

    public bool IsSeeded
    {
        get
        {
            using var conn = OpenConnection();
            return Scalar(conn, null, "SELECT value FROM settings WHERE key = 'seed'") is string;
        }
    }

    public void ApplySeed(CampaignSeed seed) => Seed(seed, onlyIfNone: false);

    public bool ApplySeedIfNone(CampaignSeed seed) => Seed(seed, onlyIfNone: true);

    // The lock makes nodes that start together seed one after another; all but the first find it done.
    private bool Seed(CampaignSeed seed, bool onlyIfNone)
    {
        using var conn = OpenConnection();
        using var tx = conn.BeginTransaction();
        Exec(conn, tx, $"SELECT pg_advisory_xact_lock({SeedLockKey})");
        if (onlyIfNone && Scalar(conn, tx, "SELECT value FROM settings WHERE key = 'seed'") is string) return false;
        Exec(conn, tx, "DELETE FROM buildings");
        foreach (var b in seed.Buildings)
            Exec(conn, tx, "INSERT INTO buildings(id, idx, name, free) VALUES($1, $2, $3, $4)", b.Id, b.Index, b.Name, b.Free ? 1 : 0);
        Exec(conn, tx, "DELETE FROM configs");
        Exec(conn, tx, "INSERT INTO configs(id, doc) VALUES($1, $2)", (string)seed.Config["_id"]!, seed.Config.ToJsonString());
        const string set = "INSERT INTO settings(key, value) VALUES($1, $2) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        Exec(conn, tx, set, "gift", JsonSerializer.Serialize(seed.StartingGift));
        Exec(conn, tx, set, "settings", seed.RawSettings.ToJsonString());
        Exec(conn, tx, set, "seed", "1");
        Exec(conn, tx, "SELECT pg_notify($1, $2)", ChangeChannel, ChangeFeedPayload.Seed(NodeId));
        tx.Commit();
        return true;
    }

    public CampaignSeed LoadSeed()
    {
        using var conn = OpenConnection();
        var buildings = new List<JsonNode>();
        using (var cmd = Command(conn, null, "SELECT id, idx, name, free FROM buildings ORDER BY idx"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                buildings.Add(new JsonObject { ["id"] = r.GetString(0), ["index"] = r.GetInt32(1), ["name"] = r.GetString(2), ["free"] = r.GetInt32(3) != 0 });
        var config = JsonNode.Parse((string?)Scalar(conn, null, "SELECT doc FROM configs LIMIT 1") ?? throw new InvalidDataException("The database holds no campaign configuration."))!;
        var root = new JsonObject
        {
            ["buildings"] = new JsonArray(buildings.ToArray()),
            ["config"] = config,
            ["startingGift"] = JsonNode.Parse(Scalar(conn, null, "SELECT value FROM settings WHERE key = 'gift'") as string ?? "[]"),
            ["settings"] = JsonNode.Parse(Scalar(conn, null, "SELECT value FROM settings WHERE key = 'settings'") as string ?? "{}"),
        };
        return CampaignSeed.Parse(root.ToJsonString(), Location);
    }

    public IStoreTransaction Begin() => new PostgresTransaction(this, OpenConnection(), readOnly: false);

    public IStoreTransaction BeginRead() => new PostgresTransaction(this, OpenConnection(), readOnly: true);

    // 40P01 deadlock_detected, 40001 serialization_failure: PostgreSQL rolled this one back for another.
    public bool IsConflict(Exception e) => e is PostgresException { SqlState: "40P01" or "40001" };

    internal static NpgsqlCommand Command(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object?[] args)
    {
        var cmd = new NpgsqlCommand(sql, conn, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a ?? DBNull.Value });
        return cmd;
    }

    internal static int Exec(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object?[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(NpgsqlConnection conn, NpgsqlTransaction? tx, string sql, params object?[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _source.Dispose();
    }
}
