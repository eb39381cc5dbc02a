using System.Net;

namespace Mellowpop.Engine;

/// <summary>The running web requests, polled once per frame in the input phase, and the shared HTTP client.</summary>
internal static class WebRequests
{
    static readonly List<WebRequest> active = new();
    static bool hooked;

    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "Mellowpop" } },
    };

    internal static int ActiveCount => active.Count;

    internal static void Track(WebRequest r)
    {
        if (!hooked)
        {
            hooked = true;
            EngineLoop.AddHook(LoopPhase.Input, PollAll);
        }
        if (!active.Contains(r)) active.Add(r);
    }

    internal static void Untrack(WebRequest r) => active.Remove(r);

    static void PollAll()
    {
        // Completion handlers may start or dispose requests.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            r.Poll();
            if (i < active.Count && active[i] != r) i--;
        }
    }

    /// <summary>Drops every running request without reporting it.</summary>
    internal static void Reset()
    {
        foreach (var r in active) r.Cancel();
        active.Clear();
    }
}
