/*
 * Dispatches the command line to one of the server's commands and turns the outcome into an exit
 * code. RunAsync parses the arguments, settles which store is meant, checks the options the
 * command allows and then calls its method. Serve starts the server and stays until shutdown,
 * while the other commands open the store, do one job and close it. Methods report bad input by
 * throwing UsageException, which RunAsync turns into the message and the usage text.
 */
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.CampaignServer.Storage.Postgres;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Commands;

/// <summary>The server's commands: run, seed, codes generate, codes list, migrate.</summary>
internal static class ServerCommands
{
    public const string PostgresVariable = "MELLOWPOP_POSTGRES";

    public const string Usage = """
        usage:
          run [--urls http://127.0.0.1:4000] [STORE] [--seed FILE] [--log-level Information]
              [--exchange-lifetime SECONDS] [--share-lifetime SECONDS] [--flush-every-commit true]
              [--stats SECONDS]   (prints call, batch and collector counters at that interval)
          seed FILE [STORE]
          codes generate --count N --grant ID[,ID...] [STORE]
          codes list [STORE]
          migrate [STORE]
        STORE is --db FILE (SQLite, the default .data/campaign.db) or --postgres CONNECTION-STRING
        (PostgreSQL, shared by several nodes); without either, the environment variable
        MELLOWPOP_POSTGRES names a PostgreSQL database when it is set.
        """;

