/*
 * Drives the score and reward calls of a running campaign server through a DDP test client,
 * checking both the answers and the user document the client then holds. The class shares one
 * server through its fixture, but each test logs in a new user, so scores, inventories and claimed
 * thresholds do not carry over between tests. Limits and thresholds are read from the server's own
 * settings and seed, so the tests follow a changed configuration.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;

namespace Mellowpop.CampaignServer.Tests;

public class GameTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task Score_keeps_the_last_and_the_best()
    {
        await using var c = await Server.NewUserClientAsync();
        Assert.Equal(120, (int)(await c.CallOkAsync("updateUserScore", 120))!);
        // The answer is the best score, not the one just sent: 40 after 120 still answers 120, and
        // 40 shows up as lastScore.
        Assert.Equal(120, (int)(await c.CallOkAsync("updateUserScore", 40))!);
        Assert.Equal(40, (int)c.Me["lastScore"]!);
        Assert.Equal(120, (int)c.Me["highscore"]!);
        // Zero counts as a real score: it replaces lastScore and leaves the best at 120.
        Assert.Equal(120, (int)(await c.CallOkAsync("updateUserScore", 0))!);
        Assert.Equal(0, (int)c.Me["lastScore"]!);
    }

    [Fact]
    public async Task Scores_beyond_the_configured_maximum_are_refused()
    {
        await using var c = await Server.NewUserClientAsync();
        // The limit is inclusive: MaxScore itself is stored, one more gets 400.
        Assert.Equal(400, (await c.CallErrorAsync("updateUserScore", Server.Core.Settings.MaxScore + 1)).Code);
        Assert.Equal(Server.Core.Settings.MaxScore, (int)(await c.CallOkAsync("updateUserScore", Server.Core.Settings.MaxScore))!);
    }

    private JsonObject Reward(int index) => Server.Core.Seed.Config["reward_thresholds"]![index]!.AsObject();

    [Fact]
    public async Task A_reached_reward_threshold_grants_one_awarded_building_once()
    {
        await using var c = await Server.NewUserClientAsync();
        // Threshold 1 is claimed without 0 before it, so the recorded indexes must be exactly [1].
        var from = (int)Reward(1)["scoreFrom"]!;
        // Sums the counts, not the entries, so a won building shows whether it adds an entry or
        // raises an existing count.
        var before = c.Me["inventory"]!.AsArray().Sum(i => (int)i!["count"]!);

        var won = (await c.CallOkAsync("thresholdReached", from, 1))!.AsObject();

        var building = Server.Core.BuildingsById[(string)won["_id"]!];
        Assert.False(building.Free);
        Assert.Equal(building.Name, (string)won["name"]!);
        Assert.Equal(building.Index, (int)won["index"]!);
        Assert.False((bool)won["free"]!);
        Assert.Equal(before + 1, c.Me["inventory"]!.AsArray().Sum(i => (int)i!["count"]!));
        Assert.Equal([1], c.Me["thresholdIndexes"]!.AsArray().Select(n => (int)n!));

        // A repeated claim, even with a higher score, answers null instead of an error and grants
        // nothing.
        Assert.Null(await c.CallOkAsync("thresholdReached", from + 5, 1));
        Assert.Equal(before + 1, c.Me["inventory"]!.AsArray().Sum(i => (int)i!["count"]!));
    }

    public enum Miss { ScoreBelowFrom, IndexPastEnd, NegativeIndex, ScoreAboveMaximum }

    [Theory]
    [InlineData(Miss.ScoreBelowFrom)]
    [InlineData(Miss.IndexPastEnd)]
    [InlineData(Miss.NegativeIndex)]
    [InlineData(Miss.ScoreAboveMaximum)]
    public async Task Unreached_or_invalid_thresholds_answer_null(Miss miss)
    {
        await using var c = await Server.NewUserClientAsync();
        var count = Server.Core.Seed.Config["reward_thresholds"]!.AsArray().Count;
        // With three thresholds the valid indexes are 0 to 2, so count gives 3, one past the end.
        // A score above the maximum answers null here, where updateUserScore answers 400.
        var (score, index) = miss switch
        {
            Miss.ScoreBelowFrom => ((int)Reward(0)["scoreFrom"]! - 1, 0),
            Miss.IndexPastEnd => (10_000, count),
            Miss.NegativeIndex => (10_000, -1),
            _ => (Server.Core.Settings.MaxScore + 1, 0),
        };
        Assert.Null(await c.CallOkAsync("thresholdReached", score, index));
        Assert.Empty(c.Me["thresholdIndexes"]!.AsArray());
    }

    [Fact]
    public async Task Wrong_types_for_threshold_get_400()
    {
        await using var c = await Server.NewUserClientAsync();
        // A string score, a missing index and a fractional index are malformed calls, so they get
        // an error and not the null of an unreached threshold.
        Assert.Equal(400, (await c.CallErrorAsync("thresholdReached", "150", 0)).Code);
        Assert.Equal(400, (await c.CallErrorAsync("thresholdReached", 150)).Code);
        Assert.Equal(400, (await c.CallErrorAsync("thresholdReached", 150, 0.5)).Code);
    }
}
