/*
 * Builds random client messages as JSON trees whose kinds, names and argument shapes are mostly
 * correct. Message rolls the kind and hands calls to Method, which takes its arguments from
 * Params. Ids, codes and tokens come from the shared FuzzState, with a fixed fallback while a list
 * is still empty. The caller sets Self before each message, because shares read it. AllowedErrors
 * is the matching half of the contract: it tells the judge which refusals each method may give.
 */
using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>
/// Well-formed client messages: connect, ping, pong, sub, unsub, and a call of every method with
/// arguments of the right shape, drawn from what the server has shown (ids, codes, tokens).
/// </summary>
internal sealed class MessageGrammar(Random rng, FuzzState state)
{
    /// <summary>
    /// Message draws from this list, and AllowedErrors uses it to tell known names from unknown
    /// ones, which may only answer 404. A name added here also needs an arm in Params, or it is
    /// sent with no arguments.
    /// </summary>
    public static readonly string[] Methods =
    [
        "login", "logout", "createUserApp", "redeemCode2", "updateUserBuilding", "updatedPlacedBuilding",
        "removePlacedBuilding", "targetReached", "updateUserScore", "thresholdReached", "sendBuilding",
        "shareBuilding", "transferBuilding", "confirmTransaction",
    ];

    /// <summary>Error codes a method may answer with; anything else (500 above all) breaks the contract.</summary>
    public static IReadOnlySet<int> AllowedErrors(string method) => method switch
    {
        "login" => new HashSet<int> { 400, 403, 429 },
        "createUserApp" => new HashSet<int> { 400, 429 },
        "redeemCode2" => new HashSet<int> { 400, 401, 404, 429 },
        "removePlacedBuilding" => new HashSet<int> { 400, 401, 403, 404 },
        "shareBuilding" => new HashSet<int> { 400, 401, 403, 409 },
        "transferBuilding" or "confirmTransaction" => new HashSet<int> { 400, 401, 404 },
        _ when Methods.Contains(method) => new HashSet<int> { 400, 401 },
        _ => new HashSet<int> { 404 },
    };

    /// <summary>
    /// One counter serves all connections, so an id is not repeated within a run and a late reply
    /// cannot pass for the current one.
    /// </summary>
    private int _ids;

    /// <summary>The sending connection's user, for the arguments that must name the caller.</summary>
    public string? Self { get; set; }

    public JsonObject Message()
    {
        // The bounds are cumulative: 4% connect, 8% ping, 3% pong, 5% sub, 2% unsub, 2% calls of
        // unknown names and the remaining 76% calls of known methods.
        var roll = rng.Next(100);
        return roll switch
        {
            < 4 => Connect(),
            < 12 => new JsonObject { ["msg"] = "ping", ["id"] = Id() },
            < 15 => new JsonObject { ["msg"] = "pong" },
            < 20 => new JsonObject { ["msg"] = "sub", ["id"] = Id(), ["name"] = Pick("Buildings", "Configs", "users", "Transactions", "secrets"), ["params"] = new JsonArray() },
            < 22 => new JsonObject { ["msg"] = "unsub", ["id"] = Id() },
            < 24 => Method(Pick("stealEverything", new string('m', 63) + "\U0001F600", "Login", "")),
            _ => Method(Methods[rng.Next(Methods.Length)]),
        };
    }

    /// <summary>
    /// "1" is listed twice, so it comes up in two of five draws.
    /// </summary>
    public JsonObject Connect() => new()
    {
        ["msg"] = "connect",
        ["version"] = Pick("1", "1", "pre2", "pre1", "2"),
        ["support"] = new JsonArray("1", "pre2", "pre1"),
    };

    public JsonObject Method(string method) => new()
    {
        ["msg"] = "method",
        ["id"] = Id(),
        ["method"] = method,
        ["params"] = Params(method),
    };

    private string Id() => "f" + ++_ids;

    /// <summary>
    /// Builds new nodes on each call, since a JsonNode can have only one parent and the mutator
    /// changes the tree in place. Some values lie just outside a plain range on purpose of the
    /// draw: rng.Next(-1, 4) gives -1 to 3.
    /// </summary>
    private JsonArray Params(string method) => method switch
    {
        "login" => [rng.Next(4) == 0
            ? new JsonObject { ["resume"] = FuzzState.Pick(rng, state.Tokens, "no-token") }
            : new JsonObject { ["appUser"] = User() }],
        "logout" or "createUserApp" => [],
        "redeemCode2" => [rng.Next(3) == 0 ? " " + FuzzState.Pick(rng, state.Codes, "NOCODE").ToLowerInvariant() + "\t" : FuzzState.Pick(rng, state.Codes, "NOCODE")],
        "updateUserBuilding" => [Building(), Vector(), Quaternion()],
        "updatedPlacedBuilding" => [rng.Next(4), Building(), Vector(), Quaternion()],
        "removePlacedBuilding" => [rng.Next(-1, 4)],
        "targetReached" => [Pick(0, 10, 49.5, 50, 99.9, 100)],
        "updateUserScore" => [Pick(0, 1, 150, 450, 1000, 2000, 999_999)],
        "thresholdReached" => [Pick(0, 150, 450, 1000, 2000), rng.Next(-1, 5)],
        "sendBuilding" => [Offer(), User()],
        "shareBuilding" => [Offer(), Transfer(rng.Next(3) == 0 ? User() : null)],
        "transferBuilding" => [Offer(), Transfer(User())],
        "confirmTransaction" => [FuzzState.Pick(rng, state.TransactionIds, "no-transaction"), rng.Next(3) != 0],
        _ => [],
    };

    private string User() => FuzzState.Pick(rng, state.UserIds, "NoSuchUser2345678");
    private string Building() => FuzzState.Pick(rng, state.BuildingIds, "no-building");

    private JsonObject Vector() => new() { ["x"] = Coordinate(), ["y"] = 0, ["z"] = Coordinate() };

    private JsonObject Quaternion() => new() { ["x"] = 0, ["y"] = rng.NextDouble(), ["z"] = 0, ["w"] = 1 };

    /// <summary>
    /// NextDouble is in [0, 1), so the result runs from -20 to 20; a draw of 0.75 gives 10.
    /// </summary>
    private double Coordinate() => Math.Round(rng.NextDouble() * 40 - 20, 3);

    /// <summary>
    /// Gives zero to two entries with counts of 0 to 2, so empty offers, zero counts and the same
    /// building twice can all occur.
    /// </summary>
    private JsonArray Offer()
    {
        var offer = new JsonArray();
        for (var i = rng.Next(3); i > 0; i--) offer.Add(new JsonObject { ["_id"] = Building(), ["count"] = rng.Next(3) });
        return offer;
    }

    // A share must name the caller; null asks for that.
    private JsonObject Transfer(string? userId) => new() { ["buildingIds"] = Offer(), ["userId"] = userId ?? Self ?? User() };

    /// <summary>
    /// Needs at least one value, as indexing an empty array throws. Repeating a value raises its
    /// odds.
    /// </summary>
    private T Pick<T>(params T[] values) => values[rng.Next(values.Length)];
}
