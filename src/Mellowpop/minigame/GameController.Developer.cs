using System.Globalization;
using System.Numerics;
using Mellowpop.Engine;

namespace MiniGame;

// Developer keys only (MELLOWPOP_DEVELOPER_KEYS=1): to see a reward's whole path without playing up to its window.
public sealed partial class GameController
{
    void DeveloperKeys()
    {
        if (!app.developerKeys || isPaused || player == null || !Input.GetKeyDown(KeyCode.R)) return;
        if (reward_threshold == null || reward_threshold.IsEmpty()) return;
        score = Math.Max(score, reward_threshold_random);
        if (scoreDisplay != null) scoreDisplay.text = score.ToString(CultureInfo.InvariantCulture);
        if (SpawnReward() is not { } reward) return;
        var at = reward.transform.position;
        reward.transform.position = new Vector3(player.transform.position.X, at.Y, at.Z);
        Log.Debug("Developer key R: a reward falls");
    }
}
