/*
 * Checks placing, moving and removing buildings, and the fill milestones, through DDP method calls
 * on a running server. Tests share the fixture's server but each opens a client for a new user, so
 * their state stays apart by user. After a call they read the user document the client holds and
 * the copies it counts. Refusals take different forms that callers can tell apart: placing returns
 * -1, moving returns false, removing answers with an error, and malformed arguments get 400.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class PlacementTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    internal static JsonObject Pos(double x = 1, double y = 0, double z = 2) => new() { ["x"] = x, ["y"] = y, ["z"] = z };
    /// <summary>
    /// The default is the identity rotation, so a test passes w only when it checks that value.
    /// </summary>
    internal static JsonObject Rot(double w = 1) => new() { ["x"] = 0, ["y"] = 0, ["z"] = 0, ["w"] = w };

    /// <summary>
    /// Tests rely on a new user owning exactly one copy of entries 0 and 1, so a single placement
    /// brings the count to 0.
    /// </summary>
    private string Gift(int n = 0) => Server.Core.Seed.StartingGift[n];

    /// <summary>
    /// Writes the lock straight to the store, bypassing the methods under test. The user must exist
    /// and index must point at a placed building, or the lookup throws.
    /// </summary>
    private void Lock(string userId, int index) => Server.Write(s =>
    {
        var u = s.GetUser(userId)!;
        u.UsedBuildings[index] = u.UsedBuildings[index] with { Locked = true };
        s.UpdateUser(u);
    });

    [Fact]
    public async Task Placing_an_owned_building_takes_one_copy_and_appends_it_unlocked()
    {
        await using var c = await Server.NewUserClientAsync();
        var id = Gift();
        var from = c.MessageCount;
        // The result is the number of placed buildings after the append: 1 here, and 2 for a
        // second placement.
        Assert.Equal(1, (int)(await c.CallOkAsync("updateUserBuilding", id, Pos(3, 0, 4), Rot()))!);
        Assert.Equal(0, c.CountOf(id));
        var placed = c.Me["usedBuildings"]!.AsArray().Single()!;
        Assert.Equal(id, (string)placed["_id"]!);
        Assert.Equal(3, (double)placed["position"]!["x"]!);
        Assert.Equal(1, (double)placed["rotation"]!["w"]!);
        Assert.False((bool)placed["locked"]!);
        // Single fails if the spent copy and the new placement arrive as two changes; a client
        // must see both fields move together.
        var changed = c.Messages.Skip(from).OfType<ChangedMessage>().Single();
        Assert.Equal(["inventory", "usedBuildings"], changed.Fields!.Select(f => f.Key).Order());

        // The only copy is now placed, so the same call is refused and the list stays at one
        // entry.
        Assert.Equal(-1, (int)(await c.CallOkAsync("updateUserBuilding", id, Pos(), Rot()))!);
        Assert.Single(c.Me["usedBuildings"]!.AsArray());
    }

    [Fact]
    public async Task Free_buildings_are_placed_without_copies_and_removal_returns_nothing()
    {
        await using var c = await Server.NewUserClientAsync();
        var free = Server.FreeId;
        Assert.Equal(1, (int)(await c.CallOkAsync("updateUserBuilding", free, Pos(), Rot()))!);
        Assert.Equal(2, (int)(await c.CallOkAsync("updateUserBuilding", free, Pos(), Rot()))!);
        Assert.Equal(0, c.CountOf(free));
        // Of two entries one goes, yet the count stays 0: removing a free building must not create
        // an inventory copy.
        Assert.True((bool)(await c.CallOkAsync("removePlacedBuilding", 0))!);
        Assert.Equal(0, c.CountOf(free));
        Assert.Single(c.Me["usedBuildings"]!.AsArray());
    }

    /// <summary>
    /// An empty id is still a string, so it passes the argument check and gets -1, not 400.
    /// </summary>
    [Theory]
    [InlineData("NoSuchBuilding123")]
    [InlineData("")]
    public async Task Unknown_buildings_are_refused_with_minus_one(string id)
    {
        await using var c = await Server.NewUserClientAsync();
        Assert.Equal(-1, (int)(await c.CallOkAsync("updateUserBuilding", id, Pos(), Rot()))!);
    }

    [Fact]
    public async Task A_building_not_owned_is_refused_with_minus_one()
    {
        await using var c = await Server.NewUserClientAsync();
        // Taken from the awarded buildings, so the id is known to the server and only the missing
        // ownership can cause the refusal.
        var notOwned = Server.Core.Awarded.First(b => !Server.Core.Seed.StartingGift.Contains(b.Id)).Id;
        Assert.Equal(-1, (int)(await c.CallOkAsync("updateUserBuilding", notOwned, Pos(), Rot()))!);
    }

    /// <summary>
    /// Each row breaks one thing in a valid call: z missing, x as text, x infinite in EJSON, x too
    /// large for a double, w missing, position as an array, rotation left out, id as a number.
    /// Member data is static, so {id} stands in until the server is available.
    /// </summary>
    public static TheoryData<string> BadPoses => new()
    {
        """["{id}", {"x":1,"y":2}, {"x":0,"y":0,"z":0,"w":1}]""",
        """["{id}", {"x":"1","y":2,"z":3}, {"x":0,"y":0,"z":0,"w":1}]""",
        """["{id}", {"x":{"$InfNaN":1},"y":2,"z":3}, {"x":0,"y":0,"z":0,"w":1}]""",
        """["{id}", {"x":1e999,"y":2,"z":3}, {"x":0,"y":0,"z":0,"w":1}]""",
        """["{id}", {"x":1,"y":2,"z":3}, {"x":0,"y":0,"z":0}]""",
        """["{id}", [1,2,3], {"x":0,"y":0,"z":0,"w":1}]""",
        """["{id}", {"x":1,"y":2,"z":3}]""",
        """[7, {"x":1,"y":2,"z":3}, {"x":0,"y":0,"z":0,"w":1}]""",
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public async Task Non_finite_or_misshaped_poses_get_400_and_nothing_moves(string ps)
    {
        await using var c = await Server.NewUserClientAsync();
        // Parsing keeps numbers as text until they are read, so 1e999 does not fail here.
        var args = JsonNode.Parse(ps.Replace("{id}", Gift()))!.AsArray().Select(n => (object?)n).ToArray();
        Assert.Equal(400, (await c.CallErrorAsync("updateUserBuilding", args)).Code);
        Assert.Equal(1, c.CountOf(Gift()));
        Assert.Empty(c.Me["usedBuildings"]!.AsArray());
    }

    [Fact]
    public async Task Moving_needs_the_same_id_an_existing_entry_and_no_lock()
    {
        await using var c = await Server.NewUserClientAsync();
        await c.CallOkAsync("updateUserBuilding", Gift(0), Pos(), Rot());
        await c.CallOkAsync("updateUserBuilding", Gift(1), Pos(), Rot());

        Assert.True((bool)(await c.CallOkAsync("updatedPlacedBuilding", 1, Gift(1), Pos(9, 0, 9), Rot(0.5)))!);
        Assert.Equal(9, (double)c.Me["usedBuildings"]![1]!["position"]!["x"]!);
        Assert.Equal(0.5, (double)c.Me["usedBuildings"]![1]!["rotation"]!["w"]!);

        // Entry 1 holds Gift(1), so another id is refused; with two entries, index 2 is one past
        // the end. These give false, while the fractional index below is a bad argument and gives
        // 400.
        Assert.False((bool)(await c.CallOkAsync("updatedPlacedBuilding", 1, Gift(0), Pos(), Rot()))!);
        Assert.False((bool)(await c.CallOkAsync("updatedPlacedBuilding", 2, Gift(0), Pos(), Rot()))!);
        Assert.False((bool)(await c.CallOkAsync("updatedPlacedBuilding", -1, Gift(0), Pos(), Rot()))!);
        Assert.Equal(400, (await c.CallErrorAsync("updatedPlacedBuilding", 0.5, Gift(0), Pos(), Rot())).Code);

        // Index and id match in the call that follows, so only the lock can explain its false.
        Lock(c.UserId!, 0);
        Assert.False((bool)(await c.CallOkAsync("updatedPlacedBuilding", 0, Gift(0), Pos(5), Rot()))!);
    }

    [Fact]
    public async Task Removing_returns_the_copy_closes_the_gap_and_refuses_with_errors()
    {
        await using var c = await Server.NewUserClientAsync();
        await c.CallOkAsync("updateUserBuilding", Gift(0), Pos(), Rot());
        await c.CallOkAsync("updateUserBuilding", Gift(1), Pos(), Rot());

        Assert.True((bool)(await c.CallOkAsync("removePlacedBuilding", 0))!);
        Assert.Equal(1, c.CountOf(Gift(0)));
        // Gift(1) was at index 1 and is now at 0: a removal shifts the later indexes, so a client
        // must not reuse old ones.
        Assert.Equal(Gift(1), (string)c.Me["usedBuildings"]![0]!["_id"]!);

        // One entry is left after the removal, so index 1 no longer exists.
        var missing = await c.CallErrorAsync("removePlacedBuilding", 1);
        Assert.Equal((404, "No such building"), (missing.Code, missing.Reason));
        Assert.Equal(404, (await c.CallErrorAsync("removePlacedBuilding", -3)).Code);

        Lock(c.UserId!, 0);
        var locked = await c.CallErrorAsync("removePlacedBuilding", 0);
        Assert.Equal((403, "Locked"), (locked.Code, locked.Reason));
        // A refused removal must not hand back the copy.
        Assert.Equal(0, c.CountOf(Gift(1)));
    }

    [Fact]
    public async Task Fill_milestones_only_rise()
    {
        await using var c = await Server.NewUserClientAsync();
        Assert.Null(await c.CallOkAsync("targetReached", 20.5));
        Assert.False((bool)c.Me["reached50"]!);
        await c.CallOkAsync("targetReached", 50);
        Assert.True((bool)c.Me["reached50"]!);
        Assert.False((bool)c.Me["reached100"]!);
        // Falling from 100 to 10 leaves both flags set, while last_fill stores the latest report,
        // not the highest.
        await c.CallOkAsync("targetReached", 100);
        await c.CallOkAsync("targetReached", 10);
        Assert.True((bool)c.Me["reached50"]! && (bool)c.Me["reached100"]!);
        Assert.Equal(10.0, LastFill(c.UserId!));
    }

    /// <summary>
    /// Reads the stored column directly. ExecuteScalar returns an untyped value, hence the
    /// conversion; with no matching row it returns null, which converts to 0.
    /// </summary>
    private double LastFill(string id)
    {
        using var db = Server.OpenDb();
        using var cmd = db.CreateCommand();
        // Ids are DDP ids (letters and digits), safe to inline; both stores read the same text.
        cmd.CommandText = $"SELECT last_fill FROM users WHERE id = '{id}'";
        return Convert.ToDouble(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Just outside either end; the milestone test shows that 100 itself is accepted.
    /// </summary>
    [Theory]
    [InlineData(-0.1)]
    [InlineData(100.5)]
    public async Task Fill_outside_0_to_100_is_refused(double percent)
    {
        await using var c = await Server.NewUserClientAsync();
        Assert.Equal(400, (await c.CallErrorAsync("targetReached", percent)).Code);
        Assert.False((bool)c.Me["reached50"]!);
    }

    [Fact]
    public async Task Placed_buildings_are_capped()
    {
        await using var c = await Server.NewUserClientAsync();
        // Fills the list to the limit in one store write instead of one call per building. Free
        // buildings need no copies, so the -1 below can only come from the cap.
        Server.Write(s =>
        {
            var u = s.GetUser(c.UserId!)!;
            for (var i = 0; i < Server.Core.Settings.MaxPlacedBuildings; i++)
                u.UsedBuildings.Add(new PlacedBuilding(Server.FreeId, default, new QuaternionD(0, 0, 0, 1), false));
            s.UpdateUser(u);
        });
        Assert.Equal(-1, (int)(await c.CallOkAsync("updateUserBuilding", Server.FreeId, Pos(), Rot()))!);
    }
}
