/*
 * Runs several built app processes that share one XDG data home, and so one embedded campaign,
 * while each keeps its user in its own data folder. The first instance hosts and publishes its
 * port in server.json; later ones find it there and connect as clients. The tests follow the
 * processes through their output lines, and read or change the campaign as an extra client through
 * PeerClient. Instances are started through Start, so that Dispose can end them.
 */
using Mellowpop.TestSupport;
using System.Numerics;
using System.Text.Json.Nodes;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;
using Mellowpop.Tests.Smoke;

namespace Mellowpop.Tests.App;

/// <summary>
/// Several built app processes of one desktop user (one XDG data home, a data folder each) on the
/// embedded campaign: the host goes, another takes over, nobody loses their user or buildings.
/// </summary>
public sealed class EmbeddedCampaignProcessTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("mellowpop-home-").FullName;
    readonly List<AppInstance> started = new();

    string CampaignFolder => Path.Combine(home, "Mellowpop", "campaign");

    public void Dispose()
    {
        // The processes are ended before the folder is deleted, since they keep files open and
        // write in it. A deletion that still fails is ignored so that it does not hide the test's
        // own result.
        foreach (var a in started) a.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name also picks the data folder, so starting "a" a second time finds the user stored by
    /// the first "a". XDG_DATA_HOME is the same for all instances, which makes them share the
    /// campaign.
    /// </summary>
    AppInstance Start(string name, bool window = false)
    {
        var a = AppInstance.Start(name, Path.Combine(home, "phones", name), [],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = home }, window);
        started.Add(a);
        return a;
    }

    static bool Hosting(string line) => line.StartsWith("Hosting the campaign on ", StringComparison.Ordinal);
    static bool Using(string line) => line.StartsWith("Using the campaign server on ", StringComparison.Ordinal);
    const string LoggedIn = "Logged in with id";

    static string StoredUser(AppInstance a) =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(a.DataDir, "prefs.json")))![StorageKeys.username]!["string"]!;

    /// <summary>
    /// Reads server.json afresh on every call, so after a takeover it leads to the new host. It
    /// needs a running host, because the file is gone once a host has left normally.
    /// </summary>
    string HostUrl() => EmbeddedCampaign.WebSocketUrl(ServerInfoFile.Read(Path.Combine(CampaignFolder, ServerInfoFile.FileName))!.port);

    // What the server keeps of a user, read by logging in as them.
    async Task<string> Holdings(string user)
    {
        using var peer = await PeerClient.LoginAsync(HostUrl(), user);
        // A completed login does not mean that the user's document has arrived, so messages are
        // pumped until it is in the local collection; peer.Me is read only after that.
        await peer.PumpUntil(() => peer.client.GetCollection<Users>(ServerCollections.users).FindOne(user) != null);
        var me = peer.Me;
        return string.Join(",", me.inventory.Select(i => $"{i._id}x{i.count}")) + " | " + string.Join(",", me.usedBuildings.Select(b => b._id));
    }

    async Task PlaceOne(string user)
    {
        using var peer = await PeerClient.LoginAsync(HostUrl(), user);
        await peer.PumpUntil(() => peer.client.GetCollection<Users>(ServerCollections.users).FindOne(user) != null);
        // Places the first building in the inventory, which gives the user holdings that differ
        // from those of a fresh user. The expected 1 is the method's own result.
        Assert.Equal(1, await peer.CallAsync<int>(ServerMethods.updateUserBuilding, peer.Me.inventory[0]._id, new Vector3(2, 0, 3), Quaternion.Identity));
    }

    public enum HostExit { Killed, Quits }

    [Theory]
    [InlineData(2, HostExit.Killed)]
    [InlineData(2, HostExit.Quits)]
    [InlineData(3, HostExit.Killed)]
    [InlineData(3, HostExit.Quits)]
    public async Task When_the_host_goes_another_instance_takes_over_and_everyone_keeps_their_user_and_buildings(int count, HostExit exit)
    {
        var host = Start("a");
        // The others start only after this line. Otherwise one of them could become the host, and
        // the test would take down the wrong process.
        host.WaitFor(Hosting, "hosting line");
        // Gives the names "b" and "c": with a count of 3, i runs over 1 and 2, added to 'a'.
        var others = Enumerable.Range(1, count - 1).Select(i => Start(((char)('a' + i)).ToString())).ToList();
        foreach (var a in others.Prepend(host)) a.WaitFor(LoggedIn);
        foreach (var o in others) Assert.Equal(1, o.Count(Using));

        var users = others.Prepend(host).ToDictionary(a => a.Name, StoredUser);
        // Separate data folders must lead to separate users, even though the campaign is shared.
        Assert.Equal(count, users.Values.Distinct().Count());
        foreach (var user in users.Values) await PlaceOne(user);
        // The holdings are recorded while the first host still runs, to be compared with what the
        // new host serves from the same campaign.
        var before = new Dictionary<string, string>();
        foreach (var (name, user) in users) before[name] = await Holdings(user);

        if (exit == HostExit.Killed) host.Kill();
        else Assert.Equal(0, host.Terminate());

        // The second login line marks the reconnect after the takeover, as the first came from the
        // start.
        foreach (var o in others) o.WaitFor(LoggedIn, 2);
        // Exactly one of the survivors may take over; two hosts would split the campaign.
        Assert.Single(others, o => o.Count(Hosting) == 1);
        foreach (var o in others)
        {
            Assert.Equal(users[o.Name], StoredUser(o));
            // The count covers the whole run, so 1 is the creation at first start and shows that
            // reconnecting made no second user.
            Assert.Equal(1, o.Count("Try create"));
        }
        foreach (var (name, user) in users) Assert.Equal(before[name], await Holdings(user));

        // A later start of the first one's "phone" finds the new host and keeps its user.
        var again = Start("a");
        again.WaitFor(LoggedIn);
        Assert.Equal(1, again.Count(Using));
        Assert.Equal(0, again.Count(Hosting));
        Assert.Equal(0, again.Count("Try create"));
        Assert.Equal(users["a"], StoredUser(again));
    }

    [Fact]
    public void The_campaign_lives_in_the_user_data_home_owner_only_whatever_the_data_folder()
    {
        var a = Start("a");
        a.WaitFor(LoggedIn);
        // Read and write for the owner give mode 600 for files; the folder also needs execute to
        // be entered, hence 700 below.
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.False(File.Exists(Path.Combine(a.DataDir, "campaign.db")));
        // Checked while the host is running, since the "-wal" file and server.json exist only
        // during its life.
        foreach (var file in new[] { "campaign.db", "campaign.db-wal", ServerInfoFile.FileName })
            Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(CampaignFolder, file)));
        Assert.Equal(ownerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(CampaignFolder));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(a.DataDir, "log.txt")));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.Combine(a.DataDir, "prefs.json")));
    }

    [Fact]
    public async Task Another_campaigns_server_on_the_port_server_json_names_is_never_logged_in_to()
    {
        await using var other = await TempCampaignServer.StartAsync();
        var first = Start("a");
        first.WaitFor(LoggedIn);
        var user = StoredUser(first);
        first.Terminate();
        // The port the file names now belongs to another campaign, which claims it as its own.
        var file = Path.Combine(CampaignFolder, ServerInfoFile.FileName);
        // Written after the first instance has ended, because a leaving host removes server.json
        // and would take this entry with it. The port answers, but its campaign id is not that of
        // the database in this home.
        ServerInfoFile.Write(file, new ServerInfo(other.Port, 1, other.CampaignId));

        var again = Start("a");
        again.WaitFor(LoggedIn);
        // Hosting again instead of using the named server is the expected way out, with the stored
        // user intact and no connection made to the other campaign.
        Assert.Equal(1, again.Count(Hosting));
        Assert.Equal(0, again.Count("Try create"));
        Assert.Equal(user, StoredUser(again));
        Assert.Equal(0, other.ConnectionCount);
        // The new host has replaced the misleading entry with its own port.
        Assert.NotEqual(other.Port, ServerInfoFile.Read(file)!.port);
    }

    [WindowFact]
    public void A_window_instance_hosts_the_campaign_that_a_headless_one_then_uses()
    {
        var window = Start("a", window: true);
        // Waiting for the hosting line first fixes the roles, so the headless instance can only be
        // the client.
        window.WaitFor(Hosting, "hosting line");
        window.WaitFor(LoggedIn);
        var headless = Start("b");
        headless.WaitFor(LoggedIn);
        Assert.Equal(1, headless.Count(Using));
        Assert.NotEqual(StoredUser(window), StoredUser(headless));
    }
}
