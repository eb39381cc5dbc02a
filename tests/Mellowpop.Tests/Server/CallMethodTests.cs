/*
 * Checks typed method calls and logins made through ConnectionManager, run against a campaign
 * server started for the test. Before a test body runs, InitializeAsync connects, creates a user
 * and logs that user in, so the tests start with a live session and a known userId. Start sends a
 * call and collects what its two callbacks receive, while CallOk also waits for the end and
 * insists on success. The waiting goes through StepUntil, which keeps stepping engine frames until
 * the callbacks have filled the Outcome.
 */
using Mellowpop.TestSupport;
using System.Numerics;
using System.Text.Json;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Server;

public sealed class CallMethodTests : EngineWithServerTest, IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; DisposeAsync relies on it being set.
    /// </summary>
    TempCampaignServer server = null!;
    string userId = "";

    ConnectionManager Manager => ConnectionManager.core;

    /// <summary>
    /// The order matters: creating a user needs the connection, and the login needs the id that the
    /// creation returns.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TempCampaignServer.StartAsync();
        var connected = false;
        Manager.Connect(server.WebSocketUrl, (ok, _) => connected = ok);
        // The success callback alone is not enough, since the client may still be resyncing; the
        // first call goes out only after that has ended.
        await StepUntil(() => connected && !Manager.client.IsResyncing, "the connection");
        var created = await CallOk<CreatedUser>(ServerMethods.createUserApp);
        userId = created!.userId;
        var done = false;
        // Only a login without an error sets done, so a refused login shows up as the timeout of
        // the next line.
        Manager.LoginWithUsername(new Usertest { appUser = userId }, (e, _) => done = e == null, null);
        await StepUntil(() => done, "the login");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Keeps lists instead of single fields, so a callback that fires twice, or an error and a
    /// value for the same call, stays visible to the asserts.
    /// </summary>
    sealed class Outcome<T>
    {
        public readonly List<ResultError> errors = new();
        public readonly List<T?> values = new();
        /// <summary>
        /// Turns true at the first callback. A test that wants to rule out a second one has to step
        /// more frames afterwards.
        /// </summary>
        public bool Ended => errors.Count + values.Count > 0;
    }

    /// <summary>
    /// Returns at once with an empty Outcome that the callbacks fill later, so several calls can be
    /// under way together.
    /// </summary>
    Outcome<T> Start<T>(string method, params object?[] args)
    {
        var o = new Outcome<T>();
        Manager.CallMethod<T>(method, o.errors.Add, o.values.Add, args);
        return o;
    }

    /// <summary>
    /// A null result passes, because it still adds one entry to values; that is how a null answer
    /// differs from no answer.
    /// </summary>
    async Task<T?> CallOk<T>(string method, params object?[] args)
    {
        var o = Start<T>(method, args);
        await StepUntil(() => o.Ended, method);
        // Checked before the values so that a failure names the errors received and not just an
        // empty list.
        Assert.True(o.errors.Count == 0, $"{method}: {string.Join(", ", o.errors)}");
        return Assert.Single(o.values);
    }

    /// <summary>
    /// Looks the user up anew on each use, so it shows the client's current copy of the document.
    /// </summary>
    Users Me => Manager.client.GetCollection<Users>(ServerCollections.users).FindOne(userId)!;

    /// <summary>
    /// The steps build on each other: the building placed by updateUserBuilding has index 0, is
    /// then moved by updatedPlacedBuilding and is removed at the end by the same index.
    /// </summary>
    [Fact]
    public async Task Each_result_type_arrives_converted_and_only_through_returnValue()
    {
        Assert.Equal(3, Me.inventory.Length);
        Assert.Equal(90, await CallOk<int>(ServerMethods.updateUserScore, 90));
        Assert.False(await CallOk<bool>(ServerMethods.updatedPlacedBuilding, 3, "nope", Vector3.One, Quaternion.Identity));
        var placedCount = await CallOk<int>(ServerMethods.updateUserBuilding, "ixuPJwBRqtRP3GpoM", new Vector3(2, 0, 3), Quaternion.Identity);
        Assert.Equal(1, placedCount);
        // No frame is stepped between the result and this read, so the changed user document has
        // to be in the collection by the time the result arrives.
        Assert.Equal(new Vector3(2, 0, 3), Me.usedBuildings[0].position);
        Assert.True(await CallOk<bool>(ServerMethods.updatedPlacedBuilding, 0, "ixuPJwBRqtRP3GpoM", new Vector3(4, 0, 1), Quaternion.Identity));

        var gift = Me.inventory[0]._id;
        var offer = new[] { new BuildingTransferData { _id = gift, count = 1 } };
        var shared = await CallOk<string>(ServerMethods.shareBuilding, offer, new TransferData { buildingIds = offer, userId = userId });
        // Meteor's generated ids are 17 characters long.
        Assert.Equal(17, shared!.Length);

        var won = await CallOk<BuildingCollection>(ServerMethods.thresholdReached, 150, 0);
        Assert.False(won!.free);
        // The same arguments as the line before now give null: the first call already handed out
        // the building for this threshold.
        Assert.Null(await CallOk<BuildingCollection>(ServerMethods.thresholdReached, 150, 0));
        Assert.Null(await CallOk<object>(ServerMethods.targetReached, 12.5f));
        Assert.NotNull(await CallOk<object>(ServerMethods.removePlacedBuilding, 0));
    }

    [Fact]
    public async Task An_error_reaches_callback_once_with_code_reason_and_type_and_never_returnValue()
    {
        var o = Start<int[]>(ServerMethods.redeemCode2, "NOT-A-CODE");
        await StepUntil(() => o.Ended, "the answer");
        // Five more frames give a repeated error or a late value the chance to arrive before the
        // lists are checked.
        host.StepFrames(5);
        var error = Assert.Single(o.errors);
        Assert.Empty(o.values);
        Assert.Equal((404, "Invalid code", "Meteor.Error"), (error.code, error.reason, error.typeError));
    }

    /// <summary>
    /// All three calls are sent before any answer is awaited, each with its own result type, so an
    /// answer given to the wrong call would show in the counts or values.
    /// </summary>
    [Fact]
    public async Task Concurrent_calls_each_get_their_own_outcome()
    {
        var bad = Start<int[]>(ServerMethods.redeemCode2, "NOT-A-CODE");
        var good = Start<int>(ServerMethods.updateUserScore, 7);
        var alsoBad = Start<bool>(ServerMethods.confirmTransaction, "no-such-transaction", true);
        await StepUntil(() => bad.Ended && good.Ended && alsoBad.Ended, "all answers");

        Assert.Equal(404, Assert.Single(bad.errors).code);
        Assert.Empty(good.errors);
        Assert.Equal(7, Assert.Single(good.values));
        Assert.Equal(404, Assert.Single(alsoBad.errors).code);
    }

    [Fact]
    public async Task A_call_whose_connection_is_lost_ends_through_its_error_callback()
    {
        var o = Start<int>(ServerMethods.updateUserScore, 5);
        // Closes without stepping a frame after the call, so the call is still pending and ends
        // with ConnectionLost. The later call starts with no connection and gets NotConnected
        // instead.
        Manager.client.Close();
        await StepUntil(() => o.Ended, "the end of the call");
        var error = Assert.Single(o.errors);
        Assert.Equal(DdpClientErrors.ConnectionLost, error.code);
        Assert.Equal(DdpClientErrors.ErrorType, error.typeError);

        var offline = Start<int>(ServerMethods.updateUserScore, 6);
        await StepUntil(() => offline.Ended, "the call without a connection");
        Assert.Equal(DdpClientErrors.NotConnected, Assert.Single(offline.errors).code);
    }

    [Fact]
    public async Task A_result_of_the_wrong_type_is_an_error_not_a_crash()
    {
        // The server answers this method with a number, which cannot become a CreatedUser; the
        // failed conversion has to arrive as BadResult through the error callback.
        var o = Start<CreatedUser>(ServerMethods.updateUserScore, 5);
        await StepUntil(() => o.Ended, "the answer");
        Assert.Equal(DdpClientErrors.BadResult, Assert.Single(o.errors).code);
    }

    [Fact]
    public async Task A_refused_login_fills_the_result_error_with_the_DDP_error_and_then_the_callback()
    {
        var order = new List<string>();
        Manager.LoginWithUsername(new Usertest { appUser = "unknown-user-name" },
            (e, r) => order.Add($"callback {e?.Code} {r is null}"),
            re => order.Add($"result {re.code} {re.reason} {re.error?.Code}"));
        await StepUntil(() => order.Count == 2, "the refusal");
        // The ResultError handler runs first and carries the DDP error inside it, hence 403 twice
        // in its entry; the general callback follows with the same code and a null result.
        Assert.Equal(["result 403 User not found 403", "callback 403 True"], order);
        // InitializeAsync had logged a user in, so this also shows that a refused login ends the
        // earlier session.
        Assert.False(Manager.client.IsLoggedIn);
    }

    [Fact]
    public async Task The_resume_token_is_kept_in_local_storage_and_logs_in_again()
    {
        Assert.Equal(userId, PlayerPrefs.GetString(PlayerPrefsLoginStore.UserIdKey));
        Assert.Equal(Manager.client.Token, PlayerPrefs.GetString(PlayerPrefsLoginStore.TokenKey));
        var done = false;
        // No token is passed in, so the manager has to supply the one kept from the first login;
        // comparing the id proves that the same user came back.
        Manager.LoginWithToken((e, r) => done = e == null && r?.Id == userId, null);
        await StepUntil(() => done, "the token login");
    }

    [Fact]
    public void Values_sent_as_arguments_keep_the_lower_case_vector_members()
    {
        var json = DdpSerializer.Serialize(new UsedBuilding { _id = "a", position = new Vector3(1, 2, 3) });
        using var doc = JsonDocument.Parse(json);
        // GetProperty is case-sensitive and throws on a missing name, so a member written as "Y"
        // would fail here.
        Assert.Equal(2, doc.RootElement.GetProperty("position").GetProperty("y").GetSingle());
        // The initializer sets no rotation, so a w of 1 means UsedBuilding starts with the
        // identity; a default Quaternion would have a w of 0.
        Assert.Equal(1, doc.RootElement.GetProperty("rotation").GetProperty("w").GetSingle());
    }
}
