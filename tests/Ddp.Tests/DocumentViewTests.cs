/*
 * Checks DocumentView, which remembers the fields last set for each collection and id, and the
 * DocumentFields snapshots it compares. The first Set of a document answers with an AddedMessage,
 * later ones with a ChangedMessage holding the differences, or null when there are none. Remove,
 * RemoveCollection and Clear answer with RemovedMessages and make the view forget those documents.
 * The remaining tests hold snapshots read from UTF-8 text, alone or against a previous snapshot,
 * to the same content and differences.
 */
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.Ddp.Tests;

public class DocumentViewTests
{
    /// <summary>
    /// The text must be a JSON object; AsObject throws for an array or a plain value.
    /// </summary>
    private static DocumentFields Doc(string json) => DocumentFields.From(JsonNode.Parse(json)!.AsObject());

    [Fact]
    public void First_set_adds_without_id_field()
    {
        var view = new DocumentView();
        // The id travels in the message itself, so "_id" is left out of the fields.
        var m = Assert.IsType<AddedMessage>(view.Set("users", "u", Doc("""{"_id":"u","a":1,"b":[1,2]}""")));
        Assert.Equal("""{"a":1,"b":[1,2]}""", m.Fields!.ToJsonString());
        Assert.True(view.Contains("users", "u"));
    }

    [Fact]
    public void Later_sets_send_only_the_differences()
    {
        var view = new DocumentView();
        view.Set("users", "u", Doc("""{"a":1,"b":[1,2],"c":"x"}"""));

        // The same values in another order are no difference, so there is nothing to send and Set
        // returns null.
        Assert.Null(view.Set("users", "u", Doc("""{"c":"x","a":1,"b":[1,2]}""")));

        // "a" is equal and left out, "b" is sent as a whole array though only its second element
        // differs, "d" is new, and "c" is missing from the new snapshot and so is listed as
        // cleared.
        var changed = Assert.IsType<ChangedMessage>(view.Set("users", "u", Doc("""{"a":1,"b":[1,3],"d":true}""")));
        Assert.Equal("""{"b":[1,3],"d":true}""", changed.Fields!.ToJsonString());
        Assert.Equal(["c"], changed.Cleared!);

        // With nothing added or altered, Fields is null, not an empty object.
        var clearOnly = Assert.IsType<ChangedMessage>(view.Set("users", "u", Doc("""{"a":1,"b":[1,3]}""")));
        Assert.Null(clearOnly.Fields);
        Assert.Equal(["d"], clearOnly.Cleared!);
    }

    [Fact]
    public void Remove_and_clear_send_removed_for_what_was_there()
    {
        var view = new DocumentView();
        view.Set("a", "1", DocumentFields.Empty);
        view.Set("a", "2", DocumentFields.Empty);
        view.Set("b", "1", DocumentFields.Empty);

        // Of a/1, a/2 and b/1, this takes a/1; a second removal finds nothing and gives null.
        // RemoveCollection then takes b/1, which leaves only a/2 for Clear to report.
        Assert.Equal(new RemovedMessage("a", "1"), view.Remove("a", "1"));
        Assert.Null(view.Remove("a", "1"));
        Assert.Equal([new RemovedMessage("b", "1")], view.RemoveCollection("b"));
        Assert.Equal([new RemovedMessage("a", "2")], view.Clear());
        Assert.Equal(0, view.Count);
        // The cleared view no longer knows a/2, so the same document counts as added again.
        Assert.IsType<AddedMessage>(view.Set("a", "2", DocumentFields.Empty));
    }

    [Fact]
    public void Shared_snapshots_serve_many_views()
    {
        var shared = Doc("""{"name":"Kiosk","index":0}""");
        var views = Enumerable.Range(0, 3).Select(_ => new DocumentView()).ToList();
        // One snapshot instance goes to three views. Each keeps its own record of what was sent,
        // so each announces the document once and then stays silent.
        Assert.All(views, v => Assert.IsType<AddedMessage>(v.Set("Buildings", "k", shared)));
        Assert.All(views, v => Assert.Null(v.Set("Buildings", "k", shared)));
    }

