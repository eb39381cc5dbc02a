/*
 * Puts falling items into play and settles what happens when one is caught or reaches the catcher.
 * The spawn methods take an object from a pool and Place sets it falling; the event handlers apply
 * the result of a hit and end in Remove, which pools the item again. Caught ice cream drives the
 * progress: it raises the score, which selects the speed step and, through CheckReward, decides
 * when a reward falls. The reward state (window, drawn score, index, spawned flag) is shared by
 * CheckReward, ChooseRewardThreshold, SpawnReward and OnHitReward, and has to change together.
 */
using System.Globalization;
using System.Numerics;
using Mellowpop;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace MiniGame;

public sealed partial class GameController
{
    internal Candy? SpawnCandy()
    {
        // With no pools the draw below would give 0 and index an empty list.
        if (candiesPool.Count == 0) return null;
        int id = random.Next(candiesPool.Count);
        var obj = candiesPool[id].Get();
        if (obj.GetComponent<Candy>() is not { } candy) return null;
        // ReturnToPool finds the way back by this id.
        candy.poolId = id;
        Place(candy);
        return candy;
    }

    internal IceCream? SpawnIceCream()
    {
        if (iceCreamPool?.Get().GetComponent<IceCream>() is not { } ice) return null;
        Place(ice);
        return ice;
    }

    internal Reward? SpawnReward()
    {
        if (rewardPool?.Get().GetComponent<Reward>() is not { } reward) return null;
        // The item keeps its own window's index, because the field moves on just below: a reward
        // for window 2 carries 2 while the field becomes 3.
        reward.rewardThresholdIndex = reward_threshold_index;
        Place(reward);
        reward_spawned = true;
        reward_threshold_index++;
        return reward;
    }

    void Place(Consumable item)
    {
        var t = item.GetRectTransform();
        if (consumablesContainer != null && t.parent != consumablesContainer) t.SetParent(consumablesContainer, false);
        t.localPosition = SpawnPosition(t.rect.size, t.localPosition.Z);
        // A pooled item still has the turn of its last fall.
        t.localRotation = Quaternion.Identity;
        item.IsIdle = false;
        var th = threshold ?? new Threshold();
        // The draw stays below 1, so a step with speed 10 and addon 4 gives from 10 up to just
        // under 14.
        item.speed = th.speed + (float)random.NextDouble() * th.randomSpeedAddon;
        item.StepAngle = random.Next(2) == 0 ? 3 : -3;
        activeConsumables.Add(item);
    }

    /// <summary>
    /// In the current lane of three across the canvas, just above the top edge; the lane then moves
    /// on, whatever kind comes next.
    /// </summary>
    public Vector3 SpawnPosition(Vector2 itemSize, float z)
    {
        // Three lanes and one item width fill the canvas, which leaves half an item free at either
        // side. Canvas 1080 and item 180 give lanes of 300, with x from 90 to 390, 390 to 690 and
        // 690 to 990.
        float w = itemSize.X, h = itemSize.Y;
        float s = (canvasSize.X - w) / 3;
        float x = (float)random.NextDouble() * s + w * 0.5f + s * (spawnLocationIndex - 1);
        // Cycles 1, 2, 3, 1; the formula above relies on the index starting at 1.
        spawnLocationIndex = spawnLocationIndex % 3 + 1;
        return new Vector3(x, h, z);
    }

    void ReturnToPool(Consumable item)
    {
        switch (item)
        {
            case Candy candy when candy.poolId >= 0 && candy.poolId < candiesPool.Count:
                candiesPool[candy.poolId].Put(item.sceneObject);
                break;
            // A candy whose id matches no pool is only switched off; without this case it would
            // fall through to the ice cream pool.
            case Candy:
                item.sceneObject.SetActive(false);
                break;
            case Reward:
                rewardPool?.Put(item.sceneObject);
                break;
            default:
                iceCreamPool?.Put(item.sceneObject);
                break;
        }
        item.IsIdle = true;
    }

    void Remove(Consumable item)
    {
        ReturnToPool(item);
        activeConsumables.Remove(item);
    }

