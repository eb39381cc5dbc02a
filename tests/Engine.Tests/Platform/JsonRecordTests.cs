/*
 * Checks JsonRecord, which turns objects into JSON text through their fields and reads such text
 * back. The nested types at the top are the sample data: Everything gathers the field kinds that
 * matter, TransferData and WithStruct cover nested arrays and structs. Tests either compare the
 * exact text from ToJson, or read text with FromJson or FromJsonOverwrite and look at the fields.
 * Malformed or unfitting text is expected to end in an ArgumentException.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class JsonRecordTests
{
    public class BuildingTransferData
    {
        public string _id = "";
        public int count;
    }

    public class TransferData
    {
        public BuildingTransferData[] buildingIds = [];
        public string userId = "";
    }

    /// <summary>
    /// C is 7 rather than 2, so output by value can be told from output by position.
    /// </summary>
    public enum Kind { A, B, C = 7 }

    public class Base
    {
        public int baseField = 1;
    }

    /// <summary>
    /// Initial values are mostly not zero, so a test can tell a field left alone from one reset to
    /// zero. When a field is added here, the exact text expected in
    /// FieldsOfBaseClassesComeFirstAndUnwritableMembersAreSkipped may have to change too.
    /// </summary>
    public class Everything : Base
    {
        public int z = 3;
        public bool flag = true;
        public float f = 1.5f;
        public double d;
        public long big;
        public string? text = "x";
        public Kind kind = Kind.C;
        public Vector3 v = new(1, 2, 3);
        public Quaternion q = Quaternion.Identity;
        public Vector2 v2;
        public List<int> list = new() { 1, 2 };
        public Everything? child;
        public int Property { get; set; } = 99;
        public readonly int readOnly = 5;
        [NonSerialized] public int skipped = 6;
        public Dictionary<string, int> dict = new();
        public object? anything;
        public byte small;
    }

    public struct Point
    {
        public int x, y;
    }

    public class WithStruct
    {
        public Point p;
        public Point[] ps = [];
    }

    [Fact]
    public void CompactOutputFollowsDeclaredFieldOrderWithoutWhiteSpace()
    {
        var t = new TransferData { buildingIds = [new BuildingTransferData { _id = "b1", count = 2 }], userId = "u" };
        Assert.Equal("""{"buildingIds":[{"_id":"b1","count":2}],"userId":"u"}""", JsonRecord.ToJson(t));
    }

    [Fact]
    public void FieldsOfBaseClassesComeFirstAndUnwritableMembersAreSkipped()
    {
        var json = JsonRecord.ToJson(new Everything());
        // Property, readOnly, skipped, dict and anything are missing from this text, yet small,
        // declared after them, is there. A null child is written as null, not left out.
        Assert.Equal(
            """{"baseField":1,"z":3,"flag":true,"f":1.5,"d":0,"big":0,"text":"x","kind":7,"v":{"x":1,"y":2,"z":3},"q":{"x":0,"y":0,"z":0,"w":1},"v2":{"x":0,"y":0},"list":[1,2],"child":null,"small":0}""",
            json);
    }

    [Fact]
    public void PrettyOutputIndentsFourSpaces()
    {
        var json = JsonRecord.ToJson(new BuildingTransferData { _id = "Č", count = 1 }, true);
        // Line breaks are normalised so that the check holds whichever line ending the platform
        // gives.
        Assert.Equal("{\n    \"_id\": \"Č\",\n    \"count\": 1\n}", json.Replace("\r\n", "\n"));
    }

    [Fact]
    public void ARoundTripRestoresEveryWrittenField()
    {
        // Values sit at the edges of their types, such as int.MaxValue, long.MinValue and 255 for
        // a byte. 0.1f has no exact binary form, so a lossy number format would show up.
        var e = new Everything
        {
            baseField = -4, z = int.MaxValue, flag = false, f = 0.1f, d = 1e300, big = long.MinValue, text = "a\"b\\c\n",
            kind = Kind.B, v = new Vector3(-1, 0.25f, 9), q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), v2 = new Vector2(5, 6),
            list = new() { 3 }, child = new Everything { z = 42, child = null }, small = 255,
        };
        var back = JsonRecord.FromJson<Everything>(JsonRecord.ToJson(e));
        // Everything has no value equality, so the two texts are compared instead. A field lost in
        // writing would be missing from both, which is why some fields are also checked directly
        // below.
        Assert.Equal(JsonRecord.ToJson(e), JsonRecord.ToJson(back));
        Assert.Equal(0.1f, back.f);
        Assert.Equal(42, back.child!.z);
        Assert.Null(back.child.child);
    }

    [Fact]
    public void MissingKeysLeaveDefaultsAndUnknownKeysAreIgnored()
    {
        // v starts as (1, 2, 3) and the text names only y, so it must end as (1, 7, 3).
        var e = JsonRecord.FromJson<Everything>("""{"z":10,"unknown":{"deep":[1,2,3]},"v":{"y":7},"Property":5}""");
        Assert.Equal(10, e.z);
        Assert.Equal(1, e.baseField);
        Assert.Equal("x", e.text);
        Assert.Equal(new Vector3(1, 7, 3), e.v); // missing members keep the initial value too
        Assert.Equal(99, e.Property);
        var t = JsonRecord.FromJson<TransferData>("{}");
        Assert.Empty(t.buildingIds);
        Assert.Equal("", t.userId);
    }

    [Fact]
    public void OverwriteKeepsFieldsTheTextDoesNotName()
    {
        var e = new Everything { z = 1, text = "keep", child = new Everything { z = 5, f = 9 } };
        // The existing child is filled in, not replaced: its f stays 9, whereas a new Everything
        // would have 1.5.
        JsonRecord.FromJsonOverwrite("""{"z":2,"child":{"z":6}}""", e);
        Assert.Equal(2, e.z);
        Assert.Equal("keep", e.text);
        Assert.Equal(6, e.child!.z);
        Assert.Equal(9, e.child.f);
        // A struct is passed as a copy, so the caller could not see the fields written to it; the
        // call must throw instead.
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJsonOverwrite("{}", new Point()));
    }

    [Fact]
    public void StructsNullsEnumsAndSpecialNumbersRead()
    {
        var w = JsonRecord.FromJson<WithStruct>("""{"p":{"x":1,"y":2},"ps":[{"x":3},{"y":4}]}""");
        Assert.Equal(new Point { x = 1, y = 2 }, w.p);
        // Members the text leaves out of an array element are zero: the first point is (3, 0), the
        // second (0, 4).
        Assert.Equal(new[] { new Point { x = 3 }, new Point { y = 4 } }, w.ps);
        // Enums are written as numbers but can also be read by name. Integer fields take 2.0 and
        // 1e3 because these are whole numbers; 1.5 is refused in BadTextFailsWithAnArgumentError.
        var e = JsonRecord.FromJson<Everything>("""{"text":null,"list":null,"kind":"A","f":"NaN","d":"-Infinity","z":2.0,"big":1e3}""");
        Assert.Null(e.text);
        Assert.Null(e.list);
        Assert.Equal(Kind.A, e.kind);
        Assert.True(float.IsNaN(e.f));
        Assert.Equal(double.NegativeInfinity, e.d);
        Assert.Equal(2, e.z);
        Assert.Equal(1000, e.big);
        // JSON has no number form for infinity, so it is written as a string and must read back
        // from that string.
        var nan = JsonRecord.ToJson(new Everything { f = float.PositiveInfinity });
        Assert.Contains("\"f\":\"Infinity\"", nan);
        Assert.Equal(float.PositiveInfinity, JsonRecord.FromJson<Everything>(nan).f);
    }

    /// <summary>
    /// The first rows are empty, cut short or otherwise not valid JSON; then come valid texts whose
    /// root is no object. The rest are objects with a value that does not fit its field: 1e20 is
    /// beyond int, and 300 is beyond the 255 a byte can hold.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"z\":1,}")]
    [InlineData("{\"z\":1} trailing")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"z\":\"seven\"}")]
    [InlineData("{\"z\":1.5}")]
    [InlineData("{\"z\":1e20}")]
    [InlineData("{\"small\":300}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"kind\":\"Nope\"}")]
    [InlineData("{\"list\":{}}")]
    [InlineData("{\"v\":[1,2,3]}")]
    [InlineData("{\"child\":5}")]
    public void BadTextFailsWithAnArgumentError(string json)
    {
        // ThrowsAny also accepts types derived from ArgumentException, while Throws, used in the
        // other tests, wants exactly that type.
        var e = Assert.ThrowsAny<ArgumentException>(() => JsonRecord.FromJson<Everything>(json));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void ErrorsNameTheFieldThatDidNotFit()
    {
        var e = Assert.Throws<ArgumentException>(() => JsonRecord.FromJson<TransferData>("""{"buildingIds":[{"_id":"a"},{"count":"x"}]}"""));
        // The index counts from zero: element 0 is fine, and the text "x" for an int sits in
        // element 1.
        Assert.Contains("buildingIds[1].count", e.Message);
    }

    [Fact]
    public void NullGivesTheEmptyTextAndCyclesAreRefused()
    {
        Assert.Equal("", JsonRecord.ToJson(null));
        var loop = new Everything();
        // The object is its own child, so a writer that did not check for cycles would recurse
        // without end.
        loop.child = loop;
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(loop));
        // A dictionary as the root is refused, although one held in a field is just left out. An
        // array is accepted as the root.
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(new Dictionary<string, int>()));
        Assert.Equal("[1,2]", JsonRecord.ToJson(new[] { 1, 2 }));
        Assert.Equal(new[] { 1, 2 }, JsonRecord.FromJson<int[]>("[1,2]"));
    }
}
