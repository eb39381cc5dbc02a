/*
 * Exercises method calls over a live connection: typed results, errors, the order of data and
 * answer, and what happens to handlers. xUnit builds a new instance of the class for each test and
 * runs InitializeAsync before it and DisposeAsync after it, so no server, client or user is shared
 * between tests. Tests that just need a result go through CallOkAsync, which also asserts success.
 * Those that look at handlers, state or errors build the call with Client.Call and pump the
 * harness until it is done.
 */
using Mellowpop.TestSupport;
using System.Numerics;
using System.Text.Json.Nodes;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

public class MethodCallTests : IAsyncLifetime
{
    private TempCampaignServer _server = null!;
    private ClientHarness _h = null!;
    private string _userId = "";

    /// <summary>
    /// The order matters: the client needs the server's address, creating a user needs the
    /// connection, and Me needs the id that NewUserAsync returns.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TempCampaignServer.StartAsync();
        _h = new ClientHarness();
        await _h.ConnectAsync(_server.WebSocketUrl);
        _userId = await _h.NewUserAsync();
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that stopping the server does not look to it like a dropped
        // connection to recover from.
        _h.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Looks the document up in the client's collection on each use, so it reflects the changes
    /// received so far. It relies on the login in InitializeAsync having brought the document in.
    /// </summary>
    private TestUser Me => _h.Client.GetCollection<TestUser>("users").FindOne(_userId)!;

    [Fact]
    public async Task Results_come_back_as_the_type_the_caller_names()
    {
        Assert.Equal(120, await _h.CallOkAsync<int>("updateUserScore", 120));
        Assert.False(await _h.CallOkAsync<bool>("updatedPlacedBuilding", 5, "x", Vector3.Zero, Quaternion.Identity));

        var gift = Me.inventory[0]._id;
        var offer = new[] { new TestTransferItem { _id = gift, count = 1 } };
        var transactionId = await _h.CallOkAsync<string>("shareBuilding", offer, new TestTransferData { buildingIds = [.. offer], userId = _userId });
        Assert.True(DdpId.IsWellFormed(transactionId));

        var won = await _h.CallOkAsync<TestBuilding>("thresholdReached", 150, 0);
        Assert.False(won!.free);
        // The same arguments give a building the first time and null the second, and null still
        // counts as success for CallOkAsync, which looks at the error alone.
        Assert.Null(await _h.CallOkAsync<TestBuilding>("thresholdReached", 150, 0));

        var code = _server.GenerateCodes(1, "4fuB6sJxuvJ2jrZJj", "McGDrXSRoEuXvnxZs")[0];
        // Sorted before comparing, so the order in which the server lists the numbers does not
        // matter.
        Assert.Equal([7, 13], (await _h.CallOkAsync<int[]>("redeemCode2", code))!.Order());

        Assert.Null(await _h.CallOkAsync<object>("targetReached", 10.5f));
        var untyped = await _h.CallOkAsync<object>("updateUserScore", 5);
        // The answer stays at the 120 reached by the first call, although 5 was sent. Read as
        // object, a JSON number becomes a double, hence 120.0 and not the int 120.
        Assert.Equal(120.0, untyped);
        Assert.Equal(120, (await _h.CallOkAsync<JsonNode>("updateUserScore", 6))!.GetValue<int>());
    }

    [Fact]
    public async Task A_call_ends_after_the_data_changes_it_caused_have_arrived()
    {
        var code = _server.GenerateCodes(1, "McGDrXSRoEuXvnxZs")[0];
        int? countAtAnswer = null;
        var call = _h.Client.Call<int[]>("redeemCode2", code);
        // Reads the inventory inside the handler. If the answer overtook the data change, the item
        // would be missing here and the count would stay null, even if it arrived a moment later.
        call.ExecuteAsync((_, _) => countAtAnswer = Me.inventory.FirstOrDefault(i => i._id == "McGDrXSRoEuXvnxZs")?.count);
        await _h.PumpUntil(() => call.IsDone, "the answer");
        Assert.Equal(1, countAtAnswer);
    }

