using Mellowpop.Server;

namespace MiniGame;

/// <summary>The thresholds of one game, copied from the campaign configuration when the game starts.</summary>
public sealed class GameConfig
{
    public Threshold[]? game_thresholds;
    public RewardThreshold[]? reward_thresholds;

    public GameConfig() { }

    public GameConfig(Configs? configs)
    {
        game_thresholds = configs?.game_thresholds is { } g ? (Threshold[])g.Clone() : null;
        reward_thresholds = configs?.reward_thresholds is { } r ? (RewardThreshold[])r.Clone() : null;
    }

    /// <summary>The first step whose range (from inclusive, to exclusive) holds the score; past the last, the last; none at all, a step of zeros.</summary>
    public Threshold GetGameThreshold(int score)
    {
        var list = game_thresholds;
        if (list == null || list.Length == 0) return new Threshold();
        foreach (var t in list)
            if (t != null && score >= t.scoreFrom && score < t.scoreTo) return t;
        return list[^1] ?? new Threshold();
    }

    /// <summary>The reward window at the index, or an empty one.</summary>
    public RewardThreshold GetRewardThresholdByIndex(int index)
    {
        var list = reward_thresholds;
        if (list == null || index < 0 || index >= list.Length) return new RewardThreshold();
        return list[index] ?? new RewardThreshold();
    }
}
