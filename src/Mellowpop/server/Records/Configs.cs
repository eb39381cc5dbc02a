namespace Mellowpop.Server;

/// <summary>The campaign configuration ("Configs"); the app reads the first document.</summary>
public sealed class Configs : ServerDocument
{
    public Threshold[] game_thresholds = [];
    public RewardThreshold[] reward_thresholds = [];
    public string formUrl = "";
    public string formUrl100 = "";
    public float mapPrecentage;
}

/// <summary>A difficulty step of the mini-game.</summary>
public sealed class Threshold
{
    public int scoreFrom;
    public int scoreTo;
    public float speed;
    public float randomSpeedAddon;
    public int minCandySpawnInterval;
    public int maxCandySpawnInterval;
    public int minIcecreamSpawnInterval;
    public int maxIcecreamSpawnInterval;
}

/// <summary>A score window of the mini-game that wins a building.</summary>
public sealed class RewardThreshold
{
    public int scoreFrom;
    public int scoreTo;

    public bool IsEmpty() => scoreFrom == 0 && scoreTo == 0;
}
