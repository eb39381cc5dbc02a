/*
 * Checks how CommandLine.TryParse turns arguments into LaunchOptions, and which message it gives
 * when it refuses them. Valid input goes through the Parse helper, which fails the test on an
 * error; refused input calls TryParse directly and looks at the error text. Apart from the script
 * test, which writes a temporary file, the cases need nothing but the argument array.
 */
using Mellowpop;

namespace Mellowpop.Tests.App;

public sealed class CommandLineTests
{
    static LaunchOptions Parse(params string[] args)
    {
        // The parser's error doubles as the assertion message, so an unexpected refusal shows its
        // reason in the test report.
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        return o;
    }

    [Fact]
    public void NoOptionsMeansWindowWithEmbeddedServer()
    {
        var o = Parse();
        // Compares two separate instances, so it relies on LaunchOptions having value equality. An
        // option whose default differs between the parser and the type would fail here.
        Assert.Equal(new LaunchOptions(), o);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Server);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The folder contains a space to show that one argument stays one value and is not split
        // again.
        var o = Parse("--headless", "--frames", "120", "--screenshot", "out/shot.png", "--data-dir", "/tmp/a b",
            "--link", "mellowpop://share?t=7", "--server", "ws://127.0.0.1:4100/websocket");
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/a b", o.DataDir);
        Assert.Equal("mellowpop://share?t=7", o.Link);
        Assert.Equal(new Uri("ws://127.0.0.1:4100/websocket"), o.Server);
        Assert.False(o.Offline);
    }

    /// <summary>
    /// Covers "--name value" and "--name=value", in either order with a switch. "007" is read as
    /// decimal 7, so leading zeros are accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=30", "--offline" }, 30, true)]
    [InlineData(new[] { "--offline", "--frames", "1" }, 1, true)]
    [InlineData(new[] { "--frames", "007" }, 7, false)]
    public void ValuesMayFollowOrBeJoinedWithEquals(string[] args, int frames, bool offline)
    {
        var o = Parse(args);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(offline, o.Offline);
    }

    /// <summary>
    /// The separator may be a small or a capital X.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X1200", 800, 1200)]
    public void WindowSizeIsParsed(string value, int width, int height)
    {
        var o = Parse("--window", value);
        Assert.Equal((width, height), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void AScriptIsReadAndCheckedWhileParsing()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "# flow\nwait-log Logged in\nclick send_btn\n");
            var o = Parse("--script", file);
            Assert.Equal(file, o.ScriptPath);
            Assert.Equal(["Logged in", "send_btn"], o.Script!.Select(s => s.Text));

            File.AppendAllText(file, "press send_btn\n");
            // The script is checked during parsing, so a bad step stops the launch before the app
            // starts.
            Assert.False(CommandLine.TryParse(["--script", file], out _, out var error));
            Assert.Equal($"--script {file}: line 4: unknown step 'press'.", error);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsRecognised(string arg) => Assert.True(Parse(arg).ShowHelp);

    /// <summary>
    /// The expected text is only a part of the message, so wording around it may change. After
    /// "--frames", "--headless" counts as the next option and the value as missing, whereas "-5" is
    /// taken as a value and fails the range check. "99999999999" does not fit a 32-bit integer and
    /// gets the same answer as "ten". A size such as 10x10 has the right form but is still refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "120" }, "Unknown option '120'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-5" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--headless", "--headless" }, "more than once")]
    [InlineData(new[] { "--server", "http://example.org" }, "WebSocket address")]
    [InlineData(new[] { "--server", "not a url" }, "WebSocket address")]
    [InlineData(new[] { "--offline", "--server", "ws://127.0.0.1:4000/websocket" }, "contradict")]
    [InlineData(new[] { "--link", "relative/path" }, "absolute address")]
    [InlineData(new[] { "--link", "file:///etc/passwd" }, "takes an https:// or mellowpop: link")]
    [InlineData(new[] { "--share-base", "ftp://x.example" }, "--share-base needs a web address")]
    [InlineData(new[] { "--share-base", "https://x.example/?t=1" }, "--share-base needs a web address")]
    [InlineData(new[] { "--install-link-handler", "--uninstall-link-handler" }, "contradict")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "not a usable folder")]
    [InlineData(new[] { "--window", "540" }, "--window needs a size")]
    [InlineData(new[] { "--window", "10x10" }, "--window needs a size")]
    [InlineData(new[] { "--window", "-540x960" }, "--window needs a size")]
    [InlineData(new[] { "--script", "/no/such/flow.txt" }, "--script /no/such/flow.txt: cannot read")]
    public void BadCommandLinesGetOneClearMessage(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ServerDbNamesTheEmbeddedCampaignsDatabase() =>
        Assert.Equal("/tmp/c/campaign.db", Parse("--server-db", "/tmp/c/campaign.db").ServerDb);

    /// <summary>
    /// --server-db applies only when the app hosts the campaign itself, so it is refused beside
    /// --server and --offline, in either order. A path ending in '/' names a folder, and one with a
    /// NUL character cannot name a file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server-db", "/tmp/c.db", "--server", "ws://127.0.0.1:4000/websocket" }, "cannot go with --server")]
    [InlineData(new[] { "--offline", "--server-db", "/tmp/c.db" }, "cannot go with --offline")]
    [InlineData(new[] { "--server-db", "/tmp/" }, "not a usable database file")]
    [InlineData(new[] { "--server-db", "a\0b" }, "not a usable database file")]
    public void ServerDbIsRefusedWhereItCannotApply(string[] args, string message)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }
}
