/*
 * Runs the server's command line inside the test process and checks exit codes, output and the
 * effect on a database file. Two tests then start a server on that same file, to show that what a
 * command wrote is what clients get. Each test has its own temporary folder, which Dispose
 * deletes.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Commands;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Tests.Support;

namespace Mellowpop.CampaignServer.Tests;

public class CommandTests : IDisposable
{
    /// <summary>
    /// The Guid keeps tests apart: xUnit creates the class anew for each test and theory case, so
    /// none finds another's database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mellowpop-tests", Guid.NewGuid().ToString("N"));

    public CommandTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so the folder
        // is then left behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Db => Path.Combine(_folder, "c.db");

    /// <summary>
    /// Passes string writers in place of the console, so that the exit code, normal output and
    /// error text can be checked separately.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = await ServerCommands.RunAsync(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public async Task Generated_codes_are_printed_stored_listed_and_redeemable_once()
    {
        var seed = CampaignSeed.Load(CampaignSeed.DefaultPath);
        var grants = seed.Buildings.Where(b => !b.Free).Take(2).Select(b => b.Id).ToList();

        var (code, output, _) = await Run("codes", "generate", "--count", "5", "--grant", string.Join(",", grants), "--db", Db);
        Assert.Equal(0, code);
        var codes = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, codes.Length);
        // The alphabet leaves out 0, 1, I, L and O, which are easily confused when a code is typed
        // by hand.
        Assert.All(codes, c => Assert.Matches("^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{12}$", c));

        var listed = (await Run("codes", "list", "--db", Db)).Out;
        Assert.All(codes, c => Assert.Contains(c + "\t", listed));
        // The piece after the last line break is empty and does not end in "unused", so only code
        // lines are counted.
        Assert.Equal(5, listed.Split('\n').Count(l => l.EndsWith("unused")));

        await using (var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Url = "http://127.0.0.1:0", DatabasePath = Db, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }))
        {
            await using var c = await TestDdpClient.ConnectAsync(server.WebSocketUrl);
            var user = await c.NewUserAsync();
            var granted = (await c.CallOkAsync("redeemCode2", codes[0].ToLowerInvariant()))!.AsArray();
            Assert.Equal(grants.Select(g => seed.Buildings.Single(b => b.Id == g).Index), granted.Select(n => (int)n!));
            // Runs while the server has the database open, so listing must work beside a live
            // server. The list may show only the first four characters of the redeemer's id.
            listed = (await Run("codes", "list", "--db", Db)).Out;
            Assert.Contains($"{codes[0]}\t", listed);
            Assert.Contains($"used by {user[..4]}…", listed);
            Assert.DoesNotContain(user, listed);
        }
    }

    [Fact]
    public async Task Seeding_replaces_the_catalogue_and_configuration()
    {
        var root = JsonNode.Parse(File.ReadAllText(CampaignSeed.DefaultPath))!.AsObject();
        // Removing the first building leaves indexes that start at 1, and seeding still has to
        // accept them.
        root["buildings"]!.AsArray().RemoveAt(0);
        root["config"]!["mapPrecentage"] = 0.75;
        var file = Path.Combine(_folder, "smaller.json");
        File.WriteAllText(file, root.ToJsonString());

        var (code, output, _) = await Run("seed", file, "--db", Db);
        Assert.Equal(0, code);
        Assert.Contains("Seeded", output);

        // No seed is named here, so the smaller catalogue and the 0.75 can only come from the
        // database that the command filled.
        await using var server = await CampaignServerHost.StartAsync(new CampaignServerOptions { Url = "http://127.0.0.1:0", DatabasePath = Db, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        await using var c = await TestDdpClient.ConnectAsync(server.WebSocketUrl);
        // Documents are pushed after connecting, so the checks wait until the configuration has
        // arrived.
        await c.WaitForAsync<Ddp.AddedMessage>(m => m.Collection == "Configs");
        Assert.Equal(root["buildings"]!.AsArray().Count, c.Ids("Buildings").Count);
        Assert.Equal(0.75, (double)c.Doc("Configs", (string)root["config"]!["_id"]!)!["mapPrecentage"]!);
    }

    /// <summary>
    /// Code 2 means the command line itself is wrong, such as an unknown command, option or
    /// building or a missing value. Code 1 means it was well formed but the seed file it names is
    /// missing or unusable.
    /// </summary>
    [Theory]
    [InlineData(2, "dance")]
    [InlineData(2, "codes", "generate", "--count", "0", "--grant", "x")]
    [InlineData(2, "codes", "generate", "--count", "two", "--grant", "x")]
    [InlineData(2, "codes", "generate", "--count", "3", "--grant", "NoSuchBuilding123")]
    [InlineData(2, "codes", "generate", "--count", "3")]
    [InlineData(2, "codes", "list", "--colour", "red")]
    [InlineData(2, "run", "--urls", "ftp://somewhere")]
    [InlineData(2, "run", "--port")]
    [InlineData(2, "run", "--flush-every-commit", "maybe")]
    [InlineData(1, "seed", "{broken}")]
    [InlineData(1, "seed", "{missing}")]
    [InlineData(1, "run", "--urls", "http://127.0.0.1:0", "--seed", "{missing}")]
    public async Task Bad_command_lines_fail_with_a_message(int expected, params string[] args)
    {
        // Attribute arguments must be constants, so the placeholders become real paths here. The
        // appended --db also means that in the "run --port" case the word after --port is another
        // option and not a number.
        args = args.Select(a => a.Replace("{broken}", Path.Combine(_folder, "broken.json")).Replace("{missing}", Path.Combine(_folder, "none.json")))
            .Append("--db").Append(Db).ToArray();
        // Valid JSON with the wrong shape: buildings is a number where an array is needed.
        File.WriteAllText(Path.Combine(_folder, "broken.json"), "{\"buildings\": 5}");
        var (code, _, err) = await Run(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("error:", err);
    }
}
