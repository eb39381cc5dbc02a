/*
 * Covers the engine's links to the desktop: which addresses may go to the browser, the clipboard,
 * and files dropped on the window. These services are static, so the engine is reset before and
 * after each test. The failure cases share one rule: a fault in a provider or handler ends up in
 * the error log and does not reach the caller.
 */
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Hosting;

public sealed class DesktopServicesTests : IDisposable
{
    public DesktopServicesTests()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
    }

    public void Dispose() => EngineLoop.ResetAll();

    /// <summary>
    /// Only the decision is tested, so no browser opens. Web and mail schemes pass, while other
    /// schemes, bare paths, option-like text, empty text and null give false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page?x=1", true)]
    [InlineData("http://127.0.0.1:4000/", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/share/applications/evil.desktop", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void BrowserOpensOnlyWebAndMailAddresses(string? url, bool allowed) =>
        Assert.Equal(allowed, SystemBrowser.IsAllowed(url));

    [Fact]
    public void HeadlessClipboardKeepsTextInMemory()
    {
        Assert.Equal("", Clipboard.GetText());
        Clipboard.SetText("Čačak Đurđevak Šumadija Žabljak");
        Assert.Equal("Čačak Đurđevak Šumadija Žabljak", Clipboard.GetText());
        EngineLoop.ResetAll();
        Assert.False(Clipboard.HasText);
    }

    [Fact]
    public void FailingClipboardIsReportedNotThrown()
    {
        var errors = new List<string>();
        Log.Written += (isError, m) => { if (isError) errors.Add(m); };
        Clipboard.provider = new Broken();
        Assert.Equal("", Clipboard.GetText());
        Clipboard.SetText("x");
        // One error comes from the read, which falls back to empty text, and one from the write.
        Assert.Equal(2, errors.Count);
    }

    sealed class Broken : Clipboard.IProvider
    {
        public string GetText() => throw new InvalidOperationException("no owner");
        public void SetText(string text) => throw new InvalidOperationException("no owner");
    }

    [Fact]
    public void DroppedFilesReachEverySubscriberEvenPastAFaultyOne()
    {
        var errors = new List<string>();
        Log.Written += (isError, m) => { if (isError) errors.Add(m); };
        string[]? got = null;
        // The faulty handler is added first on purpose: a plain event call would stop at its
        // exception and never reach the second one.
        DesktopEvents.FilesDropped += p => throw new InvalidOperationException("bad handler");
        DesktopEvents.FilesDropped += p => got = p;
        DesktopEvents.RaiseFilesDropped(["/tmp/a.png"]);
        Assert.Equal(new[] { "/tmp/a.png" }, got);
        Assert.Single(errors);
    }
}
