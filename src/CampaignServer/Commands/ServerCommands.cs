using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Storage;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Commands;

/// <summary>The server's commands: run, seed, codes generate, codes list.</summary>
internal static class ServerCommands
{
    public const string Usage = """
        usage:
          run [--urls http://127.0.0.1:4000] [--db FILE] [--seed FILE] [--log-level Information]
              [--exchange-lifetime SECONDS] [--share-lifetime SECONDS] [--flush-every-commit true]
              [--stats SECONDS]   (prints call, batch and collector counters at that interval)
          seed FILE [--db FILE]
          codes generate --count N --grant ID[,ID...] [--db FILE]
          codes list [--db FILE]
        """;

    private const int MaxCodesPerRun = 100_000;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            var cl = CommandLine.Parse(args);
            var command = cl.Words.Count == 0 ? "run" : cl.Words[0];
            var db = cl.Get("db") ?? Path.Combine(".data", "campaign.db");
            switch (command)
            {
                case "run":
                    cl.Allow("urls", "db", "seed", "log-level", "exchange-lifetime", "share-lifetime", "flush-every-commit", "stats");
                    return await Serve(cl, db, output);
                case "seed" when cl.Words.Count == 2:
                    cl.Allow("db");
                    return Seed(db, cl.Words[1], output);
                case "codes" when cl.Words.Count == 2 && cl.Words[1] == "generate":
                    cl.Allow("db", "count", "grant");
                    return GenerateCodes(db, cl, output);
                case "codes" when cl.Words.Count == 2 && cl.Words[1] == "list":
                    cl.Allow("db");
                    return ListCodes(db, output);
                case "help" or "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    throw new UsageException($"unknown command '{string.Join(' ', cl.Words)}'");
            }
        }
        catch (UsageException e)
        {
            error.WriteLine($"error: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> Serve(CommandLine cl, string db, TextWriter output)
    {
        var level = LogLevel.Information;
        if (cl.Get("log-level") is { } l && !Enum.TryParse(l, ignoreCase: true, out level))
            throw new UsageException($"unknown log level '{l}'");
        var options = new CampaignServerOptions
        {
            Url = (cl.Get("urls") ?? "http://127.0.0.1:4000").Split(';')[0],
            DatabasePath = db,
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
            throw new UsageException(e.Message);
        }
        output.WriteLine($"Listening on {server.Url}");
        output.Flush();
        using var stopStats = new CancellationTokenSource();
        var stats = cl.GetSeconds("stats") is { } every && every > TimeSpan.Zero
            ? ServerStats.WriteEvery(server, every, output, stopStats.Token)
            : Task.CompletedTask;
        await server.WaitForShutdownAsync();
        stopStats.Cancel();
        await stats;
        await server.DisposeAsync();
        return 0;
    }

    private static int Seed(string db, string file, TextWriter output)
    {
        var seed = CampaignSeed.Load(file);
        using var store = CampaignStore.Open(db);
        store.ApplySeed(seed);
        output.WriteLine($"Seeded {seed.Buildings.Count} buildings, configuration and starting gift into {store.Path}");
        return 0;
    }

    private static int GenerateCodes(string db, CommandLine cl, TextWriter output)
    {
        var count = cl.GetInt("count") ?? throw new UsageException("--count is required");
        if (count is < 1 or > MaxCodesPerRun) throw new UsageException($"--count must be 1 to {MaxCodesPerRun}");
        var grants = (cl.Get("grant") ?? throw new UsageException("--grant is required"))
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (grants.Length == 0) throw new UsageException("--grant needs at least one building id");

        using var store = CampaignStore.Open(db);
        var seed = CampaignServerHost.PrepareSeed(store, null);
        foreach (var g in grants)
            if (seed.Buildings.All(b => b.Id != g)) throw new UsageException($"unknown building id '{g}'");

        var codes = new List<string>(count);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var tx = store.Begin())
        {
            while (codes.Count < count)
            {
                var code = CodeFormat.New();
                if (store.InsertCode(code, grants, now)) codes.Add(code);
            }
            tx.Commit();
        }
        foreach (var c in codes) output.WriteLine(c);
        return 0;
    }

    private static int ListCodes(string db, TextWriter output)
    {
        using var store = CampaignStore.Open(db);
        foreach (var (code, grants, usedBy, usedAt) in store.ListCodes())
        {
            var state = usedBy is null ? "unused"
                : $"used by {CampaignLog.Short(usedBy)} at {DateTimeOffset.FromUnixTimeMilliseconds(usedAt ?? 0):u}";
            output.WriteLine($"{code}\t{grants}\t{state}");
        }
        return 0;
    }
}