    [Fact]
    public async Task Each_error_reaches_its_own_call_and_leaves_a_concurrent_call_alone()
    {
        var errors = new List<(string Id, int? Code)>();
        _h.Client.ResultErrorReceived += (call, error) => errors.Add((call.Id, error.Code));
        var bad = _h.Client.Call<int[]>("redeemCode2", "NO-SUCH-CODE");
        var good = _h.Client.Call<int>("updateUserScore", 77);
        // The casts give the tuple its element types, so that the handlers can assign an error or
        // a result to it later.
        var badOutcome = ((DdpError?)null, (int[]?)null);
        var goodOutcome = ((DdpError?)null, 0);
        bad.ExecuteAsync((e, r) => badOutcome = (e, r));
        good.ExecuteAsync((e, r) => goodOutcome = (e, r));
        // Both calls are started before the first pump, so they are pending together.
        await _h.PumpUntil(() => bad.IsDone && good.IsDone, "both answers");

        Assert.Equal([(bad.Id, 404)], errors);
        Assert.Equal(404, badOutcome.Item1?.Code);
        Assert.Equal("Invalid code", badOutcome.Item1?.Reason);
        Assert.Null(badOutcome.Item2);
        Assert.Null(goodOutcome.Item1);
        Assert.Equal(77, goodOutcome.Item2);
    }

    [Fact]
    public async Task A_result_of_another_type_ends_the_call_with_a_clear_error()
    {
        // The server answers with a number, which cannot be read as an object type. The mismatch
        // ends the call with a client-side error instead of throwing out of the pump.
        var call = await _h.RunAsync(_h.Client.Call<TestCreatedUser>("updateUserScore", 3));
        Assert.Equal(DdpClientErrors.BadResult, call.Error?.Code);
        Assert.Contains("TestCreatedUser", call.Error?.Reason);
        Assert.Null(call.Result);
    }

    [Fact]
    public async Task A_call_without_a_connection_fails_at_the_next_pump_not_inside_ExecuteAsync()
    {
        _h.Client.Close();
        DdpError? error = null;
        var call = _h.Client.Call<int>("updateUserScore", 1).ExecuteAsync((e, _) => error = e);
        // Still null although the call has already been started: the handler runs in Pump, so
        // callers are not re-entered from ExecuteAsync.
        Assert.Null(error);
        _h.Client.Pump();
        Assert.Equal(DdpClientErrors.NotConnected, error?.Code);
        Assert.Equal(DdpClientErrors.ErrorType, error?.ErrorType);
        Assert.True(call.IsDone);
    }

    [Fact]
    public async Task A_call_is_sent_once_and_an_empty_argument_list_sends_no_parameters()
    {
        var calls = 0;
        var call = _h.Client.Call<TestCreatedUser>("createUserApp");
        Assert.Equal(DdpCallState.Prepared, call.State);
        call.ExecuteAsync((_, _) => calls++);
        // Adds 10 so that a wrong run of the second handler would show: 1 means the first ran once
        // and the second not at all, while 11 would mean that both ran.
        call.ExecuteAsync((_, _) => calls += 10);
        await _h.PumpUntil(() => call.IsDone, "the answer");
        Assert.Equal(1, calls);
        Assert.True(DdpId.IsWellFormed(call.Result!.userId));
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_and_the_client_goes_on()
    {
        var first = _h.Client.Call<int>("updateUserScore", 1).ExecuteAsync((_, _) => throw new InvalidOperationException("boom"));
        await _h.PumpUntil(() => first.IsDone, "the answer");
        // The exception does not come out of PumpUntil. Its message lands in the log at error
        // level, and the next call shows that the client still works.
        Assert.Contains(_h.Errors, e => e.Contains("boom"));
        Assert.Equal(1, await _h.CallOkAsync<int>("updateUserScore", 1));
    }
}
