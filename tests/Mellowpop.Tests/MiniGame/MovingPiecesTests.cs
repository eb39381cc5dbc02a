/*
 * Tests the moving parts of the game without the main scene: objects are built by hand, and their
 * methods are called directly instead of waiting for frames. Where chance matters, ScriptedRandom
 * supplies the draw, so positions can be checked as exact numbers. Contacts are followed through
 * the event dispatcher, and the pool through its events and its buffer count.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Core;
using MiniGame;

namespace Mellowpop.Tests.MiniGame;

/// <summary>The falling items, the lanes they start in, the lives display and the pool, each on its own.</summary>
public sealed class MovingPiecesTests : EngineTest
{
    /// <summary>
    /// Builds an object with a rectangle of the given size. The size is set before the component is
    /// added, so code that runs on adding already finds it.
    /// </summary>
    static T Item<T>(Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name, rect: true);
        ((RectTransform)obj.transform).sizeDelta = size;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void An_item_falls_half_its_speed_and_turns_about_half_its_step_per_frame_unless_idle()
    {
        var item = Item<IceCream>(new Vector2(120, 160));
        item.speed = 10;
        item.transform.localPosition = new Vector3(300, 160, 0);
        // A new item is idle, so these two calls must leave it where it is.
        item.UpdatePosition();
        item.UpdateRotation();
        Assert.Equal(new Vector3(300, 160, 0), item.transform.localPosition);

        item.IsIdle = false;
        for (int frame = 1; frame <= 3; frame++)
        {
            item.UpdatePosition();
            // Speed 10 gives steps of 5 per call: 155, 150, 145.
            Assert.Equal(160 - 5 * frame, item.transform.localPosition.Y, 3);
        }
        Assert.Equal(300, item.transform.localPosition.X);
        item.UpdateRotation();
        // The W of a rotation is the cosine of half its angle, hence the factor 2. The clamp keeps
        // rounding errors from pushing Acos out of its range.
        float angle = 2 * MathF.Acos(Math.Clamp(item.transform.rotation.W, -1, 1)) * 180 / MathF.PI;
        Assert.Equal(1.5f, angle, 1);
    }

    [Fact]
    public void Lanes_cycle_across_three_thirds_of_a_1080_canvas_for_a_120_wide_item()
    {
        var game = new SceneObject("Game", rect: true).AddComponent<GameController>();
        var draws = new ScriptedRandom();
        game.random = draws;
        game.canvasSize = new Vector2(1080, 1920);
        var size = new Vector2(120, 150);
        (float lo, float hi)[] lanes = [(60, 380), (380, 700), (700, 1020), (60, 380)];
        // The lanes are (1080 - 120) / 3 = 320 wide and start at half the item's width: 60 to 380,
        // and so on. The fourth entry repeats the first to show the cycle.
        foreach (var (lo, hi) in lanes)
        {
            // SpawnPosition moves the index on, so it is set back before the second draw to
            // measure both ends of the same lane.
            int lane = game.spawnLocationIndex;
            draws.doubles.Enqueue(0);
            var first = game.SpawnPosition(size, 7);
            game.spawnLocationIndex = lane;
            // A real draw stays below 1, so this gives the outer limit of the lane.
            draws.doubles.Enqueue(1);
            var last = game.SpawnPosition(size, 7);
            Assert.Equal((lo, hi), (first.X, last.X));
            // Above the top edge, keeping the item's own depth.
            Assert.Equal((150f, 7f), (first.Y, first.Z));
        }
        // Four spawns starting from 1 go through 2, 3 and 1 to 2.
        Assert.Equal(2, game.spawnLocationIndex);
    }

    [Fact]
    public void The_lives_display_turns_lost_lives_off_from_the_first_image()
    {
        var obj = new SceneObject("Lives", rect: true);
        // Kept inactive until the sprites and images are assigned, so that they are in place when
        // the display wakes.
        obj.SetActive(false);
        var lives = obj.AddComponent<LivesDisplay>();
        Sprite on = Sprite.Create(new Texture2D(2, 2)), off = Sprite.Create(new Texture2D(2, 2));
        lives.activeLife = on;
        lives.inactiveLife = off;
        lives.lifeRenderers = Enumerable.Range(0, 3).Select(i => new SceneObject("life:" + i, rect: true).AddComponent<Image>()).ToArray();
        obj.SetActive(true);
        Assert.All(lives.lifeRenderers, i => Assert.Same(on, i.sprite));

        var lost = new List<int>();
        lives.lifeLost += lost.Add;
        lives.Lives = 1;
        Assert.Equal(1, lives.Lives);
        // With one life left the first two images are off and the last stays lit.
        Assert.Equal([off, off, on], lives.lifeRenderers.Select(i => i.sprite));
        lives.Lives = 3;
        Assert.All(lives.lifeRenderers, i => Assert.Same(on, i.sprite));
        // The event carries the lives left, not the number lost, and gaining lives raises nothing.
        Assert.Equal([1], lost);
    }

    [Fact]
    public void A_pool_keeps_its_buffer_full_and_reuses_what_comes_back()
    {
        int built = 0;
        var template = new Template("Treat", parent => { built++; return new SceneObject("Treat", rect: true); });
        var created = new List<string>();
        var pool = new SceneObjectPool(template, 2);
        Assert.Equal((2, 2), (built, pool.Buffered));

        // Subscribed after the two buffered objects were built, so only the refill, Go2, is heard.
        pool.INSTANCE_CREATE += o => created.Add(o.name);
        var first = pool.Get();
        Assert.True(first.activeSelf);
        Assert.Equal("Go0", first.name);
        Assert.Equal(["Go2"], created);
        Assert.Equal(2, pool.Buffered);

        pool.Put(first);
        // Putting the same object back twice must add it once: 2 + 1 = 3.
        pool.Put(first);
        Assert.False(first.activeSelf);
        Assert.Equal(3, pool.Buffered);
        var destroyed = new List<string>();
        pool.INSTANCE_DESTROY += o => destroyed.Add(o.name);
        pool.Destroy(first);
        Assert.Equal(["Go0"], destroyed);
        // Destroying an object that lies in the pool also takes it out of the buffer.
        Assert.Equal(2, pool.Buffered);
    }

    [Fact]
    public void Contacts_become_events_by_the_kind_of_the_other_object()
    {
        var heard = new List<(string, SceneObject)>();
        void Hear(GameEvent e) => heard.Add((e.Name, e.Target));
        foreach (var name in new[] { GameEvent.HIT_CANDY, GameEvent.HIT_ICECREAM, GameEvent.HIT_REWARD, GameEvent.DESTRUCT_CONSUMABLE })
            Quorvel.EventDispatcher.AddEventListener<GameEvent, SceneObject>(name, Hear);
        var player = Item<Player>(new Vector2(240, 300));
        var catcher = Item<ConsumablesDestructor>(new Vector2(1080, 60));
        var candy = Item<Candy>(new Vector2(140, 100)).sceneObject;
        var reward = Item<Reward>(new Vector2(140, 140)).sceneObject;
        // Carries neither a candy nor a reward, and the player reports such an object as an ice
        // cream.
        var plain = new SceneObject("Cloud", rect: true);
        foreach (var other in new[] { candy, reward, plain })
        {
            player.OnTriggerEnter2D(other.AddComponent<BoxCollider2D>());
            // Reuses the collider added for the player, and calling the catcher second fixes the
            // order expected below.
            catcher.OnTriggerEnter2D(other.GetComponent<BoxCollider2D>()!);
        }
        Assert.Equal(
        [
            (GameEvent.HIT_CANDY, candy), (GameEvent.DESTRUCT_CONSUMABLE, candy),
            (GameEvent.HIT_REWARD, reward), (GameEvent.DESTRUCT_CONSUMABLE, reward),
            (GameEvent.HIT_ICECREAM, plain), (GameEvent.DESTRUCT_CONSUMABLE, plain),
        ], heard);
    }
}
