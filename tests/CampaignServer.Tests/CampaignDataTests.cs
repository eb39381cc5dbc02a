/*
 * Checks the default campaign seed in two ways: as raw JSON, for the content the campaign relies
 * on, and through CampaignSeed, for loading it and refusing broken input. No server is started.
 * The raw checks share one parsed tree, so they must only read it.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class CampaignDataTests
{
    /// <summary>
    /// Parsed once, when the class is first used. A missing or unreadable default seed therefore
    /// fails all the tests here with a type initialisation error, not just the one about loading.
    /// </summary>
    private static readonly JsonObject Data = JsonNode.Parse(File.ReadAllText(CampaignSeed.DefaultPath))!.AsObject();
    private static JsonArray Buildings => Data["buildings"]!.AsArray();

    [Fact]
    public void The_catalogue_has_enough_free_and_awarded_buildings_in_index_order()
    {
        // Follows from the next two minimums, 6 free and 18 awarded, which add up to 24; change
        // them together.
        Assert.True(Buildings.Count >= 24);
        Assert.True(Buildings.Count(b => (bool)b!["free"]!) >= 6);
        Assert.True(Buildings.Count(b => !(bool)b!["free"]!) >= 18);
        // The index must equal the position in the array, so the third building carries 2.
        // Inserting or removing one means renumbering those after it.
        Assert.Equal(Enumerable.Range(0, Buildings.Count), Buildings.Select(b => (int)b!["index"]!));
        // The second argument of True is the failure message, which makes a badly formed id show
        // up by value.
        Assert.All(Buildings, b => Assert.True(DdpId.IsWellFormed((string?)b!["id"]), (string?)b!["id"]));
        Assert.Equal(Buildings.Count, Buildings.Select(b => (string)b!["id"]!).Distinct().Count());
        Assert.All(Buildings, b => Assert.False(string.IsNullOrWhiteSpace((string?)b!["name"])));
    }

    [Fact]
    public void Footprints_are_1_to_4_cells_a_side_with_non_square_and_holed_shapes()
    {
        var shapes = Buildings.Select(b => b!["shape"]!.AsObject()).ToList();
        foreach (var s in shapes)
        {
            var (cols, rows) = ((int)s["columns"]!, (int)s["rows"]!);
            Assert.InRange(cols, 1, 4);
            Assert.InRange(rows, 1, 4);
            var cells = s["cells"]!.AsArray().Select(r => (string)r!).ToList();
            Assert.Equal(rows, cells.Count);
            // The doubled braces come out as literal ones: with cols 3 the pattern reads
            // ^[#.]{3}$, so each row must be exactly as wide as the shape declares.
            Assert.All(cells, r => Assert.Matches($"^[#.]{{{cols}}}$", r));
            // A footprint made of dots alone would occupy nothing, so at least one cell has to be
            // filled.
            Assert.Contains('#', string.Concat(cells));
        }
        // These four look at the catalogue as a whole: at least one shape must be non-square, one
        // holed, one 1 by 1 and one 4 by 4. Removing a building can break them even when the rest
        // stay valid.
        Assert.Contains(shapes, s => (int)s["columns"]! != (int)s["rows"]!);
        Assert.Contains(shapes, s => s["cells"]!.AsArray().Any(r => ((string)r!).Contains('.')));
        Assert.Contains(shapes, s => (int)s["columns"]! == 1 && (int)s["rows"]! == 1);
        Assert.Contains(shapes, s => (int)s["columns"]! == 4 && (int)s["rows"]! == 4);
    }

    [Fact]
    public void Every_building_says_how_to_draw_it()
    {
        foreach (var b in Buildings)
        {
            var m = b!["model"]!.AsObject();
            Assert.False(string.IsNullOrEmpty((string?)m["style"]));
            Assert.True((double)m["height"]! > 0);
            Assert.Contains((string)m["roof"]!, new[] { "flat", "gable", "hip", "dome", "spire", "cone", "none" });
            // Only upper-case hex digits pass: #FF8800 is accepted and #ff8800 is not.
            foreach (var part in new[] { "body", "roof", "accent" })
                Assert.Matches("^#[0-9A-F]{6}$", (string)m["colors"]![part]!);
        }
    }

    [Fact]
    public void The_configuration_has_rising_game_steps_reward_windows_and_claim_addresses()
    {
        var config = Data["config"]!.AsObject();
        // The key is spelled this way in the data as well, so correcting the spelling on one side
        // alone breaks the lookup.
        Assert.Equal(0.6, (double)config["mapPrecentage"]!);
        Assert.StartsWith("https://", (string)config["formUrl"]!);
        Assert.StartsWith("https://", (string)config["formUrl100"]!);
        var steps = config["game_thresholds"]!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.True(steps.Count >= 3);
        Assert.Equal(0, (int)steps[0]["scoreFrom"]!);
        // Each step must start at the score where the previous one ends: if step 0 runs from 0 to
        // 100, step 1 starts at 100. Speed must rise and both maximum intervals must fall
        // strictly, so two steps with equal values fail.
        for (var i = 1; i < steps.Count; i++)
        {
            Assert.Equal((int)steps[i - 1]["scoreTo"]!, (int)steps[i]["scoreFrom"]!);
            Assert.True((double)steps[i]["speed"]! > (double)steps[i - 1]["speed"]!);
            Assert.True((int)steps[i]["maxCandySpawnInterval"]! < (int)steps[i - 1]["maxCandySpawnInterval"]!);
            Assert.True((int)steps[i]["maxIcecreamSpawnInterval"]! < (int)steps[i - 1]["maxIcecreamSpawnInterval"]!);
        }
        foreach (var s in steps)
        {
            Assert.True((int)s["minCandySpawnInterval"]! <= (int)s["maxCandySpawnInterval"]!);
            Assert.True((int)s["minIcecreamSpawnInterval"]! <= (int)s["maxIcecreamSpawnInterval"]!);
            Assert.True((double)s["randomSpeedAddon"]! >= 0);
        }
        var rewards = config["reward_thresholds"]!.AsArray();
        Assert.InRange(rewards.Count, 2, 10);
        // A window needs some width: 50 to 51 passes, 50 to 50 does not.
        Assert.All(rewards, r => Assert.True((int)r!["scoreFrom"]! < (int)r["scoreTo"]!));
    }

    [Fact]
    public void The_seed_loads_and_the_starting_gift_is_awarded_buildings()
    {
        var seed = CampaignSeed.Load(CampaignSeed.DefaultPath);
        Assert.NotEmpty(seed.StartingGift);
        // Single also fails the test when a gift id is missing from the catalogue or occurs in it
        // twice.
        Assert.All(seed.StartingGift, id => Assert.False(seed.Buildings.Single(b => b.Id == id).Free));
        Assert.Equal(TimeSpan.FromHours(72), seed.Settings.ShareLifetime);
        Assert.Equal(TimeSpan.FromSeconds(120), seed.Settings.ExchangeLifetime);
    }

    /// <summary>
    /// The cases are, in order: text that is not JSON, an empty object, no buildings, a building
    /// without its free flag, a repeated id, a catalogue whose only building is free, no config,
    /// and a starting gift that names an unknown building.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"buildings":[],"config":{"_id":"c"}}""")]
    [InlineData("""{"buildings":[{"id":"a","index":0,"name":"A"}],"config":{"_id":"c"}}""")]
    [InlineData("""{"buildings":[{"id":"a","index":0,"name":"A","free":false},{"id":"a","index":1,"name":"B","free":false}],"config":{"_id":"c"}}""")]
    [InlineData("""{"buildings":[{"id":"a","index":0,"name":"A","free":true}],"config":{"_id":"c"}}""")]
    [InlineData("""{"buildings":[{"id":"a","index":0,"name":"A","free":false}]}""")]
    [InlineData("""{"buildings":[{"id":"a","index":0,"name":"A","free":false}],"config":{"_id":"c"},"startingGift":["zzz"]}""")]
    public void Broken_seeds_are_refused_with_a_reason(string json)
    {
        // Throws accepts exactly this type, so a parser exception from the first case must be
        // turned into InvalidDataException before it leaves Parse.
        var e = Assert.Throws<InvalidDataException>(() => CampaignSeed.Parse(json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
