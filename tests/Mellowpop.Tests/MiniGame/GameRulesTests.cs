/*
 * Plays games by dispatching contacts and checks what they do to lives, score, speed and rewards,
 * and what the server stores. Two kinds of waiting are used: host.StepSeconds lets slides and
 * shakes finish, and StepUntil waits for a server answer that has no fixed time. Ice creams are
 * worth 10 points, so the number of catches sets the score a test needs. Scripted draws must be
 * queued before Play, because the first reward window is drawn as the game starts.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;
using MiniGame;

namespace Mellowpop.Tests.MiniGame;

/// <summary>Lives, score, thresholds and rewards of a game, against the real campaign server.</summary>
public sealed class GameRulesTests : MiniGameFixture
{
    /// <summary>
    /// Counts how often the clip was started on the headless device; the cast fails with any other
    /// device. Tests let a frame pass before reading it.
    /// </summary>
    int Played(AudioClip? clip) => ((HeadlessAudioDevice)AudioDevice.current).startedVoices.Count(v => v.clip == clip);

    /// <summary>
    /// Adds up the counts instead of the entries, so another copy of a building already owned also
    /// shows.
    /// </summary>
    int Copies() => app.GetuserWalletItems().Sum(w => w.count);

    // The card of a granted building drops in under the controller's own rectangle.
    SceneObject? GrantedCard() => game.transform.Find("rewardItemDisplay")?.sceneObject;

    /// <summary>
    /// Spends the three lives a game starts with, so the game ends at the last candy.
    /// </summary>
    void LoseAllLives()
    {
        for (int i = 0; i < 3; i++) Touch(game.SpawnCandy()!);
    }

    [Fact]
    public async Task The_third_candy_ends_the_game_after_two_shakes_and_each_game_stores_its_score_once()
    {
        Play();
        CatchIceCreams(3);
        var shake = game.shake!;
        for (int hit = 1; hit <= 2; hit++)
        {
            var candy = game.SpawnCandy()!;
            Touch(candy);
            // Controller and display must agree after each hit: 2 lives after the first, 1 after
            // the second.
            Assert.Equal((3 - hit, 3 - hit), (game.lives, game.livesDisplay!.Lives));
            Assert.True(shake.isShaking);
            Assert.False(candy.sceneObject.activeSelf);
            Assert.DoesNotContain(candy, game.activeConsumables);
            host.StepSeconds(0.5f);
            Assert.False(shake.isShaking);
        }
        var last = game.SpawnCandy()!;
        Touch(last);
        // A second candy in the same frame finds the game over already.
        Touch(last);
        Assert.True(game.isPaused);
        Assert.False(shake.isShaking);
        // Unlike the first two, the candy that ends the game is not put back at once; it stays
        // visible until the reset.
        Assert.True(last.sceneObject.activeSelf);
        Assert.Equal(0, game.livesDisplay!.Lives);
        host.Step();
        // Three sounds for four contacts: the repeated one after the end was ignored.
        Assert.Equal(3, Played(app.audioCollection!.minigame_candy_sfx));

        host.StepSeconds(1);
        var over = ShownDialogue<GameOverDialogue>();
        // In order: score, best, last and reward. The best is already 30 before the server's
        // answer is awaited, and the last is 0 because no game came before.
        Assert.Equal(["30", "30", "0", "0"], new[] { over.scoreDisplay, over.bestScoreDisplay, over.lastScoreDisplay, over.rewardDisplay }.Select(t => t!.text));
        await StepUntil(() => User.lastScore == 30 && User.highscore == 30, "the stored score");

        // Replay only once the summary has left: the candy left over goes back with the reset.
        Click(over.rePlayButton!);
        Assert.True(game.isPaused);
        Assert.Equal(30, game.score);
        host.StepSeconds(0.7f);
        Assert.False(game.isPaused);
        Assert.Equal((0, 3, "0"), (game.score, game.livesDisplay.Lives, game.scoreDisplay!.text));
        Assert.False(last.sceneObject.activeSelf);
        Assert.Empty(game.activeConsumables);

        // Held again for the second game, so that no item of the game's own disturbs the counts
        // below.
        HoldSpawns();
        CatchIceCreams(1);
        LoseAllLives();
        host.StepSeconds(1);
        over = ShownDialogue<GameOverDialogue>();
        // The last score is now the 30 of the first game, and the best stays 30 because 10 does
        // not beat it.
        Assert.Equal(["10", "30", "30"], new[] { over.scoreDisplay, over.bestScoreDisplay, over.lastScoreDisplay }.Select(t => t!.text));
        await StepUntil(() => User.lastScore == 10, "the second score");
        Assert.Equal(30, User.highscore);
        // The logged number is the high score, so the second answer also reads 30 although that
        // game scored 10. The next check rules out a third report.
        await StepUntil(() => Count("updateUserScore 30") == 2, "both answers");
        Assert.Equal(2, Lines().Count(l => l.StartsWith("updateUserScore ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Items_of_every_kind_take_the_lanes_in_turn_just_above_the_top_edge()
    {
        Play();
        float width = game.canvasSize.X;
        // The index counts from 1 and names the lane of the next spawn, hence the minus 1 below.
        // Candies, ice creams and rewards share it.
        int first = game.spawnLocationIndex;
        Consumable[] items = [game.SpawnCandy()!, game.SpawnIceCream()!, game.SpawnReward()!, game.SpawnCandy()!, game.SpawnIceCream()!];
        for (int i = 0; i < items.Length; i++)
        {
            var size = items[i].GetRectTransform().rect.size;
            // The lanes divide the width left after one item. On a 1080 canvas a 120 wide item
            // gets lanes of 320, and the middle of the first is 60 + 160 = 220.
            float lane = (width - size.X) / 3;
            int l = (first - 1 + i) % 3;
            // The draw is the middle of its lane.
            Assert.Equal(size.X / 2 + lane * l + lane / 2, items[i].transform.localPosition.X, 1);
            Assert.Equal(size.Y, items[i].transform.localPosition.Y, 1);
        }
    }

    [Fact]
    public void Ice_creams_add_their_score_and_the_next_threshold_sets_the_speed_from_the_next_spawn()
    {
        Play();
        CatchIceCreams(1);
        // The catch shows its points where it happened, then the label goes back to its pool.
        var container = game.consumablesContainer!;
        // The label is the one active child that carries a text; Single also fails if a second one
        // was left showing.
        var pop = Enumerable.Range(0, container.childCount).Select(i => container.GetChild(i).sceneObject)
            .Single(o => o.activeSelf && o.GetComponent<Text>() != null);
        Assert.Equal("+10", pop.GetComponent<Text>()!.text);
        host.StepSeconds(1);
        Assert.False(pop.activeSelf);
        CatchIceCreams(8);
        // Nine catches make 90 points, still short of the threshold at 100, so the speed stays 16.
        Assert.Equal((90, "90", 16f), (game.score, game.scoreDisplay!.text, game.threshold!.speed));
        var before = game.SpawnCandy()!;
        Assert.Equal(16 + 0.5f * 4, before.speed);

        CatchIceCreams(1);
        Assert.Equal((100, 19f), (game.score, game.threshold!.speed));
        // The candy already falling keeps its 18 after the threshold changed; the ice cream
        // spawned next gets 19 + 2.5 = 21.5.
        Assert.Equal(16 + 0.5f * 4, before.speed);
        Assert.Equal(19 + 0.5f * 5, game.SpawnIceCream()!.speed);
        host.Step();
        Assert.Equal(10, Played(app.audioCollection!.minigame_icecream_sfx));
        Assert.Equal([before], game.activeConsumables.OfType<Candy>());
        Assert.Single(game.activeConsumables.OfType<IceCream>());
    }

    /// <summary>
    /// The number is the score from which the network is there, and the last value the score at
    /// which the reward appears, null for never. In the second row 150 is passed offline, and the
    /// reward still falls at 180 because the window runs to 200.
    /// </summary>
    public static TheoryData<string, int, int?> Windows => new()
    {
        { "online", 0, 150 },
        { "back online at 180", 180, 180 },
        { "offline", int.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_reward_of_the_100_to_200_window_falls_at_its_random_150_while_online(string _, int onlineFrom, int? spawnedAt)
    {
        // Queued before Play, since an empty queue would give the lower bound of 100 instead.
        draws.ints.Enqueue(150);
        Play();
        Assert.Equal((100, 200, 150), (game.reward_threshold!.scoreFrom, game.reward_threshold.scoreTo, game.reward_threshold_random));
        game.hasNetwork = () => game.score >= onlineFrom;
        int? seen = null;
        while (game.score < 220)
        {
            CatchIceCreams(1);
            // Keeps the first score at which a reward is seen; later rounds must not overwrite it.
            if (seen == null && game.activeConsumables.OfType<Reward>().Any()) seen = game.score;
        }
        Assert.Equal(spawnedAt, seen);
        Assert.True(game.activeConsumables.OfType<Reward>().Count() <= 1);
        // Past 200 the next window is drawn, whether or not its reward fell.
        Assert.Equal(1, game.reward_threshold_index);
        // The queue is used up by now, so the second draw falls back to the window's lower bound,
        // 400.
        Assert.Equal((400, 600, 400), (game.reward_threshold!.scoreFrom, game.reward_threshold.scoreTo, game.reward_threshold_random));
        if (spawnedAt != null) Assert.Equal(0, game.activeConsumables.OfType<Reward>().Single().rewardThresholdIndex);
        Assert.Contains("Random reward threshold 150", Lines());
    }

    [Fact]
    public async Task A_caught_reward_counts_at_once_and_the_server_grants_a_building_once_per_window()
    {
        draws.ints.Enqueue(150);
        Play();
        int copies = Copies();
        // Fifteen catches reach 150, the drawn score, and the reward appears.
        CatchIceCreams(15);
        var reward = game.activeConsumables.OfType<Reward>().Single();
        Touch(reward);
        Assert.Equal((1, "1"), (game.rewards, game.rewardDisplay!.text));
        Assert.False(reward.sceneObject.activeSelf);
        Assert.Empty(game.activeConsumables.OfType<Reward>());
        // The count goes up on contact, but the card needs the server's answer and is not there
        // yet.
        Assert.Null(GrantedCard());

        await StepUntil(() => GrantedCard() != null, "the granted building");
        var card = GrantedCard()!;
        await StepUntil(() => User.thresholdIndexes.Contains(0) && Copies() == copies + 1, "the building in the wallet");
        var picture = card.transform.Find("Building")!.sceneObject.GetComponent<Image>()!;
        Assert.Contains(picture.sprite, app.buildingObjData.sprites);
        host.Step();
        Assert.Equal(1, Played(app.audioCollection!.minigame_reward_sfx));
        // It drops in, stays two seconds and goes.
        host.StepSeconds(0.4f);
        float shownAt = card.transform.localPosition.Y;
        Assert.True(shownAt < game.rectTransform!.rect.height / 2, $"card at {shownAt}");
        host.StepSeconds(2.5f);
        Assert.False(card);

        // The same window claimed again wins nothing.
        bool answered = false;
        // Starts out non-null, so the null checked below can only come from the answer.
        BuildingCollection? second = new();
        ConnectionManager.core.CallMethod<BuildingCollection>(ServerMethods.thresholdReached, e => Assert.Fail(e.reason),
            b => { second = b; answered = true; }, 150, 0);
        await StepUntil(() => answered, "the second claim");
        Assert.Null(second);
        host.StepSeconds(0.5f);
        Assert.Equal(copies + 1, Copies());
        Assert.Equal([0], User.thresholdIndexes);
    }

    [Fact]
    public async Task A_window_granted_before_spawns_no_reward_and_the_next_window_follows_it()
    {
        bool answered = false;
        // Claims the window directly at its lowest score, 100, so the user already holds index 0
        // before the game starts.
        ConnectionManager.core.CallMethod<BuildingCollection>(ServerMethods.thresholdReached, e => Assert.Fail(e.reason), _ => answered = true, 100, 0);
        await StepUntil(() => answered && User.thresholdIndexes.Contains(0), "the first window granted");
        draws.ints.Enqueue(150);
        Play();
        CatchIceCreams(20);
        Assert.Empty(game.activeConsumables.OfType<Reward>());
        Assert.Equal(0, game.reward_threshold_index);
        // 200 still belongs to the first window; the 210 reached here moves the index on.
        CatchIceCreams(1);
        Assert.Equal((1, 400), (game.reward_threshold_index, game.reward_threshold!.scoreFrom));
    }

    [Fact]
    public async Task A_refused_or_failed_claim_still_counts_the_reward_and_a_failed_score_report_ends_the_game_as_usual()
    {
        Play();
        int copies = Copies();
        // Below the window's lowest score the server grants nothing.
        int calls = Count("method");
        // The reward is spawned by hand at score 0, far below the 100 at which the first window
        // begins.
        Touch(game.SpawnReward()!);
        await StepUntil(() => Count("method") > calls, "the refused claim");
        host.StepSeconds(0.5f);
        Assert.Null(GrantedCard());
        Assert.Equal(1, game.rewards);
        Assert.Equal(copies, Copies());

        // Stopped only after the refused claim has been answered, so from here on both the claim
        // and the score report fail.
        await server.StopAsync();
        Touch(game.SpawnReward()!);
        Assert.Equal("2", game.rewardDisplay!.text);
        await StepUntil(() => errors.Any(e => e.StartsWith("thresholdReached failed", StringComparison.Ordinal)), "the failed claim");
        Assert.Null(GrantedCard());
        // The sound belongs to the granted building, so two caught rewards without a grant stay
        // silent.
        Assert.Equal(0, Played(app.audioCollection!.minigame_reward_sfx));

        LoseAllLives();
        await StepUntil(() => errors.Contains("Score Update Error"), "the failed score report");
        host.StepSeconds(1);
        Assert.Equal("2", ShownDialogue<GameOverDialogue>().rewardDisplay!.text);
    }
}
