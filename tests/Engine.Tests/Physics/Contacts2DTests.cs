/*
 * Checks how 2D box colliders report overlaps as enter, stay and exit messages, and which shapes
 * count as overlapping. Item builds a rectangle under a shared canvas with a collider and a
 * Catcher that logs what it hears. Contacts are worked out during host.Step, after LateUpdate, so
 * a test changes the scene, steps, and then reads the logs or the contact count.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class Contacts2DTests : HeadlessTest
{
    sealed class Catcher : Component, ITriggerHandler2D, ITriggerStayHandler2D
    {
        public readonly List<string> log = new();
        public Action<Collider2D>? onEnter;
        /// <summary>
        /// Logs before calling onEnter, so the entry is there even if the callback switches objects
        /// off. The frame number lets a test tell in which step the contact began.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) { log.Add($"enter {other.name} @{Time.frameCount}"); onEnter?.Invoke(other); }
        public void OnTriggerStay2D(Collider2D other) => log.Add($"stay {other.name}");
        public void OnTriggerExit2D(Collider2D other) => log.Add($"exit {other.name}");
    }

    sealed class EnterOnly : Component, ITriggerHandler2D
    {
        public int enters;
        /// <summary>
        /// Counts before it throws, so enters shows that the call arrived.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) { enters++; throw new InvalidOperationException("handler boom"); }
    }

    sealed class MoveInLateUpdate : Component
    {
        public Vector2 to;
        public int frame;
        protected override void LateUpdate()
        {
            // Matches one exact frame, so the move happens once; frameCount is 1 during the first
            // step.
            if (Time.frameCount == frame) ((RectTransform)transform).anchoredPosition = to;
        }
    }

    /// <summary>
    /// Stays null until the first Item call. The test framework makes a new instance for each test,
    /// so a canvas is not carried over.
    /// </summary>
    RectTransform canvas = null!;

    RectTransform Canvas()
    {
        var rt = (RectTransform)new SceneObject("canvas", rect: true).transform;
        rt.sizeDelta = new Vector2(1000, 1000);
        return rt;
    }

    (BoxCollider2D col, Catcher catcher) Item(string name, float x, float y, float w = 10, float h = 10)
    {
        // The items of a test share one canvas, so x and y are positions in the same space and can
        // be compared directly.
        canvas ??= Canvas();
        var o = new SceneObject(name, rect: true, parent: canvas);
        var rt = (RectTransform)o.transform;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var col = o.AddComponent<BoxCollider2D>();
        return (col, o.AddComponent<Catcher>());
    }

    [Fact]
    public void OverlapsAreReportedAsEnterStayAndExitToBothObjects()
    {
        // Item a spans -5 to 5 on x and b spans 3 to 13, so they overlap by 2.
        var (_, a) = Item("a", 0, 0);
        var (bc, b) = Item("b", 8, 0);
        Assert.Empty(a.log);
        host.StepFrames(2);
        // The frame of the enter brings no stay; that starts with the next frame.
        Assert.Equal(new[] { "enter b @1", "stay b" }, a.log);
        Assert.Equal(new[] { "enter a @1", "stay a" }, b.log);
        ((RectTransform)bc.transform).anchoredPosition = new Vector2(50, 0);
        // The first step gives the exit and the second adds nothing, as the pair is no longer
        // tracked.
        host.StepFrames(2);
        Assert.Equal(new[] { "enter b @1", "stay b", "exit b" }, a.log);
        Assert.Equal("exit a", b.log[^1]);
        Assert.Equal(0, Physics2D.contactCount);
    }

    [Fact]
    public void AMoveInTheAfterFrameCallbacksIsSeenTheSameFrame()
    {
        var (_, a) = Item("a", 0, 0);
        var (bc, _) = Item("b", 100, 0);
        var mover = bc.sceneObject.AddComponent<MoveInLateUpdate>();
        mover.to = new Vector2(5, 5);
        mover.frame = 3;
        host.StepFrames(3);
        // The move from x = 100 happens in LateUpdate of frame 3, and the enter carries that same
        // frame number.
        Assert.Equal(new[] { "enter b @3" }, a.log);
    }

    [Fact]
    public void TurnedRectanglesTouchOnlyWhereTheirShapesDo()
    {
        // Two diamonds whose boxes overlap at the corner but whose sides do not meet.
        var (ac, a) = Item("a", 0, 0, 20, 20);
        var (bc, _) = Item("b", 26, 26, 20, 20);
        // A 20-unit square turned 45 degrees reaches 14.14 along each axis. The bounding boxes
        // overlap, as 26 is less than 28.28, but two such diamonds meet only if the x and y
        // distances add up to at most 28.28. Here the sum is 52; after the move it is 14 + 14 =
        // 28, so they touch.
        ac.transform.localEulerAngles = new Vector3(0, 0, 45);
        bc.transform.localEulerAngles = new Vector3(0, 0, 45);
        host.Step();
        Assert.Empty(a.log);
        ((RectTransform)bc.transform).anchoredPosition = new Vector2(14, 14);
        host.Step();
        Assert.Equal(new[] { "enter b @2" }, a.log);
    }

    [Fact]
    public void ASetSizeReplacesTheRectangleAndPlainObjectsUseSizeAndScale()
    {
        var (ac, a) = Item("a", 0, 0, 10, 10);
        Item("b", 30, 0);
        // Item b begins at x = 25, beyond a's rectangle edge at 5. A width of 60 takes a to x =
        // 30, and setting it turns useRectSize off.
        ac.size = new Vector2(60, 10);
        Assert.False(ac.useRectSize);
        host.Step();
        Assert.Equal(new[] { "enter b @1" }, a.log);

        var plain = new SceneObject("plain");
        plain.transform.position = new Vector3(200, 0, 0);
        plain.transform.localScale = new Vector3(10, 10, 1);
        var pc = plain.AddComponent<BoxCollider2D>();
        pc.offset = new Vector2(1, 0);
        var k = new Vector3[4];
        pc.GetWorldCorners(k);
        // The offset is local and so scaled: the centre is 200 + 1 * 10 = 210, and half of the
        // scaled width is 5, which gives 205 to 215. Corner 0 is the lowest on both axes and
        // corner 2 the highest.
        Assert.Equal(new Vector3(205, -5, 0), k[0]);
        Assert.Equal(new Vector3(215, 5, 0), k[2]);
        Assert.True(pc.OverlapPoint(new Vector2(214, 4)));
        Assert.False(pc.OverlapPoint(new Vector2(204, 4)));
    }

    [Fact]
    public void DisablingEndsTheContactWithAnExitAndDestroyingTellsOnlyTheSurvivor()
    {
        var (_, a) = Item("a", 0, 0);
        var (bc, b) = Item("b", 5, 0);
        var (cc, _) = Item("c", -5, 0);
        host.Step();
        bc.enabled = false;
        EngineObject.Destroy(cc.sceneObject);
        host.StepFrames(2);
        Assert.Contains("exit b", a.log);
        Assert.Contains("exit c", a.log);
        // Only b's collider was disabled, so its Catcher still hears the exit.
        Assert.Equal("exit a", b.log[^1]);
        bc.enabled = true;
        host.Step();
        // Enabling the collider again starts a new contact with an enter in frame 4, not a stay.
        Assert.Equal("enter b @4", a.log[^1]);
    }

    [Fact]
    public void AColliderTakenAwayByAHandlerGetsNoFurtherContactsThatFrame()
    {
        // An item reaching the player and the bottom catcher in the same frame is handled once.
        var (_, player) = Item("player", 0, 0);
        var (_, bottom) = Item("bottom", 0, -8);
        var (itemCol, _) = Item("item", 0, -4);
        player.onEnter = other => other.sceneObject.SetActive(false);
        bottom.onEnter = other => other.sceneObject.SetActive(false);
        // The item spans -9 to 1 on y, the player -5 to 5 and the bottom -13 to -3, so the item
        // overlaps both. Whichever handler hears of it first switches it off, and the other must
        // get no enter. The player and the bottom overlap each other too, so the count below takes
        // just the entries that name the item.
        host.Step();
        int handled = player.log.Count(l => l.StartsWith("enter item")) + bottom.log.Count(l => l.StartsWith("enter item"));
        Assert.Equal(1, handled);
        Assert.False(itemCol.isActiveAndEnabled);
    }

    [Fact]
    public void IgnoredLayerPairsMakeNoContact()
    {
        var (ac, a) = Item("a", 0, 0);
        var (bc, _) = Item("b", 5, 0);
        ac.sceneObject.layer = 8;
        bc.sceneObject.layer = 9;
        // Set as (9, 8) and read back as (8, 9): the order of the two layers does not matter.
        Physics2D.IgnoreLayerCollision(9, 8);
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9));
        host.Step();
        Assert.Empty(a.log);
        Physics2D.IgnoreLayerCollision(8, 9, false);
        host.Step();
        // The pair overlapped all along, but it starts as a fresh enter once the layers may meet,
        // so there is one entry and no stay.
        Assert.Single(a.log);
    }

    [Fact]
    public void AFaultyHandlerIsLoggedAndTheOthersStillHear()
    {
        var (ac, a) = Item("a", 0, 0);
        // The throwing handler sits on the same object as a's Catcher, so both are told of the
        // same contact.
        var bad = ac.sceneObject.AddComponent<EnterOnly>();
        Item("b", 5, 0);
        host.Step();
        Assert.Equal(1, bad.enters);
        Assert.Single(a.log);
        Assert.Contains(errors, e => e.Contains("handler boom"));
    }

    [Fact]
    public void TheSweepFindsExactlyTheOverlappingPairs()
    {
        var rng = new Random(7);
        var boxes = new List<(float x, float y, float w, float h)>();
        for (int i = 0; i < 120; i++)
        {
            var b = (x: rng.Next(-400, 400), y: rng.Next(-400, 400), w: rng.Next(5, 60), h: rng.Next(5, 60));
            boxes.Add(b);
            Item("i" + i, b.x, b.y, b.w, b.h);
        }
        int expected = 0;
        // Tests all 7140 pairs, each once because j starts after i.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (p, q) = (boxes[i], boxes[j]);
                // Boxes meet when the centres are no further apart than half the summed sizes on
                // both axes. Touching edges count: with widths 10 and 20 a distance of 15 is a
                // contact, and whole-number positions make such ties possible.
                if (MathF.Abs(p.x - q.x) <= (p.w + q.w) / 2 && MathF.Abs(p.y - q.y) <= (p.h + q.h) / 2) expected++;
            }
        host.Step();
        // Without enough overlaps in the layout, the comparison below would prove little.
        Assert.True(expected > 10);
        Assert.Equal(expected, Physics2D.contactCount);
        Assert.Equal(120, Physics2D.colliderCount);
    }
}