    void OnDestructConsumable(GameEvent e)
    {
        if (e.Target.GetComponent<Consumable>() is { } item) Remove(item);
    }

    // Hits while paused are dropped: two candies touching the player in the frame of the last
    // life would otherwise end the game (and report its score) twice.
    void OnHitCandy(GameEvent e)
    {
        if (isPaused) return;
        lives--;
        if (lives <= 0)
        {
            PauseGame(true);
            GameOver();
        }
        else
        {
            if (livesDisplay != null) livesDisplay.Lives = lives;
            Vibrate();
            if (e.Target.GetComponent<Consumable>() is { } item) Remove(item);
        }
        PlayCandySound();
    }

    void OnHitIceCream(GameEvent e)
    {
        if (isPaused || e.Target.GetComponent<Consumable>() is not { } item) return;
        score += item.Score;
        if (scoreDisplay != null) scoreDisplay.text = score.ToString(CultureInfo.InvariantCulture);
        Pop(scorePop);
        player?.Squash();
        RiseFrom(item, "+" + item.Score.ToString(CultureInfo.InvariantCulture));
        // The step is looked up again only once the score reaches its exclusive upper end: with a
        // range of 0 to 50, a score of 49 keeps it and 50 changes it.
        var th = threshold ??= new Threshold();
        if (score >= th.scoreTo) threshold = (config ??= new GameConfig()).GetGameThreshold(score);
        CheckReward();
        // Comes after RiseFrom, which still needs the item's position.
        Remove(item);
        PlayIceCreamSound();
    }

    void CheckReward()
    {
        if (reward_threshold == null || reward_threshold.IsEmpty())
        {
            // This catch only draws the score for the window; the reward can fall at the next ice
            // cream at the earliest.
            ChooseRewardThreshold();
            return;
        }
        // A window passed without its reward (offline all along, say) gives way to the next one,
        // rather than letting its reward fall at any later score.
        bool passed = reward_threshold.scoreTo < score;
        // For a window of 10 to 20 with 14 drawn, a score of 13 waits, 14 to 20 may spawn, and 21
        // has passed it.
        if (score < reward_threshold_random || reward_spawned || IsIndexGranted(reward_threshold_index) || passed)
        {
            if (passed)
            {
                // SpawnReward has already advanced the index if the reward fell, so each window is
                // counted once.
                if (!reward_spawned) reward_threshold_index++;
                ChooseRewardThreshold();
            }
            return;
        }
        // Offline nothing changes, so the next ice cream tries again until the window has passed.
        if (hasNetwork()) SpawnReward();
    }

    /// <summary>Whether the user's record lists the reward window as granted already.</summary>
    public bool IsIndexGranted(int index)
    {
        var indexes = CurrentUser()?.thresholdIndexes;
        return indexes != null && Array.IndexOf(indexes, index) >= 0;
    }

    // The live record when there is one, so a grant earlier in this game counts at once.
    Users? CurrentUser() => (app.userCollection == null ? null : app.GetUserData()) ?? user;

    void ChooseRewardThreshold()
    {
        var config = this.config ??= new GameConfig();
        reward_threshold = config.GetRewardThresholdByIndex(reward_threshold_index);
        reward_threshold_random = 0;
        // Past the last window the result is empty, so no reward spawns.
        if (reward_threshold.IsEmpty()) return;
        // The upper end is exclusive: 10 to 20 draws 10 to 19. Next throws when the minimum
        // exceeds the maximum, so such a range uses its start.
        reward_threshold_random = reward_threshold.scoreTo > reward_threshold.scoreFrom
            ? random.Next(reward_threshold.scoreFrom, reward_threshold.scoreTo)
            : reward_threshold.scoreFrom;
        reward_spawned = false;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Random reward threshold {0}", reward_threshold_random));
    }

