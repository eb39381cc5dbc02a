/*
 * Measures how a DDP client handles prebuilt messages on a detached session. Setup seeds one user
 * document, puts an observer on its collection, then builds ten field changes and ten method calls
 * with their answers. The message benchmarks follow one path: Inject hands each message to the
 * session and a single Pump handles the whole frame. They share one client and replay the same
 * message objects, so each run must leave the state fit for the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Mellowpop.Ddp.Client;

namespace Mellowpop.Ddp.Bench;

#pragma warning disable CS0649
/// <summary>
/// These document types are filled by deserialization alone, which is why the unassigned-field
/// warning is off. Their field names must match the JSON keys in Setup, or the values stay at their
/// defaults.
/// </summary>
public sealed class BenchItem { public string _id = ""; public int count; }
public sealed class BenchPlaced { public string _id = ""; public Vector3 position; public Quaternion rotation; public bool locked; }
public sealed class BenchUser
{
    public string _id = "";
    public string username = "";
    public List<BenchItem> inventory = [];
    public List<BenchPlaced> usedBuildings = [];
    public int highscore;
    public List<int> thresholdIndexes = [];
    public int lastScore;
    public bool reached50, reached100, claimed50, claimed100;
}
#pragma warning restore CS0649

/// <summary>
/// The main-thread cost of one frame of received messages. The message objects are parsed on the
/// socket task and are reused here, so what a frame allocates is what handling them costs:
/// <see cref="FrameOfUserChanges"/> against <see cref="DocumentsOnly"/> (rebuilding the same
/// documents by hand) shows the handling overhead; frames without documents should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MessageHandlingBench
{
    private const int PerFrame = 10;
    private DdpClient _client = null!;
    private SocketSession _session = null!;
    private ChangedMessage[] _changes = null!;
    private DdpMessage[] _answers = null!;
    private MethodCall<int>[] _calls = null!;
    private JsonObject _userFields = null!;
    private int _observed;

    [GlobalSetup]
    public void Setup()
    {
        _client = new DdpClient();
        _session = _client.AttachDetachedSession();
        _userFields = JsonNode.Parse("""
            {"_id":"me","username":"u","inventory":[{"_id":"a","count":2},{"_id":"b","count":1},{"_id":"c","count":4}],
             "usedBuildings":[{"_id":"a","position":{"x":1,"y":0,"z":2},"rotation":{"x":0,"y":0,"z":0,"w":1},"locked":false}],
             "highscore":10,"thresholdIndexes":[0],"lastScore":10,"reached50":false,"reached100":false,"claimed50":false,"claimed100":false}
            """)!.AsObject();
        // The clone loses "_id" because AddedMessage takes the id as its own argument. _userFields
        // keeps it, as DocumentsOnly deserializes that object whole.
        var fields = (JsonObject)_userFields.DeepClone();
        fields.Remove("_id");
        _client.Inject(_session, new AddedMessage("users", "me", fields));
        var users = _client.GetCollection<BenchUser>("users");
        users.Find().Observe(changed: (_, u, _, _) => _observed += u.highscore);
        // Pumping here handles the added document during setup, so the benchmarks measure changes
        // to a document that is already known.
        _client.Pump();

        _changes = new ChangedMessage[PerFrame];
        for (var i = 0; i < PerFrame; i++)
            _changes[i] = new ChangedMessage("users", "me", new JsonObject { ["highscore"] = 100 + i, ["lastScore"] = i }, null);

        _calls = new MethodCall<int>[PerFrame];
        var answers = new List<DdpMessage>();
        for (var i = 0; i < PerFrame; i++)
        {
            // The call comes first because both answers need its Id. Each call gets a result and
            // an updated message, so ten calls make twenty answers.
            _calls[i] = _client.Call<int>("updateUserScore", i);
            _calls[i].OnResponse += (_, r) => _observed += r;
            answers.Add(new ResultMessage(_calls[i].Id, JsonNode.Parse(i.ToString())));
            answers.Add(new UpdatedMessage([_calls[i].Id]));
        }
        _answers = [.. answers];
    }

    [Benchmark]
    public int FrameOfUserChanges()
    {
        foreach (var m in _changes) _client.Inject(_session, m);
        return _client.Pump();
    }

    [Benchmark]
    public int DocumentsOnly()
    {
        var n = 0;
        foreach (var m in _changes)
        {
            // A JsonNode can have only one parent, so assigning the message's own node would
            // throw; the clone also leaves the message reusable. Highscores run from 100 to 109,
            // so the method returns 1045.
            _userFields["highscore"] = m.Fields!["highscore"]!.DeepClone();
            _userFields["lastScore"] = m.Fields!["lastScore"]!.DeepClone();
            n += System.Text.Json.JsonSerializer.Deserialize<BenchUser>(_userFields, DdpSerializer.Options)!.highscore;
        }
        return n;
    }

    [Benchmark]
    public int FrameOfMethodAnswers()
    {
        // The same calls are answered in every run, so they are rearmed before their answers are
        // injected again.
        foreach (var c in _calls) _client.Rearm(c);
        foreach (var m in _answers) _client.Inject(_session, m);
        return _client.Pump();
    }

    [Benchmark]
    public int EmptyFrame() => _client.Pump();
}
