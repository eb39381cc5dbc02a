/*
 * Exercises queries and observers of client collections against a running campaign server.
 * InitializeAsync gives each test its own server, a connected client and a new user, whose score
 * starts at 0. Tests then change that user's document through updateUserScore or logout and check
 * what Find, FindOne and Observe deliver. Events are checked as soon as CallOkAsync returns, so
 * observers must have been told by then.
 */
using Mellowpop.TestSupport;
using System.Text.Json.Nodes;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

public class CollectionTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit runs before each test on a new instance of the class.
    /// </summary>
    private TempCampaignServer _server = null!;
    private ClientHarness _h = null!;
    private string _userId = "";

    public async Task InitializeAsync()
    {
        _server = await TempCampaignServer.StartAsync();
        _h = new ClientHarness();
        await _h.ConnectAsync(_server.WebSocketUrl);
        _userId = await _h.NewUserAsync();
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so it does not see the server's shutdown as a lost connection.
        _h.Dispose();
        await _server.DisposeAsync();
    }

    private DdpCollection<TestUser> Users => _h.Client.GetCollection<TestUser>("users");

    [Fact]
    public void A_collection_opened_late_holds_what_already_arrived_and_the_same_name_and_type_give_the_same_object()
    {
        var buildings = _h.Client.GetCollection<TestBuilding>("Buildings");
        Assert.Same(buildings, _h.Client.GetCollection<TestBuilding>("Buildings"));
        // Another document type gives a separate view over the same documents: the count is equal
        // and the ids match.
        var asNodes = _h.Client.GetCollection<JsonObject>("Buildings");
        Assert.Equal(buildings.Count, asNodes.Count);

        var all = buildings.Find().Fetch();
        // Fetch returns buildings ordered by index, running from 0 without gaps, and FindOne
        // without arguments takes the first of them.
        Assert.Equal(Enumerable.Range(0, all.Count), all.Select(b => b.index));
        Assert.Same(all[0], buildings.FindOne());
        Assert.Equal(all.Count(b => !b.free), buildings.Find(b => !b.free).Fetch().Count);
        Assert.Same(all.First(b => !b.free), buildings.FindOne(b => !b.free));
        Assert.Null(buildings.FindOne("no-such-id"));
        Assert.Equal(all[3]._id, (string?)asNodes.FindOne(all[3]._id)!["_id"]);
    }

    /// <summary>
    /// With old content the user's document is reported as added before Observe returns; without it
    /// nothing is. The score call then adds one event, for totals of 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Observing_reports_present_documents_only_when_asked_and_then_every_change(bool oldContent, int initialAdds)
    {
        var events = new List<string>();
        using var handle = Users.Find().Observe(
            added: (id, u) => events.Add($"added {u.highscore}"),
            changed: (id, u, fields, cleared) => events.Add($"changed {u.highscore} [{string.Join(",", fields.Select(f => f.Key).Order())}]"),
            removed: id => events.Add("removed"),
            observeOldContent: oldContent);
        Assert.Equal(initialAdds, events.Count);

        await _h.CallOkAsync<int>("updateUserScore", 40);

        // Both fields must come in a single change. Their names are sorted when recorded, so the
        // order in the message does not matter.
        Assert.Equal("changed 40 [highscore,lastScore]", events[^1]);
        Assert.Equal(initialAdds + 1, events.Count);
    }

    [Fact]
    public async Task A_disposed_observation_hears_nothing_more()
    {
        var changes = 0;
        var handle = Users.Find().Observe(changed: (_, _, _, _) => changes++);
        await _h.CallOkAsync<int>("updateUserScore", 1);
        handle.Dispose();
        // A second Dispose must be harmless.
        handle.Dispose();
        await _h.CallOkAsync<int>("updateUserScore", 2);
        Assert.Equal(1, changes);
    }

    [Fact]
    public async Task A_selector_cursor_reports_documents_entering_and_leaving_it()
    {
        var events = new List<string>();
        // Scores run 0, 50, 150, 200. The first two are outside the selector and stay silent, 150
        // enters and is reported as added, 200 is a change inside it, and logout takes the
        // document away.
        using var handle = Users.Find(u => u.highscore >= 100).Observe(
            added: (_, u) => events.Add($"added {u.highscore}"),
            changed: (_, u, _, _) => events.Add($"changed {u.highscore}"),
            removed: _ => events.Add("removed"),
            observeOldContent: true);

        await _h.CallOkAsync<int>("updateUserScore", 50);
        await _h.CallOkAsync<int>("updateUserScore", 150);
        await _h.CallOkAsync<int>("updateUserScore", 200);
        await _h.CallOkAsync<object>("logout");

        Assert.Equal(["added 150", "changed 200", "removed"], events);
    }

    [Fact]
    public async Task A_failing_observer_is_logged_and_the_others_still_hear_the_change()
    {
        var heard = 0;
        // Registered before the good observer, so an exception that escaped could keep the change
        // from reaching the second one.
        using var bad = Users.Find().Observe(changed: (_, _, _, _) => throw new InvalidOperationException("observer boom"));
        using var good = Users.Find().Observe(changed: (_, _, _, _) => heard++);
        await _h.CallOkAsync<int>("updateUserScore", 9);
        Assert.Equal(1, heard);
        Assert.Contains(_h.Errors, e => e.Contains("observer boom"));
    }

    [Fact]
    public async Task A_document_read_before_a_change_stays_as_it_was_and_a_fresh_read_has_the_change()
    {
        // Holds an object from before the change. Updates must not alter it in place, so it stays
        // at 0 while a new read gives 33.
        var before = Users.FindOne(_userId)!;
        await _h.CallOkAsync<int>("updateUserScore", 33);
        Assert.Equal(0, before.highscore);
        Assert.Equal(33, Users.FindOne(_userId)!.highscore);
        Assert.Equal(_userId, Users.FindOne(_userId)!._id);
    }
}