    [Fact]
    public void Snapshots_from_utf8_text_match_snapshots_from_a_tree()
    {
        // Covers letters outside ASCII, a fraction, a null inside a list, nested objects and an
        // empty array, where the two ways of reading could drift apart.
        const string json = """{"_id":"u","name":"Čačak","n":1.5,"list":[{"a":[1,2]},null],"o":{"x":true},"e":[]}""";
        var fromText = DocumentFields.FromUtf8Json(System.Text.Encoding.UTF8.GetBytes(json));
        var fromTree = Doc(json);
        Assert.Equal(fromTree.Names, fromText.Names);
        foreach (var name in fromTree.Names) Assert.Equal(fromTree.GetText(name), fromText.GetText(name));
        Assert.Null(fromTree.DiffTo(fromText).Changed);
        // A document has to be an object, so a top-level array is refused with a JsonException.
        Assert.Throws<System.Text.Json.JsonException>(() => DocumentFields.FromUtf8Json("[1]"u8));
    }

    // A snapshot taken against the previous one reads as one taken alone, whatever the fields did.
    [Theory]
    [InlineData("""{"a":1,"b":2}""", """{"_id":"u","a":1,"b":3}""")]
    [InlineData("""{"a":1,"b":2}""", """{"b":2,"a":1}""")]
    [InlineData("""{"a":1,"b":2,"c":3}""", """{"a":1,"b":2}""")]
    [InlineData("""{"a":1,"b":2}""", """{"a":1,"b":2,"c":3,"d":4,"e":5,"f":6,"g":7,"h":8,"i":9}""")]
    [InlineData("""{"a":1,"b":2}""", """{"a":1,"x":2}""")]
    [InlineData("""{"a":1}""", """{}""")]
    [InlineData("""{}""", """{"a":1,"_id":"u"}""")]
    public void Snapshots_taken_against_a_previous_one_equal_fresh_ones(string before, string after)
    {
        // "fresh" is read without the previous snapshot and serves as the reference for "next".
        // The rows alter a value, reorder, drop, add many, rename, empty the document and start
        // from an empty one.
        var previous = DocumentFields.FromUtf8Json(System.Text.Encoding.UTF8.GetBytes(before));
        var next = DocumentFields.FromUtf8Json(System.Text.Encoding.UTF8.GetBytes(after), previous);
        var fresh = DocumentFields.FromUtf8Json(System.Text.Encoding.UTF8.GetBytes(after));
        Assert.Equal(fresh.Names, next.Names);
        foreach (var name in fresh.Names) Assert.Equal(fresh.GetText(name), next.GetText(name));
        Assert.Equal(previous.DiffTo(fresh).Cleared, previous.DiffTo(next).Cleared);
        // Changed is null when no field was added or altered, as in the reordered row, hence the
        // null-conditional calls.
        Assert.Equal(previous.DiffTo(fresh).Changed?.ToJsonString(), previous.DiffTo(next).Changed?.ToJsonString());
    }

    [Fact]
    public void Messages_from_a_view_serialise_like_messages_built_by_hand()
    {
        var view = new DocumentView();
        var added = view.Set("users", "u", Doc("""{"a":"Ž","b":[1,{"c":null}]}"""))!;
        // The whole text is compared, so member order and the unescaped or escaped form of "Ž"
        // must match too.
        Assert.Equal(new AddedMessage("users", "u", JsonNode.Parse("""{"a":"Ž","b":[1,{"c":null}]}""")!.AsObject()).Serialize(), added.Serialize());
        var changed = view.Set("users", "u", Doc("""{"a":"Ž","b":[2]}"""))!;
        Assert.Equal("""{"msg":"changed","collection":"users","id":"u","fields":{"b":[2]}}""", changed.Serialize());
        var cleared = view.Set("users", "u", Doc("""{"b":[2]}"""))!;
        // A change that only clears has no "fields" member at all.
        Assert.Equal("""{"msg":"changed","collection":"users","id":"u","cleared":["a"]}""", cleared.Serialize());
    }
}
