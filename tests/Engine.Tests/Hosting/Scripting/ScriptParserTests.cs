/*
 * Pins down the step file language: how a line of text becomes a ScriptStep, and how a faulty line
 * becomes a ScriptFormatException. Good lines are compared as whole steps. Bad lines are set
 * inside a small script, so that the reported line number is checked together with the message.
 * The last tests cover what surrounds the steps: comments, blank lines, line endings, the byte
 * order mark and reading from disk.
 */
using System.Numerics;
using System.Text;
using Mellowpop.Engine.Scripting;

namespace Mellowpop.Engine.Tests.Hosting.Scripting;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Fails unless the text gives exactly one step, so a line that is split or dropped is caught
    /// too.
    /// </summary>
    static ScriptStep One(string line) => Assert.Single(ScriptParser.Parse(line));

    /// <summary>
    /// Expected steps compare by value, so a property that a row leaves out must still hold its
    /// default in the parsed step. Some rows rest on blanks: type keeps its trailing spaces, and
    /// paste drops only the one space after the word, so two spaces leave one in the text. In hold
    /// and drag the numbers are taken from the end of the line, after the object name. The step
    /// word ignores case and leading blanks, as the QUIT row shows.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "wait-log Logged in with id", new ScriptStep(1, ScriptStepKind.WaitLog) { Text = "Logged in with id" } },
        { "wait-file /tmp/tour/go 1", new ScriptStep(1, ScriptStepKind.WaitFile) { Text = "/tmp/tour/go 1" } },
        { "wait-log-for 90 updateUserScore 2", new ScriptStep(1, ScriptStepKind.WaitLog) { Seconds = 90, Text = "updateUserScore 2" } },
        { "wait 1.5", new ScriptStep(1, ScriptStepKind.Wait) { Seconds = 1.5f } },
        { "click send_btn", new ScriptStep(1, ScriptStepKind.Click) { Text = "send_btn" } },
        { "click Main Camera", new ScriptStep(1, ScriptStepKind.Click) { Text = "Main Camera" } },
        { "click-at 270 480", new ScriptStep(1, ScriptStepKind.ClickAt) { From = new Vector2(270, 480) } },
        { "hold item:7 0.8", new ScriptStep(1, ScriptStepKind.Hold) { Text = "item:7", Seconds = 0.8f } },
        { "drag place_btn 100 200 0.25", new ScriptStep(1, ScriptStepKind.Drag) { Text = "place_btn", To = new Vector2(100, 200), Seconds = 0.25f } },
        { "drag-at 1 2 3 4 0", new ScriptStep(1, ScriptStepKind.DragAt) { From = new Vector2(1, 2), To = new Vector2(3, 4) } },
        { "wheel 270 480 -2", new ScriptStep(1, ScriptStepKind.Wheel) { From = new Vector2(270, 480), Amount = -2 } },
        { "type Čačak ĆĐŠŽ  ", new ScriptStep(1, ScriptStepKind.Type) { Text = "Čačak ĆĐŠŽ  " } },
        { "paste  ŠIFRA-42", new ScriptStep(1, ScriptStepKind.Paste) { Text = " ŠIFRA-42" } },
        { "key Enter", new ScriptStep(1, ScriptStepKind.Key) { Key = KeyCode.Return } },
        { "key esc", new ScriptStep(1, ScriptStepKind.Key) { Key = KeyCode.Escape } },
        { "key q", new ScriptStep(1, ScriptStepKind.Key) { Key = KeyCode.Q } },
        { "key 7", new ScriptStep(1, ScriptStepKind.Key) { Key = KeyCode.Alpha7 } },
        { "key F12", new ScriptStep(1, ScriptStepKind.Key) { Key = KeyCode.F12 } },
        { "drop codes/qr code.png", new ScriptStep(1, ScriptStepKind.Drop) { Text = "codes/qr code.png" } },
        { "screenshot out/home.png", new ScriptStep(1, ScriptStepKind.Screenshot) { Text = "out/home.png" } },
        { "log # not a comment here", new ScriptStep(1, ScriptStepKind.Log) { Text = "# not a comment here" } },
        { "  QUIT", new ScriptStep(1, ScriptStepKind.Quit) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void EachStepIsRead(string line, ScriptStep expected) => Assert.Equal(expected, One(line));

    /// <summary>
    /// Each row gives a faulty line and a fragment of the message it must cause. Text made only of
    /// blanks counts as missing, although blanks beside real text are kept. Numbers need a decimal
    /// point, and NaN is refused even though .NET can parse it as a float. A time of zero is
    /// refused for wait-log-for, whereas drag-at accepts it.
    /// </summary>
    [Theory]
    [InlineData("clik send_btn", "unknown step 'clik'")]
    [InlineData("click", "click needs an object name")]
    [InlineData("click   ", "click needs an object name")]
    [InlineData("wait", "expected 'wait SECONDS'")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait -1", "seconds cannot be negative")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("wait 1,5", "'1,5' is not a number")]
    [InlineData("click-at 10", "expected 'click-at X Y'")]
    [InlineData("click-at 10 20 30", "expected 'click-at X Y'")]
    [InlineData("hold send_btn", "expected 'hold NAME SECONDS'")]
    [InlineData("drag send_btn 1 2", "expected 'drag NAME X Y SECONDS'")]
    [InlineData("drag-at 1 2 3 4", "expected 'drag-at X1 Y1 X2 Y2 SECONDS'")]
    [InlineData("wheel 1 2 0", "non-zero AMOUNT")]
    [InlineData("type", "type needs the text")]
    [InlineData("type   ", "type needs the text")]
    [InlineData("paste", "paste needs the text")]
    [InlineData("key", "key needs a key name")]
    [InlineData("key Shift", "unknown key 'Shift'")]
    [InlineData("key F13", "unknown key 'F13'")]
    [InlineData("drop", "drop needs a file")]
    [InlineData("screenshot a\0b.png", "not a usable file path")]
    [InlineData("wait-log", "wait-log needs the text")]
    [InlineData("wait-file", "wait-file needs a file")]
    [InlineData("wait-log-for 90", "wait-log-for needs the text")]
    [InlineData("wait-log-for 0 done", "wait-log-for needs a time above 0")]
    [InlineData("wait-log-for soon done", "expected 'wait-log-for SECONDS TEXT'")]
    [InlineData("quit now", "quit takes nothing after it")]
    public void ABadLineNamesItsLineAndTheFault(string line, string fault)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("# flow\n\nlog start\r\n" + line + "\nquit"));
        Assert.Equal(4, e.Line);
        Assert.StartsWith("line 4: ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void CommentsBlankLinesByteOrderMarkAndCarriageReturnsAreSkipped()
    {
        var steps = ScriptParser.Parse("\uFEFF# start\r\n\r\n   # indented comment\r\nwait 1\r\n\t\r\nclick b\r\n");
        Assert.Equal([(4, ScriptStepKind.Wait), (6, ScriptStepKind.Click)], steps.Select(s => (s.Line, s.Kind)));
        Assert.Equal("b", steps[1].Text);
        Assert.Empty(ScriptParser.Parse(""));
    }

    [Fact]
    public void AFileIsReadAsUtf8AndAnUnreadableOneIsAnError()
    {
        var dir = Directory.CreateTempSubdirectory("mellowpop-script-").FullName;
        try
        {
            var good = Path.Combine(dir, "flow.txt");
            // The encoding argument writes a byte order mark, so Load has to strip it to recognise
            // the step word.
            File.WriteAllText(good, "type Đurđevak\n", new UTF8Encoding(true));
            Assert.Equal("Đurđevak", Assert.Single(ScriptParser.Load(good)).Text);

            var latin2 = Path.Combine(dir, "latin2.txt");
            // In UTF-8 the byte 0xA9 can only continue a character, never begin one, so strict
            // decoding must fail here instead of putting in replacement characters.
            File.WriteAllBytes(latin2, [(byte)'t', (byte)'y', (byte)'p', (byte)'e', (byte)' ', 0xA9, 0xE8]);
            var notUtf8 = Assert.Throws<ScriptFormatException>(() => ScriptParser.Load(latin2));
            Assert.Equal(0, notUtf8.Line);
            Assert.Contains("not UTF-8", notUtf8.Message);

            var missing = Assert.Throws<ScriptFormatException>(() => ScriptParser.Load(Path.Combine(dir, "none.txt")));
            Assert.Contains("cannot read", missing.Message);
            // A directory in place of a file also has to surface as the script error type, so
            // callers need to catch only one kind.
            Assert.Throws<ScriptFormatException>(() => ScriptParser.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
