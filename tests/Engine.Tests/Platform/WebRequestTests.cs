/*
 * Checks WebRequest against a real loopback server, TinyHttpServer, and against local files. A
 * request does its I/O in a background task, but its result, progress and completed event change
 * on the main thread when host.Step runs a frame. Tests therefore wait for the task first and then
 * step, which Settle does in one call; some look at the state between the two. Timeouts run on
 * engine time and are driven with StepFrames.
 */
using System.Text;

namespace Mellowpop.Engine.Tests;

public sealed class WebRequestTests : HeadlessTest
{
    readonly TinyHttpServer server = new();
    /// <summary>
    /// Taken while the test object is built, on the same thread that then runs the test method and
    /// its host.Step calls.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>Waits for the background work (real I/O), then runs the frame that takes its result in.</summary>
    void Settle(WebRequest r)
    {
        // The order matters: a step taken before the task has finished would leave the request in
        // progress.
        WaitForBackground(r);
        host.Step();
    }

    /// <summary>
    /// Needs a request that has been sent, since work is read here without a null check. The 20
    /// seconds are only an upper limit to keep a stuck request from hanging the run.
    /// </summary>
    static void WaitForBackground(WebRequest r) =>
        Assert.True(r.work!.Wait(TimeSpan.FromSeconds(20)), "the request never finished");

    [Fact]
    public void ASuccessfulGetIsSeenOnTheMainThreadAtTheNextPoll()
    {
        server.Reply("/ok", 200, "OK", "zdravo Čačak");
        var r = WebRequest.Get(server.Url("/ok"));
        var op = r.SendWebRequest();
        int calls = 0, thread = -1;
        op.completed += o => { calls++; thread = Environment.CurrentManagedThreadId; Assert.Same(r, o.webRequest); };
        WaitForBackground(r);
        // The background task has finished, yet nothing may be visible until a frame has run.
        Assert.False(r.isDone);
        Assert.Equal(WebRequestResult.InProgress, r.result);
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("zdravo Čačak", r.text);
        Assert.Equal("zdravo Čačak", r.downloadHandler.text);
        Assert.Equal(Encoding.UTF8.GetBytes("zdravo Čačak"), r.data);
        // The server sends "Content-Type", so the header lookup must ignore case.
        Assert.Equal("text/plain; charset=utf-8", r.GetResponseHeader("content-type"));
        Assert.Equal((1, mainThread), (calls, thread));
        // Another frame must not raise completed a second time.
        host.Step();
        Assert.Equal(1, calls);
        // A handler added after the end is called at once, which takes the count from 1 to 2
        // without a step.
        op.completed += _ => calls++;
        Assert.Equal(2, calls);
        // A request object can be sent only once.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
    }

