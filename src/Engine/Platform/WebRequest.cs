/*
 * Runs one GET or file read on a worker task and hands the result to the main thread.
 * SendWebRequest registers the request and starts Fetch or ReadFile, which count bytes in received
 * and leave a single Outcome; they write no public property. Poll picks the Outcome up, or makes
 * one on timeout, and Finish copies it into the properties and raises completion. Abort goes
 * straight to Finish, and since only the first Finish counts, a late Outcome is ignored.
 */
using System.Net;
using System.Text;

namespace Mellowpop.Engine;

/// <summary>
/// An HTTP(S) GET, or a read of a local file (file:// or an absolute path), done in the background.
/// What the main thread sees (progress, done, result, body) changes only when the frame loop polls,
/// once per frame before the callbacks, so completion is always observed on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Answers larger than this fail with <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public const long MaxResponseBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Published through one volatile reference, so Poll gets status, body and headers together and
    /// cannot see half a result.
    /// </summary>
    sealed record Outcome(WebRequestResult Result, string? Error, long Code, byte[]? Data, Dictionary<string, string>? Headers);

    // Written by the background task, read by the poll.
    long received, total = -1;
    /// <summary>
    /// Set once the headers have arrived or the file is open; from then on Poll counts progress
    /// from 0.5.
    /// </summary>
    volatile bool answered;
    volatile Outcome? outcome;

    readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    Dictionary<string, string>? responseHeaders;
    CancellationTokenSource? cancel;
    WebRequestAsyncOperation? operation;
    float sentAt;
    string? textCache;

    internal Task? work;

    WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url) => new(url ?? throw new ArgumentNullException(nameof(url)));

    public string url { get; }
    public string method => "GET";

    /// <summary>Seconds to wait for the request to finish, by the engine clock; 0 waits without limit.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>Why it failed, or null.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status, 0 before an answer or when there was none.</summary>
    public long responseCode { get; private set; }
    /// <summary>Fraction of the body received (0 when its length is unknown, 1 when done).</summary>
    public float downloadProgress { get; private set; }
    public ulong downloadedBytes { get; private set; }
    internal float progress { get; private set; }

    /// <summary>The body, also for HTTP errors; null before it arrived.</summary>
    public byte[]? data { get; private set; }
    /// <summary>The body as UTF-8 text; empty before it arrived.</summary>
    public string text => textCache ??= data == null ? "" : DecodeText(data);
    public DownloadHandler downloadHandler => new(this);

    internal long BackgroundReceived => Interlocked.Read(ref received);

    public void SetRequestHeader(string name, string value)
    {
        // The worker enumerates requestHeaders without a lock, so the dictionary must not change
        // after sending.
        if (operation != null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        requestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) =>
        responseHeaders != null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public Dictionary<string, string>? GetResponseHeaders() => responseHeaders == null ? null : new(responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; a request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (operation != null) throw new InvalidOperationException("A web request can be sent only once.");
        operation = new WebRequestAsyncOperation(this);
        sentAt = Time.unscaledTime;
        WebRequests.Track(this);
        if (!TryParse(url, out var uri, out var problem))
        {
            // A bad URL is not thrown: it waits in outcome for the next Poll, so the caller can
            // still attach to the returned operation before it completes.
            outcome = new Outcome(WebRequestResult.ConnectionError, problem, 0, null, null);
            return operation;
        }
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        // The token goes to the work, not to Task.Run, so the task starts regardless and handles
        // cancellation itself.
        work = Task.Run(() => uri!.IsFile ? ReadFile(uri.LocalPath, token) : Fetch(uri, token), CancellationToken.None);
        return operation;
    }

    /// <summary>Stops the request; it finishes at once with "Request aborted".</summary>
    public void Abort()
    {
        if (operation == null || isDone) return;
        cancel?.Cancel();
        // Completion is raised inside this call, not at the next poll.
        Finish(new Outcome(WebRequestResult.ConnectionError, "Request aborted", 0, null, null));
    }

    /// <summary>Aborts a request still running and lets go of it.</summary>
    public void Dispose()
    {
        Abort();
        WebRequests.Untrack(this);
        cancel?.Dispose();
        cancel = null;
    }

    static bool TryParse(string url, out Uri? uri, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            problem = "Malformed URL";
            return false;
        }
        if (uri.Scheme is "http" or "https" or "file") return true;
        problem = "Unsupported protocol";
        return false;
    }

    /// <summary>Called once per frame on the main thread.</summary>
    internal void Poll()
    {
        if (isDone) return;
        var o = outcome;
        // An answer already there wins over the timeout. The small tolerance absorbs float
        // rounding in the clock: with timeout 5, an elapsed 4.99995 counts as 5.
        if (o == null && timeout > 0 && Time.unscaledTime - sentAt >= timeout - 1e-4f)
        {
            cancel?.Cancel();
            o = new Outcome(WebRequestResult.ConnectionError, "Request timeout", 0, null, null);
        }
        if (o != null)
        {
            Finish(o);
            return;
        }
        long got = Interlocked.Read(ref received), all = Interlocked.Read(ref total);
        downloadedBytes = (ulong)got;
        // With 250 of 1000 bytes, downloadProgress is 0.25 and progress 0.625. An unknown length
        // (-1) or an empty body keeps the fraction at 0, so progress rests at 0.5 until Finish.
        downloadProgress = all > 0 ? Math.Clamp((float)got / all, 0, 1) : 0;
        progress = answered ? 0.5f + 0.5f * downloadProgress : 0;
    }

    void Finish(Outcome o)
    {
        if (isDone) return;
        // Set before completion is raised, so a handler that calls Abort or Dispose does not
        // finish the request twice.
        isDone = true;
        result = o.Result;
        error = o.Error;
        responseCode = o.Code;
        data = o.Data;
        responseHeaders = o.Headers;
        // Reading text before the body arrived caches an empty string, which must not outlive this
        // point.
        textCache = null;
        // Without a body the count from the last poll stays, though both progress values go to 1
        // even on failure.
        if (data != null) downloadedBytes = (ulong)data.Length;
        downloadProgress = 1;
        progress = 1;
        WebRequests.Untrack(this);
        // Last, so handlers find the properties final and the request already untracked.
        operation?.RaiseCompleted();
    }

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        // GetString would keep the three-byte mark as a leading U+FEFF in the text.
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // ---- background ----

    async Task Fetch(Uri uri, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (k, v) in requestHeaders) message.Headers.TryAddWithoutValidation(k, v);
            // Returns once the headers are in and leaves the body to be streamed; buffered whole,
            // it could not be counted or cut off by ReadAll as it arrives.
            using var response = await WebRequests.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            // Content-Type and Content-Length live in this second collection, so both loops are
            // needed.
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            Interlocked.Exchange(ref total, response.Content.Headers.ContentLength ?? -1);
            answered = true;
            long code = (long)response.StatusCode;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = await ReadAll(stream, token).ConfigureAwait(false);
            if (body == null)
            {
                outcome = new Outcome(WebRequestResult.DataProcessingError, "Response too large", code, null, headers);
                return;
            }
            // An error status keeps its body and headers. TrimEnd drops the space left when there
            // is no reason phrase, giving "HTTP/2.0 404".
            outcome = code >= 400
                ? new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd(), code, body, headers)
                : new Outcome(WebRequestResult.Success, null, code, body, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (HttpRequestException e)
        {
            string text = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                _ => e.Message,
            };
            outcome = new Outcome(WebRequestResult.ConnectionError, text, 0, null, null);
        }
        catch (Exception e)
        {
            // Also takes cancellations this request's token did not ask for, such as the client's
            // own timeout. Its own are swallowed above without an outcome, as Abort and the
            // timeout in Poll supply theirs.
            outcome = new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null, null);
        }
    }

    async Task ReadFile(string path, CancellationToken token)
    {
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 16384, useAsync: true);
            Interlocked.Exchange(ref total, stream.Length);
            answered = true;
            var body = await ReadAll(stream, token).ConfigureAwait(false);
            outcome = body == null
                ? new Outcome(WebRequestResult.DataProcessingError, "Response too large", 0, null, null)
                : new Outcome(WebRequestResult.Success, null, 200, body, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The switch binds tighter than +, so it picks only the text in brackets, as in "(no
            // such file)".
            outcome = new Outcome(WebRequestResult.ConnectionError, "Cannot connect to destination host (" + e.GetType().Name switch
            {
                nameof(FileNotFoundException) or nameof(DirectoryNotFoundException) => "no such file",
                _ => e.Message,
            } + ")", 0, null, null);
        }
    }

    /// <summary>The whole stream, or null past <see cref="MaxResponseBytes"/>.</summary>
    async Task<byte[]?> ReadAll(Stream stream, CancellationToken token)
    {
        var buffer = new byte[16384];
        using var ms = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Tested before writing: exactly 268,435,456 bytes pass, one more returns null.
            // Counting real bytes also covers bodies of unknown length.
            if (ms.Length + n > MaxResponseBytes) return null;
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Only signals the worker. Unlike Abort it does not call Finish, so isDone stays as it is and
    /// no completion is raised here.
    /// </summary>
    internal void Cancel() => cancel?.Cancel();

    public override string ToString() => $"GET {url}";
}
