/*
 * Runs several EmbeddedCampaign instances against one temporary database path to pin down which of
 * them hosts the campaign server and how the rest find it. An instance that hosts has a non-null
 * Running and writes its port, process id and campaign id to server.json; a later one checks the
 * server named there and returns its address with Running left null. Tests hand hosting over by
 * disposing the host and searching again from another instance. Others put a wrong server, a
 * replaced database, a malformed server.json or a blocked folder in the way, and expect a new
 * host, a null or a logged error.
 */
using Mellowpop.TestSupport;
using Mellowpop.CampaignServer;
using Mellowpop.Tests.Core;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

/// <summary>Finding, hosting and taking over the embedded campaign, with several instances in one process.</summary>
public sealed class EmbeddedCampaignTests : EngineTest
{
    static readonly TimeSpan Short = TimeSpan.FromSeconds(1);
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Only the parent directory exists at first. The campaign folder itself is left for the code
    /// under test to create, which lets one test check its mode and others put a plain file in its
    /// place.
    /// </summary>
    readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("mellowpop-campaign-").FullName, "campaign");
    readonly List<IDisposable> owned = new();

    string DatabasePath => Path.Combine(folder, EmbeddedCampaign.DatabaseFileName);
    string ServerJson => Path.Combine(folder, ServerInfoFile.FileName);

    EmbeddedCampaign Instance()
    {
        var c = new EmbeddedCampaign(DatabasePath);
        owned.Add(c);
        return c;
    }

    /// <summary>
    /// Registers a disposable for Dispose and hands it back, so it can be created inside an
    /// expression such as the squatter switch.
    /// </summary>
    T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    public override void Dispose()
    {
        // Newest first, and before the directory is deleted, because a hosting instance keeps its
        // server and database there until it is disposed.
        foreach (var d in Enumerable.Reverse(owned)) d.Dispose();
        base.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(folder)!, true); } catch (IOException) { }
    }

    static int PortOf(string url) => new Uri(url).Port;

    [Fact]
    public async Task The_first_instance_hosts_and_names_its_server_in_an_owner_only_file_and_the_next_uses_it()
    {
        var first = Instance();
        var url = await first.FindOrHostAsync(Short);
        Assert.NotNull(first.Running);
        Assert.Equal(first.Running!.WebSocketUrl, url);

        var info = ServerInfoFile.Read(ServerJson);
        Assert.Equal(new ServerInfo(first.Running.Port, Environment.ProcessId, first.Running.CampaignId), info);
        Assert.Equal(first.Running.CampaignId, first.CampaignId);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerFile, File.GetUnixFileMode(ServerJson));
            Assert.Equal(OwnerFile, File.GetUnixFileMode(DatabasePath));
            Assert.Equal(OwnerFile | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }

        // Same database path as the first, so it finds the first one's server.json and has no need
        // to host. It still learns the campaign id from the server it found.
        var second = Instance();
        Assert.Equal(url, await second.FindOrHostAsync(Short));
        Assert.Null(second.Running);
        Assert.Equal(first.CampaignId, second.CampaignId);
        Assert.True(await second.IsOurServerAsync(new Uri(url!), default));
    }

    [Fact]
    public async Task When_the_host_leaves_another_instance_takes_over_the_same_campaign()
    {
        var first = Instance();
        await first.FindOrHostAsync(Short);
        var second = Instance();
        var third = Instance();
        await second.FindOrHostAsync(Short);
        await third.FindOrHostAsync(Short);
        // Read before the host is disposed, to compare with what the next host serves from the
        // same database.
        var campaign = first.CampaignId;

        first.Dispose();
        // Leaving removes server.json, so the next search has no stale address to try and can go
        // straight to hosting.
        Assert.False(File.Exists(ServerJson));
        var taken = await second.FindOrHostAsync(Short);
        Assert.NotNull(second.Running);
        Assert.Equal(campaign, second.Running!.CampaignId);
        Assert.Equal(second.Running.Port, ServerInfoFile.Read(ServerJson)!.port);

        // The third instance has not searched since the first host left. It now reads the file the
        // second one wrote and joins that server instead of hosting a rival.
        Assert.Equal(taken, await third.FindOrHostAsync(Short));
        Assert.Null(third.Running);
    }

    /// <summary>
    /// The order matters: the test starts a real campaign server for values from
    /// AnotherCampaignsServer up to, but not including, Nothing.
    /// </summary>
    public enum Squatter { PlainHttp, GreetingWithoutCampaign, AnotherCampaignsServer, AnotherCampaignsServerNamedInTheFile, Nothing }

    [Theory]
    [InlineData(Squatter.PlainHttp)]
    [InlineData(Squatter.GreetingWithoutCampaign)]
    [InlineData(Squatter.AnotherCampaignsServer)]
    [InlineData(Squatter.AnotherCampaignsServerNamedInTheFile)]
    [InlineData(Squatter.Nothing)]
    public async Task A_port_named_in_server_json_that_is_not_this_campaigns_server_is_never_used(Squatter squatter)
    {
        // A first host creates the database and with it the campaign id. It then leaves, so the
        // database stays while server.json is free to be forged.
        var earlier = Instance();
        await earlier.FindOrHostAsync(Short);
        var ours = earlier.CampaignId!;
        earlier.Dispose();
        await using var other = squatter >= Squatter.AnotherCampaignsServer && squatter != Squatter.Nothing ? await TempCampaignServer.StartAsync() : null;
        var foreign = squatter switch
        {
            Squatter.PlainHttp => Own(ForeignHttpServer.TryStart("hello\n")!),
            Squatter.GreetingWithoutCampaign => Own(ForeignHttpServer.TryStart(Greeting.FirstLine + "\n")!),
            _ => null,
        };
        // At most one of the two servers exists in a case. With Nothing neither does, and the file
        // names port 1, where no server of this test listens.
        var port = foreign?.Port ?? other?.Port ?? 1;
        // Except in the NamedInTheFile case the file claims our own campaign id. A matching id in
        // the file is therefore not enough: the server on that port has to prove it.
        ServerInfoFile.Write(ServerJson, new ServerInfo(port, 1, squatter == Squatter.AnotherCampaignsServerNamedInTheFile ? other!.CampaignId : ours));

        // While someone else holds the hosting lock, nothing is found.
        var held = HostingLock.TryAcquire(Path.Combine(folder, "campaign.lock"))!;
        // With the lock held this instance can neither host nor accept the forged address, so its
        // search runs out of time with null and it learns no campaign id.
        var waiting = Instance();
        Assert.Null(await waiting.FindOrHostAsync(TimeSpan.FromMilliseconds(300)));
        Assert.Null(waiting.CampaignId);
        Assert.False(await waiting.IsOurServerAsync(new Uri(EmbeddedCampaign.WebSocketUrl(port)), default));
        held.Dispose();

        // With the lock released the same instance hosts, taking the campaign id from the database
        // and listening on a port other than the one in the file.
        var url = await waiting.FindOrHostAsync(Short);
        Assert.NotNull(waiting.Running);
        Assert.Equal(ours, waiting.CampaignId);
        Assert.NotEqual(port, PortOf(url!));
        Assert.False(await waiting.IsOurServerAsync(new Uri(EmbeddedCampaign.WebSocketUrl(port)), default));
        // Rejection has to come before any WebSocket is opened: the plain servers saw no upgrade
        // request and the other campaign's server no connection.
        Assert.Equal(0, foreign?.WebSocketUpgrades ?? 0);
        Assert.Equal(0, other?.ConnectionCount ?? 0);
    }

    [Fact]
    public async Task An_unknown_server_on_port_4000_is_not_used()
    {
        // When the test cannot have the port, whatever holds it is just as unknown.
        using var squatter = ForeignHttpServer.TryStart(Greeting.Text("someothercampaign"), EmbeddedCampaign.DefaultPort);
        var campaign = Instance();
        var url = await campaign.FindOrHostAsync(Short);
        Assert.NotNull(campaign.Running);
        Assert.NotEqual(EmbeddedCampaign.DefaultPort, PortOf(url!));
        Assert.Equal(0, squatter?.WebSocketUpgrades ?? 0);
    }

    [Fact]
    public async Task A_database_that_became_another_campaign_is_given_up_instead_of_connected_to()
    {
        var first = Instance();
        await first.FindOrHostAsync(Short);
        var second = Instance();
        await second.FindOrHostAsync(Short);
        first.Dispose();
        // The wildcard also takes files whose names merely start with campaign.db, so nothing of
        // the old database is left and the next host would start a campaign with a new id.
        foreach (var f in Directory.GetFiles(folder, "campaign.db*")) File.Delete(f);

        // The second instance remembers the id it got from the first host. The recreated database
        // does not match it, so the instance gives up for good instead of moving its user to a
        // different campaign.
        Assert.Null(await second.FindOrHostAsync(Short));
        Assert.True(second.Abandoned);
        Assert.Null(second.Running);
        Assert.False(File.Exists(ServerJson));
        Assert.Contains(errors, e => e.Contains("is another campaign now"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"port\":0,\"pid\":1,\"campaign\":\"a\"}")]
    [InlineData("{\"port\":70000,\"pid\":1,\"campaign\":\"a\"}")]
    [InlineData("{\"port\":\"4000\",\"pid\":1,\"campaign\":\"a\"}")]
    [InlineData("{\"port\":4000,\"pid\":1,\"campaign\":\"\"}")]
    [InlineData("{\"port\":4000,\"campaign\":\"a\"}")]
    public void An_unreadable_server_json_counts_as_none(string text)
    {
        // No instance runs in this test, so nothing else would create the folder that
        // File.WriteAllText needs.
        Directory.CreateDirectory(folder);
        File.WriteAllText(ServerJson, text);
        Assert.Null(ServerInfoFile.Read(ServerJson));
    }

    [Fact]
    public async Task A_campaign_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        var campaign = Instance();
        Assert.Null(await campaign.FindOrHostAsync(Short));
        Assert.Null(campaign.Running);
        Assert.Contains(errors, e => e.Contains("Cannot use the campaign folder"));
    }

    [Fact]
    public async Task A_search_that_fails_at_once_is_tried_again_after_a_pause_not_in_a_loop()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        // Not registered in owned, because the link is static and runs on in the background. The
        // finally block stops it so that its searches do not reach into later tests.
        var first = EmbeddedCampaignLink.Start(new EmbeddedCampaign(DatabasePath), _ => { });
        try
        {
            await first;
            // Background searches run on the real clock: 1 s, then 2 s between them.
            await Task.Delay(TimeSpan.FromSeconds(2.5));
            int failures;
            // Background searches may log while this test counts, so the list is read under the
            // lock on logLines.
            lock (logLines) failures = errors.Count(e => e.Contains("Cannot use the campaign folder"));
            // Searches start at about 0 s and 1 s, with the next due at about 3 s, so 2.5 s
            // normally sees 2 failures. The upper bound leaves room for timing while still
            // catching a tight loop.
            Assert.InRange(failures, 2, 4);
        }
        finally { EmbeddedCampaignLink.Stop(); }
    }

    [Fact]
    public void The_hosting_lock_has_one_holder_at_a_time()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "campaign.lock");
        var first = HostingLock.TryAcquire(path);
        Assert.NotNull(first);
        Assert.Null(HostingLock.TryAcquire(path));
        first!.Dispose();
        using var second = HostingLock.TryAcquire(path);
        Assert.NotNull(second);
    }
}