    [Fact]
    public void AnHttpErrorIsAProtocolErrorWithItsBody()
    {
        server.Reply("/missing", 404, "Not Found", "nope");
        var r = WebRequest.Get(server.Url("/missing"));
        r.SendWebRequest();
        Settle(r);
        // The server did answer, so the code and the body stay readable although the result is an
        // error.
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.Equal(404, r.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("nope", r.text);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Binding to port 0 and closing again yields a port number on which nothing should be
        // listening.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var r = WebRequest.Get($"http://127.0.0.1:{port}/");
        r.SendWebRequest();
        Settle(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Cannot connect to destination host", r.error);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("", r.text);
    }

    [Fact]
    public void ProgressIsHalfAtTheAnswerAndRisesWithTheBody()
    {
        // Holds the server's handler between the two halves of the body, so the test can look at a
        // half-finished download.
        var release = new TaskCompletionSource();
        server.Route("/slow", async (s, ct) =>
        {
            // The header announces 10 bytes but only 5 are sent for now.
            await TinyHttpServer.Write(s, TinyHttpServer.Head(200, "OK", 10) + "hello", ct);
            await release.Task.WaitAsync(ct);
            await TinyHttpServer.Write(s, "world", ct);
        });
        var r = WebRequest.Get(server.Url("/slow"));
        var op = r.SendWebRequest();
        Assert.Equal(0f, op.progress);
        // Progress cannot be waited for, as it moves only with a frame; BackgroundReceived shows
        // the bytes as they arrive.
        Assert.True(SpinWait.SpinUntil(() => r.BackgroundReceived >= 5, TimeSpan.FromSeconds(20)));
        Assert.Equal(0f, op.progress);
        host.Step();
        // The answer itself counts for half and the body for the other half: 5 of 10 bytes give
        // 0.5 + 0.5 × 0.5 = 0.75.
        Assert.Equal(0.75f, op.progress, 3);
        Assert.Equal(0.5f, r.downloadProgress, 3);
        Assert.Equal(5ul, r.downloadedBytes);
        Assert.False(op.isDone);
        release.SetResult();
        Settle(r);
        Assert.Equal("helloworld", r.text);
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public void ATimeoutCountsEngineSecondsAndEndsTheRequestOnce()
    {
        // Sends nothing and ends only when its token is cancelled.
        server.Route("/hang", (s, ct) => Task.Delay(Timeout.Infinite, ct));
        var r = WebRequest.Get(server.Url("/hang"));
        r.timeout = 1;
        int calls = 0;
        r.SendWebRequest().completed += _ => calls++;
        // After 59 frames the one-second timeout has not passed, after 61 it has, which fits
        // frames of about 1/60 second. Real time plays no part, so the test does not have to wait
        // a second.
        host.StepFrames(59);
        Assert.False(r.isDone);
        host.StepFrames(2);
        Assert.True(r.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal("Request timeout", r.error);
        host.StepFrames(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AbortAndDisposeEndARunningRequestAtOnce()
    {
        server.Route("/hang", (s, ct) => Task.Delay(Timeout.Infinite, ct));
        var r = WebRequest.Get(server.Url("/hang"));
        int calls = 0;
        r.SendWebRequest().completed += _ => calls++;
        host.Step();
        // Abort finishes the request and raises completed within the call, without waiting for a
        // frame.
        r.Abort();
        Assert.True(r.isDone);
        Assert.Equal("Request aborted", r.error);
        Assert.Equal(1, calls);
        // Lets the cancelled task finish and a frame run, to show that its late outcome does not
        // replace the abort error.
        WaitForBackground(r);
        host.Step();
        Assert.Equal("Request aborted", r.error);

        var d = WebRequest.Get(server.Url("/hang"));
        d.SendWebRequest();
        // Disposing a running request must also take it off the active list, which is empty
        // afterwards.
        d.Dispose();
        Assert.True(d.isDone);
        Assert.Equal(0, WebRequests.ActiveCount);
    }

    /// <summary>
    /// The first row is no absolute address; the other two parse but have a scheme that is not
    /// supported. The failure is reported through the result after a frame, just like a network
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://example.invalid/x", "Unsupported protocol")]
    [InlineData("javascript:alert(1)", "Unsupported protocol")]
    public void UnusableAddressesFailAtTheNextFrameWithoutThrowing(string url, string expected)
    {
        var r = WebRequest.Get(url);
        var op = r.SendWebRequest();
        Assert.False(op.isDone);
        host.Step();
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.Equal(expected, r.error);
    }

    [Fact]
    public void LocalFilesReadAsPathsOrFileAddresses()
    {
        var dir = Directory.CreateTempSubdirectory("mellowpop-web-");
        try
        {
            var path = Path.Combine(dir.FullName, "nav_data.json");
            File.WriteAllText(path, "{\"grid\":[]}");
            // The same file is read once by its plain path and once by its file address.
            foreach (var url in new[] { path, new Uri(path).AbsoluteUri })
            {
                var r = WebRequest.Get(url);
                r.SendWebRequest();
                Settle(r);
                Assert.Equal(WebRequestResult.Success, r.result);
                Assert.Equal("{\"grid\":[]}", r.text);
            }
            var missing = WebRequest.Get(Path.Combine(dir.FullName, "none.json"));
            missing.SendWebRequest();
            Settle(missing);
            Assert.Equal(WebRequestResult.ConnectionError, missing.result);
            Assert.Equal("", missing.text);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AFaultyCompletionHandlerIsLogged()
    {
        server.Reply("/ok", 200, "OK", "x");
        var r = WebRequest.Get(server.Url("/ok"));
        // The exception is thrown while a frame runs; it must land in errors rather than escape
        // from host.Step, and the request must still count as done.
        r.SendWebRequest().completed += _ => throw new InvalidOperationException("handler fault");
        Settle(r);
        Assert.True(r.isDone);
        Assert.Contains(errors, e => e.Contains("handler fault"));
    }
}