    /// <summary>
    /// Bounds one run of code generation, whose codes are held in memory and inserted in a single
    /// transaction.
    /// </summary>
    private const int MaxCodesPerRun = 100_000;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            var cl = CommandLine.Parse(args);
            // Without any words the server runs, so options alone are enough to start it.
            var command = cl.Words.Count == 0 ? "run" : cl.Words[0];
            // Settled before the command is chosen, so conflicting store options fail for every
            // command.
            var db = StoreOf(cl);
            switch (command)
            {
                case "run":
                    cl.Allow("urls", "db", "postgres", "seed", "log-level", "exchange-lifetime", "share-lifetime", "flush-every-commit", "stats");
                    // Awaited here, not returned as a task, so that failures while serving reach
                    // the catch clauses below.
                    return await Serve(cl, db, output);
                case "seed" when cl.Words.Count == 2:
                    cl.Allow("db", "postgres");
                    return Seed(db, cl.Words[1], output);
                case "codes" when cl.Words.Count == 2 && cl.Words[1] == "generate":
                    cl.Allow("db", "postgres", "count", "grant");
                    return GenerateCodes(db, cl, output);
                case "codes" when cl.Words.Count == 2 && cl.Words[1] == "list":
                    cl.Allow("db", "postgres");
                    return ListCodes(db, output);
                case "migrate" when cl.Words.Count == 1:
                    cl.Allow("db", "postgres");
                    return Migrate(db, output);
                case "help" or "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    throw new UsageException($"unknown command '{string.Join(' ', cl.Words)}'");
            }
        }
        catch (UsageException e)
        {
            // Wrong usage exits with 2 and shows the usage text; the file, database and timeout
            // failures below exit with 1 and only their message. Other exceptions pass through to
            // the caller.
            error.WriteLine($"error: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException
            or Npgsql.NpgsqlException or TimeoutException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>Which store the command works on: the options, else the environment, else the default file.</summary>
    private static CampaignServerOptions StoreOf(CommandLine cl)
    {
        var file = cl.Get("db");
        var pg = cl.Get("postgres");
        if (file is not null && pg is not null) throw new UsageException("--db and --postgres name two different stores; give one of them");
        // The environment counts only when neither option is given, so --db wins over a set
        // variable. An empty variable counts as unset.
        if (file is null && pg is null && Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnv) pg = fromEnv;
        if (pg is not null)
        {
            // The builder is made only to check the syntax, so a malformed string fails here
            // before any connection is tried.
            try { _ = new Npgsql.NpgsqlConnectionStringBuilder(pg); }
            // The message of a bad connection string never repeats it: it may hold a password.
            catch (ArgumentException) { throw new UsageException("the PostgreSQL connection string cannot be read (expected Host=...;Database=...;Username=...)"); }
        }
        // The file path is filled in even for PostgreSQL; a null connection string is what marks a
        // file store.
        return new CampaignServerOptions { DatabasePath = file ?? Path.Combine(".data", "campaign.db"), PostgresConnectionString = pg };
    }

    private static async Task<int> Serve(CommandLine cl, CampaignServerOptions db, TextWriter output)
    {
        var level = LogLevel.Information;
        // Without the option the level stays Information; names match in any letter case.
        if (cl.Get("log-level") is { } l && !Enum.TryParse(l, ignoreCase: true, out level))
            throw new UsageException($"unknown log level '{l}'");
        // Of several addresses separated by ';' only the first is used. Lifetimes that were not
        // given stay null.
        var options = new CampaignServerOptions
        {
            Url = (cl.Get("urls") ?? "http://127.0.0.1:4000").Split(';')[0],
            DatabasePath = db.DatabasePath,
            PostgresConnectionString = db.PostgresConnectionString,
            CampaignDataPath = cl.Get("seed"),
            ExchangeLifetime = cl.GetSeconds("exchange-lifetime"),
            ShareLifetime = cl.GetSeconds("share-lifetime"),
            MinimumLogLevel = level,
            FlushEveryCommit = cl.Get("flush-every-commit") switch
            {
                null or "false" => false,
                "true" => true,
                var v => throw new UsageException($"--flush-every-commit takes true or false, not '{v}'"),
            },
        };
        RunningCampaignServer server;
        try
        {
            server = await CampaignServerHost.StartAsync(options);
        }
        catch (ArgumentException e)
        {
            // RunAsync does not catch ArgumentException, so a rejected option value is rethrown as
            // a usage error and exits with 2.
            throw new UsageException(e.Message);
        }
        output.WriteLine($"Listening on {server.Url}");
        // Flushed at once so that a program reading redirected output learns the address while the
        // server is running.
        output.Flush();
        using var stopStats = new CancellationTokenSource();
        // The counters are written beside the running server; without --stats a completed task
        // stands in, so the shutdown below needs no special case.
        var stats = cl.GetSeconds("stats") is { } every && every > TimeSpan.Zero
            ? ServerStats.WriteEvery(server, every, output, stopStats.Token)
            : Task.CompletedTask;
        await server.WaitForShutdownAsync();
        // The order matters: the writer is told to stop and awaited before the server it reads
        // from is disposed.
        stopStats.Cancel();
        await stats;
        await server.DisposeAsync();
        return 0;
    }

    private static int Seed(CampaignServerOptions db, string file, TextWriter output)
    {
        // The file is loaded before the store is opened, so an unreadable seed leaves the store
        // untouched.
        var seed = CampaignSeed.Load(file);
        using var store = CampaignServerHost.OpenStore(db);
        store.ApplySeed(seed);
        output.WriteLine($"Seeded {seed.Buildings.Count} buildings, configuration and starting gift into {store.Location}");
        return 0;
    }

    // Opening the store creates or upgrades its schema (on PostgreSQL under a lock, so running
    // nodes and this command never migrate at once).
    private static int Migrate(CampaignServerOptions db, TextWriter output)
    {
        using var store = CampaignServerHost.OpenStore(db);
        // Only a PostgreSQL store has its schema version printed; for SQLite the text is left out.
        var version = store is PostgresCampaignStore ? $" (version {PostgresCampaignStore.SchemaVersion})" : "";
        output.WriteLine($"Schema up to date{version} in {store.Location}, campaign {store.CampaignId}");
        return 0;
    }

    private static int GenerateCodes(CampaignServerOptions db, CommandLine cl, TextWriter output)
    {
        var count = cl.GetInt("count") ?? throw new UsageException("--count is required");
        if (count is < 1 or > MaxCodesPerRun) throw new UsageException($"--count must be 1 to {MaxCodesPerRun}");
        // Blank entries and spaces around ids are dropped, so "a, b,,c" grants a, b and c, and ","
        // leaves none and is refused.
        var grants = (cl.Get("grant") ?? throw new UsageException("--grant is required"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (grants.Length == 0) throw new UsageException("--grant needs at least one building id");

        using var store = CampaignServerHost.OpenStore(db);
        var seed = CampaignServerHost.PrepareSeed(store, null);
        // Every id is checked before the first insert, so a mistyped one creates no codes.
        foreach (var g in grants)
            if (seed.Buildings.All(b => b.Id != g)) throw new UsageException($"unknown building id '{g}'");

        var codes = new List<string>(count);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // All codes share one transaction: if an insert throws, it is disposed without a commit
        // and none are kept.
        using (var tx = store.Begin())
        {
            while (codes.Count < count)
            {
                var code = CodeFormat.New();
                // A code that was not inserted is not counted, so the loop draws another until
                // exactly the requested number is stored.
                if (tx.Records.InsertCode(code, grants, now)) codes.Add(code);
            }
            tx.Commit();
        }
        // Printed only after the commit, so no code is handed out that the store does not hold.
        foreach (var c in codes) output.WriteLine(c);
        return 0;
    }

    private static int ListCodes(CampaignServerOptions db, TextWriter output)
    {
        using var store = CampaignServerHost.OpenStore(db);
        using var tx = store.BeginRead();
        foreach (var (code, grants, usedBy, usedAt) in tx.Records.ListCodes())
        {
            // A code without a user is unused; otherwise the user appears only as a short prefix,
            // with the time in UTC.
            var state = usedBy is null ? "unused"
                : $"used by {CampaignLog.Short(usedBy)} at {DateTimeOffset.FromUnixTimeMilliseconds(usedAt ?? 0):u}";
            // Tabs separate the three columns, so the list can be cut up by other tools.
            output.WriteLine($"{code}\t{grants}\t{state}");
        }
        return 0;
    }
}
