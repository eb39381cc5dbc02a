/*
 * Holds the Physics sphere queries against a plain loop over the colliders, in scenes of random
 * shapes. RandomShape fills a scene and Agree sends random queries and compares the answers; the
 * scene is then altered and asked again, so that an index left stale by a change shows up as a
 * mismatch. Two further tests pin down when the index must be rebuilt and when it must not. The
 * random generators have fixed seeds, so a failing query comes back on the next run.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

/// <summary>The sphere overlap through the broad phase answers as testing every collider does.</summary>
public sealed class BroadPhaseTests : HeadlessTest
{
    /// <summary>
    /// The order of the rng draws is part of the scene: a draw added or moved here changes the
    /// later shapes and queries for the same seed.
    /// </summary>
    static SceneObject RandomShape(Random rng, SceneObject? parent)
    {
        var o = new SceneObject("shape", parent: parent?.transform) { layer = rng.Next(0, 4) };
        o.transform.position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 4, rng.NextSingle() * 60 - 30);
        o.transform.rotation = MathUtil.FromEuler(0, rng.NextSingle() * 360, 0);
        // On average one shape in four is a sphere; of the boxes, one in twelve is the wall and
        // one in twelve the slab.
        if (rng.Next(4) == 0)
            o.AddComponent<SphereCollider>().radius = rng.NextSingle() * 2;
        else
            // Mostly small boxes, now and then one long wall or a slab over the whole scene.
            o.AddComponent<BoxCollider>().size = rng.Next(12) switch
            {
                0 => new Vector3(40, 1, 1),
                1 => new Vector3(90, 0.2f, 90),
                _ => new Vector3(rng.NextSingle() * 3 + 0.1f, 1, rng.NextSingle() * 3 + 0.1f),
            };
        return o;
    }

    static void Agree(Random rng, int queries, List<SceneObject> shapes)
    {
        for (int q = 0; q < queries; q++)
        {
            var p = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 5 - 0.5f, rng.NextSingle() * 80 - 40);
            float r = rng.NextSingle() * 1.5f;
            // Shapes sit on layers 0 to 3, so masks 1 to 15 cover each non-empty choice of them;
            // mask 5, binary 0101, admits layers 0 and 2.
            int mask = rng.Next(1, 16);
            // The reference answer asks each collider directly, so enabled state, activity and
            // layer have to be filtered here by hand.
            var expected = shapes.Select(o => o.GetComponent<Collider>()!)
                .Where(c => c.enabled && c.sceneObject.activeInHierarchy && (mask & (1 << c.sceneObject.layer)) != 0 && c.OverlapsSphere(p, r))
                .ToHashSet();
            bool naive = Physics.CheckSphereEach(p, r, mask);
            Assert.Equal(expected.Count > 0, naive);
            Assert.Equal(naive, Physics.CheckSphere(p, r, mask));
            var found = Physics.OverlapSphere(p, r, mask);
            // The set comparison below ignores repeats, so a collider returned twice is caught by
            // this length check alone.
            Assert.Equal(found.Length, found.Distinct().Count());
            Assert.True(expected.SetEquals(found), $"query {q} at {p} r {r} mask {mask}");
        }
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 200)]
    [InlineData(3, 600)]
    public void RandomScenesAnswerAsTheFullScan(int seed, int count)
    {
        var rng = new Random(seed);
        var parent = new SceneObject("parent");
        var shapes = new List<SceneObject>();
        // About a fifth of the shapes hang under the parent, so moving it later shifts them
        // without a change to their own local transforms.
        for (int i = 0; i < count; i++) shapes.Add(RandomShape(rng, rng.Next(5) == 0 ? parent : null));
        Agree(rng, 400, shapes);

        // Move, turn, hide, show and relayer some shapes, and move the parent of others.
        for (int round = 0; round < 6; round++)
        {
            // Sorting by random keys shuffles the shapes, and Take picks a fifth of them, at least
            // one: 4 of 20, 40 of 200, 120 of 600.
            foreach (var o in shapes.OrderBy(_ => rng.Next()).Take(Math.Max(1, count / 5)))
                switch (rng.Next(5))
                {
                    case 0: o.transform.position += new Vector3(rng.NextSingle() * 10 - 5, 0, rng.NextSingle() * 10 - 5); break;
                    case 1: o.SetActive(!o.activeSelf); break;
                    case 2: o.layer = rng.Next(0, 4); break;
                    case 3: o.GetComponent<Collider>()!.enabled ^= true; break;
                    default:
                        if (o.GetComponent<BoxCollider>() is { } b) b.size *= 2;
                        else o.GetComponent<SphereCollider>()!.radius += 1;
                        break;
                }
            parent.transform.position += new Vector3(7, 0, -3);
            Agree(rng, 300, shapes);
        }
    }

    [Fact]
    public void AColliderMovedAfterAQueryIsFoundWhereItNowStands()
    {
        var boxes = Enumerable.Range(0, 40).Select(i =>
        {
            var o = new SceneObject("b" + i);
            o.transform.position = new Vector3(i * 3, 0, 0);
            return o.AddComponent<BoxCollider>();
        }).ToList();
        // A query has to come before the move, or there would be no earlier index that could be
        // out of date. Box 10 stands at x = 30, with its neighbours centred at 27 and 33, out of
        // the small sphere's reach.
        Assert.True(Physics.CheckSphere(new Vector3(30, 0, 0), 0.4f));
        Assert.False(Physics.CheckSphere(new Vector3(30, 0, 50), 0.4f));
        boxes[10].transform.position = new Vector3(30, 0, 50);
        Assert.False(Physics.CheckSphere(new Vector3(30, 0, 0), 0.4f));
        Assert.Equal(new Collider[] { boxes[10] }, Physics.OverlapSphere(new Vector3(30, 0, 50), 0.4f));
    }

    [Fact]
    public void Only_moves_that_reach_a_collider_make_the_grid_stale()
    {
        var rng = new Random(7);
        var holder = new SceneObject("holder");
        for (int i = 0; i < 40; i++) RandomShape(rng, i % 2 == 0 ? holder : null);
        var ui = new SceneObject("ui panel");
        var child = new SceneObject("ui child", parent: ui.transform);
        host.Step();

        // Brings the grid up to date first, so the count read next is a baseline and the building
        // of the scene is not charged to the UI moves.
        Physics.CheckSphere(Vector3.Zero, 1);
        int builds = Physics.broadPhaseBuilds;
        ui.transform.position += Vector3.One;
        child.transform.localScale = new Vector3(2);
        Physics.CheckSphere(Vector3.Zero, 1);
        Assert.Equal(builds, Physics.broadPhaseBuilds);

        // A parent without a collider of its own moves the colliders below it.
        holder.transform.position += new Vector3(5, 0, 0);
        // The 20 colliders below the holder all move at once, yet the next query rebuilds just
        // once.
        Physics.CheckSphere(Vector3.Zero, 1);
        Assert.Equal(builds + 1, Physics.broadPhaseBuilds);
    }
}