    void OnHitReward(GameEvent e)
    {
        if (isPaused || e.Target.GetComponent<Reward>() is not { } reward) return;
        rewards++;
        if (rewardDisplay != null) rewardDisplay.text = rewards.ToString(CultureInfo.InvariantCulture);
        Pop(rewardDisplay?.rectTransform);
        player?.Squash();
        // Makes the next ice cream choose the window at the index, which moved on when this reward
        // spawned.
        reward_threshold = null;
        reward_threshold_random = 0;
        ConnectionManager.core.CallMethod<BuildingCollection>(ServerMethods.thresholdReached,
            error => Log.Error($"thresholdReached failed: {error.code} {error.reason}"),
            building =>
            {
                if (building == null) return;
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Reward granted: building {0}", building.index));
                ShowGrantedBuilding(building);
                PlayRewardSound();
            },
            score, reward.rewardThresholdIndex);
        Remove(reward);
    }

    /// <summary>The picture of the granted building drops in from the top, bounces, and leaves two seconds later.</summary>
    void ShowGrantedBuilding(BuildingCollection building)
    {
        // A failure here is logged and goes no further, so the caller still plays the reward
        // sound.
        try
        {
            if (rewardItemDisplayTemplate == null) return;
            var sprites = app.buildingObjData.sprites;
            var obj = EngineObject.Instantiate(rewardItemDisplayTemplate, transform, false);
            // The picture is the image named "Building" when the template has a card around it.
            var image = obj.transform.Find("Building")?.sceneObject.GetComponent<Image>() ?? obj.GetComponent<Image>();
            if (image != null && building.index >= 0 && building.index < sprites.Length) image.sprite = sprites[building.index];
            if (obj.transform.Find("Name")?.sceneObject.GetComponent<Text>() is { } label) label.text = building.name.ToUpperInvariant();
            var rt = (RectTransform)obj.transform;
            float hp = rectTransform!.rect.height, hi = rt.rect.height;
            // With centred pivots, a parent 1920 high and a picture of 400 give 1360 for hidden,
            // clear of the top edge at 960, and a resting place at 560.
            float hidden = hp * 0.5f + hi;
            rt.localPosition = new Vector3(0, hidden, rt.localPosition.Z);
            Tween.MoveLocalY(obj, hp * 0.5f - hi, 0.3f).SetEase(Ease.OutBounce).SetOnComplete(() =>
            {
                if (!obj) return;
                // Gone once it is out of sight again: every reward would otherwise leave one behind.
                Tween.MoveLocalY(obj, hidden, 0.3f).SetDelay(2f).SetOnComplete(() => EngineObject.Destroy(obj));
            });
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>A short label that rises and fades where the treat was caught.</summary>
    void RiseFrom(Consumable item, string text)
    {
        if (scorePopPool == null) return;
        var obj = scorePopPool.Get();
        var rt = (RectTransform)obj.transform;
        if (rt.parent != consumablesContainer && consumablesContainer != null) rt.SetParent(consumablesContainer, false);
        var at = item.transform.localPosition;
        rt.localPosition = new Vector3(at.X, at.Y, rt.localPosition.Z);
        // Scale and alpha are set anew because the label's last use left it full size and
        // transparent.
        rt.localScale = new Vector3(0.6f, 0.6f, 1);
        var label = obj.GetComponent<Text>();
        if (label != null)
        {
            label.text = text;
            label.alpha = 1;
            // Delay and fade last 0.85 seconds together, as long as the rise, so the label is
            // invisible when it returns to the pool.
            Tween.Fade(label, 0, 0.6f).SetDelay(0.25f);
        }
        Tween.Scale(rt, Vector3.One, 0.2f).SetEase(Ease.OutBack);
        Tween.MoveLocalY(obj, at.Y + 140, 0.85f).SetEase(Ease.OutCubic).SetOnComplete(() =>
        {
            if (obj && scorePopPool != null) scorePopPool.Put(obj);
        });
    }

    void Vibrate() => shake?.Shake();

    static void Pop(RectTransform? target)
    {
        if (target == null) return;
        // A second catch within the quarter second would otherwise leave two tweens scaling the
        // same target.
        Tween.Cancel(target);
        target.localScale = new Vector3(1.25f, 1.25f, 1);
        Tween.Scale(target, Vector3.One, 0.25f).SetEase(Ease.OutBack);
    }
}
