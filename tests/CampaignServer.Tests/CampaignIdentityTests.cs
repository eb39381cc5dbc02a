/*
 * Covers what ties a server to its database: the campaign id kept in it, the permissions of its
 * files, and the greeting text from which a campaign id is read. The first two start real servers
 * on their own databases; the greeting is checked as plain text.
 */
using Mellowpop.CampaignServer.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Tests;

public class CampaignIdentityTests
{
    [Fact]
    public async Task A_database_keeps_its_campaign_id_across_restarts_and_another_database_has_its_own()
    {
        await using var first = await TestServer.StartAsync();
        await using var other = await TestServer.StartAsync();
        var id = first.Server.CampaignId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(id, other.Server.CampaignId);

        // Stopped before a second host opens the same database file. Only the path is handed over,
        // so an equal id must have come from the file.
        await first.Server.StopAsync();
        await using var again = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Url = "http://127.0.0.1:0",
            DatabasePath = first.DatabasePath,
            MinimumLogLevel = LogLevel.Warning,
        });
        Assert.Equal(id, again.CampaignId);
        Assert.Equal(id, CampaignServerHost.ReadCampaignId(first.DatabasePath));
        Assert.Null(CampaignServerHost.ReadCampaignId(Path.Combine(first.Folder, "missing.db")));
    }

    [Fact]
    public async Task The_database_and_its_log_files_are_readable_by_their_owner_only()
    {
        // Windows has no Unix file modes, and GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        await using var server = await TestServer.StartAsync();
        // Creating a user makes the database write, so the -wal and -shm files exist. The server
        // has to stay up during the check, since SQLite normally removes both when the last
        // connection closes.
        await using (var c = await server.NewUserClientAsync()) { }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.DatabasePath + suffix));
    }

    /// <summary>
    /// The first line must match and an id must follow; both line endings are accepted. An empty id
    /// or one like ../x gives null, as does another server's greeting.
    /// </summary>
    [Theory]
    [InlineData("Mellowpop campaign server\ncampaign 0a1b\n", "0a1b")]
    [InlineData("Mellowpop campaign server\r\ncampaign 0a1b\r\n", "0a1b")]
    [InlineData("Mellowpop campaign server\n", null)]
    [InlineData("Mellowpop campaign server\ncampaign \n", null)]
    [InlineData("Mellowpop campaign server\ncampaign ../x\n", null)]
    [InlineData("Some other server\ncampaign 0a1b\n", null)]
    [InlineData("", null)]
    public void A_greeting_names_its_campaign_only_in_the_expected_form(string text, string? expected) =>
        Assert.Equal(expected, Greeting.CampaignIdOf(text));
}
