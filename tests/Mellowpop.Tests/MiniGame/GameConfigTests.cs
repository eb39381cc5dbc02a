/*
 * Checks how a score or an index is turned into a threshold, and what comes back when the lists
 * are short, empty or missing. GetGameThreshold goes by score and falls back to the last entry,
 * while GetRewardThresholdByIndex goes by position and answers an empty threshold outside the
 * list. GameController.ConfigFor puts the fallback steps in only when the configuration brings
 * none.
 */
using Mellowpop.Server;
using MiniGame;

namespace Mellowpop.Tests.MiniGame;

/// <summary>The threshold lookups a game runs on, with whole, short and missing lists.</summary>
public sealed class GameConfigTests
{
    /// <summary>
    /// The two ranges meet at 100: scoreFrom is included and scoreTo is not, so a score of 100
    /// belongs to Fast.
    /// </summary>
    static readonly Threshold Slow = new() { scoreFrom = 0, scoreTo = 100, speed = 16 };
    static readonly Threshold Fast = new() { scoreFrom = 100, scoreTo = 250, speed = 19 };

    /// <summary>
    /// With false, neither list is given, which stands for a configuration without thresholds.
    /// </summary>
    static GameConfig Config(bool lists) => lists
        ? new GameConfig { game_thresholds = [Slow, Fast], reward_thresholds = [new() { scoreFrom = 100, scoreTo = 200 }] }
        : new GameConfig();

    public static TheoryData<string, bool, int, float> GameThresholds => new()
    {
        { "the first", true, 0, 16 },
        { "the end of a range belongs to the next", true, 100, 19 },
        { "inside the last", true, 249, 19 },
        { "past the last: the last", true, 5000, 19 },
        { "below the first: the last", true, -5, 19 },
        { "no list: every field 0", false, 50, 0 },
    };

    [Theory]
    [MemberData(nameof(GameThresholds))]
    public void The_game_threshold_is_the_range_holding_the_score(string _, bool lists, int score, float speed)
    {
        // The first parameter only labels the row in the test's name. A missing list yields a
        // threshold of zeros, not null, so callers can read its fields directly.
        var t = Config(lists).GetGameThreshold(score);
        Assert.Equal(speed, t.speed);
        if (!lists) Assert.Equal((0, 0, 0, 0), (t.scoreTo, t.minCandySpawnInterval, t.maxIcecreamSpawnInterval, (int)t.randomSpeedAddon));
    }

    [Fact]
    public void An_empty_list_gives_a_threshold_of_zeros_and_lists_are_copies()
    {
        var configs = new Configs { game_thresholds = [], reward_thresholds = [new() { scoreFrom = 1, scoreTo = 2 }] };
        var config = new GameConfig(configs);
        Assert.Equal(0, config.GetGameThreshold(10).scoreTo);
        // Replacing the element in the source after construction must not reach the config, which
        // still answers 1 from its own list.
        configs.reward_thresholds[0] = new RewardThreshold();
        Assert.Equal(1, config.GetRewardThresholdByIndex(0).scoreFrom);
        Assert.True(new GameConfig(null).GetRewardThresholdByIndex(0).IsEmpty());
    }

    /// <summary>
    /// The reward list has a single entry, so index 0 is the only valid one; 1 and -1 fall outside
    /// and must not throw.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, true)]
    [InlineData(true, -1, true)]
    [InlineData(false, 0, true)]
    public void A_reward_threshold_past_the_list_or_without_one_is_empty(bool lists, int index, bool empty) =>
        Assert.Equal(empty, Config(lists).GetRewardThresholdByIndex(index).IsEmpty());

    [Fact]
    public void A_game_without_steps_in_its_configuration_plays_the_fallback_steps()
    {
        Threshold[] fallback = [new() { scoreFrom = 0, scoreTo = int.MaxValue, speed = 16, maxIcecreamSpawnInterval = 90 }];
        Assert.Equal(16, GameController.ConfigFor(null, fallback).GetGameThreshold(5000).speed);
        Assert.Equal(16, GameController.ConfigFor(new Configs(), fallback).GetGameThreshold(0).speed);
        // A configured list wins even when no range fits: 0 lies below Fast's 100, so the last
        // entry, Fast itself, answers with 19 and the fallback's 16 is not used.
        Assert.Equal(19, GameController.ConfigFor(new Configs { game_thresholds = [Fast] }, fallback).GetGameThreshold(0).speed);
    }
}
