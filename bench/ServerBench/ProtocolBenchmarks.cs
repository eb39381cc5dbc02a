/*
 * Measures parsing, snapshotting, diffing and serializing of DDP data on fixed input. Setup builds
 * one user document and derives from it two snapshots, its UTF-8 text and a view that holds the
 * first snapshot. The diff benchmark is the one that changes shared state: it swaps the snapshots
 * in the view.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Mellowpop.Ddp;

namespace Mellowpop.ServerBench;

/// <summary>The per-message costs on the server's hot path.</summary>
[MemoryDiagnoser]
public class ProtocolBenchmarks
{
    private const string MethodFrame = """{"msg":"method","method":"updateUserScore","params":[1234],"id":"42"}""";
    private DocumentFields _before = null!;
    private DocumentFields _after = null!;
    private JsonObject _user = null!;
    private byte[] _userUtf8 = null!;
    private DocumentView _view = null!;
    private bool _toggle;

    [GlobalSetup]
    public void Setup()
    {
        _user = new JsonObject
        {
            ["_id"] = DdpId.New(), ["username"] = "u",
            ["inventory"] = new JsonArray(Enumerable.Range(0, 12).Select(i => (JsonNode)new JsonObject { ["_id"] = DdpId.New(), ["count"] = i }).ToArray()),
            ["usedBuildings"] = new JsonArray(Enumerable.Range(0, 30).Select(i => (JsonNode)new JsonObject
            {
                ["_id"] = DdpId.New(), ["position"] = new JsonObject { ["x"] = i, ["y"] = 0, ["z"] = i },
                ["rotation"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0, ["w"] = 1 }, ["locked"] = false,
            }).ToArray()),
            ["highscore"] = 10, ["thresholdIndexes"] = new JsonArray(), ["lastScore"] = 3,
            ["reached50"] = false, ["reached100"] = false, ["claimed50"] = false, ["claimed100"] = false,
        };
        _before = DocumentFields.From(_user);
        // Cloned so that _user keeps its highscore of 10; this field is the only difference
        // between the two snapshots.
        var changed = _user.DeepClone().AsObject();
        changed["highscore"] = 11;
        _after = DocumentFields.From(changed);
        _userUtf8 = System.Text.Encoding.UTF8.GetBytes(_user.ToJsonString());
        _view = new DocumentView();
        // The view starts with _before, so the first diff, which sets _after, already finds a
        // change.
        _view.Set("users", "u", _before);
    }

    [Benchmark]
    public DdpParseResult ParseMethodFrame() => DdpMessage.Parse(MethodFrame);

    [Benchmark]
    public DocumentFields SnapshotUserDocument() => DocumentFields.From(_user);

    [Benchmark]
    public DocumentFields SnapshotFromUtf8SharingUnchanged() => DocumentFields.FromUtf8Json(_userUtf8, _before);

    [Benchmark]
    public DdpMessage? DiffOneChangedField()
    {
        // Alternating makes each call differ from the one before in highscore; setting the same
        // snapshot again would leave nothing to diff.
        _toggle = !_toggle;
        return _view.Set("users", "u", _toggle ? _after : _before);
    }

    [Benchmark]
    public byte[] SerializeChanged() => new ChangedMessage("users", "u", new JsonObject { ["highscore"] = 11 }, null).SerializeToUtf8Bytes();
}
