using Mellowpop.Ddp.Client;
using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// Keeps this instance on its embedded campaign's host. Every DDP connection attempt is checked
/// against the campaign id; when the connection to another instance's server is lost, this one
/// looks for the new host or takes over hosting itself, then moves the DDP client there (its
/// normal reconnect path logs in again as the stored user).
/// </summary>
public static class EmbeddedCampaignLink
{
    /// <summary>How long one search for a host may take before it is logged and started again.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // One campaign per process: the app's start-up sets it before the first frame.
    static EmbeddedCampaign? campaign;
    static Action<string>? moved;
    static DdpClient? watched;
    static volatile bool stopped;
    static volatile bool connected;
    static readonly TimeSpan VerifyInterval = TimeSpan.FromMilliseconds(250);
    static int seeking;
    static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1), LongestPause = TimeSpan.FromSeconds(15);

    /// <summary>The URL of the host in use; until one is found, one nothing unverified is connected to.</summary>
    public static string CurrentUrl { get; private set; } = EmbeddedCampaign.WebSocketUrl(EmbeddedCampaign.DefaultPort);

    /// <summary>
    /// Starts finding or hosting the campaign in the background; the task completes with the first
    /// search (found or not). <paramref name="movedTo"/> hears every later move, on the main thread.
    /// </summary>
    public static Task<string> Start(EmbeddedCampaign embedded, Action<string> movedTo)
    {
        campaign = embedded;
        moved = movedTo;
        stopped = false;
        Server.ConnectionManager.ConnectCheck = embedded.IsOurServerAsync;
        Application.quitting += Stop;
        return Task.Run(async () =>
        {
            var found = await embedded.FindOrHostAsync(Patience).ConfigureAwait(false);
            if (found != null) CurrentUrl = found;
            Seek(found);
            return CurrentUrl;
        });
    }

    /// <summary>Starts watching the client for lost connections (main thread).</summary>
    public static void Watch(DdpClient client)
    {
        if (watched == client) return;
        if (watched != null)
        {
            watched.DidDisconnect -= OnDisconnect;
            watched.DidConnect -= OnConnect;
        }
        watched = client;
        client.DidDisconnect += OnDisconnect;
        client.DidConnect += OnConnect;
    }

    static void OnConnect() => connected = true;

    static void OnDisconnect(string reason)
    {
        connected = false;
        // The own server stays up while this process runs; the client reconnects to it by itself.
        if (stopped || Application.quitRequested || campaign is not { Running: null }) return;
        Log.Debug($"Lost the campaign server ({reason}); looking for its host");
        Seek();
    }

    // Runs until the client is connected to a verified host; <paramref name="current"/> is one
    // already handed to the client.
    static void Seek(string? current = null)
    {
        if (campaign is not { } embedded || Interlocked.Exchange(ref seeking, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var url = current;
                var pause = FirstPause;
                while (!stopped && !embedded.Abandoned)
                {
                    if (url == null)
                    {
                        if (await embedded.FindOrHostAsync(Patience).ConfigureAwait(false) is not { } found)
                        {
                            // A search can fail at once (a campaign folder that cannot be used): never spin.
                            await Task.Delay(pause).ConfigureAwait(false);
                            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
                            continue;
                        }
                        pause = FirstPause;
                        url = found;
                        MainThread.Post(() => MoveTo(found));
                    }
                    // The host found may be on its way out: look again unless the client gets there.
                    while (!stopped && !connected && await embedded.IsOurServerAsync(new Uri(url), default).ConfigureAwait(false))
                        await Task.Delay(VerifyInterval).ConfigureAwait(false);
                    if (connected)
                    {
                        // A drop in between found the search still running: look again for it.
                        Volatile.Write(ref seeking, 0);
                        if (!connected && !stopped) Seek();
                        return;
                    }
                    url = null;
                }
                Volatile.Write(ref seeking, 0);
            }
            catch (Exception e)
            {
                Log.Error("Looking for the campaign host failed: " + e.Message);
                Volatile.Write(ref seeking, 0);
            }
        });
    }

    static void MoveTo(string url)
    {
        if (stopped) return;
        CurrentUrl = url;
        try { moved?.Invoke(url); }
        catch (Exception e) { Log.Exception(e, "campaign host moved"); }
        // Connecting to the address in use only skips the client's reconnect delay.
        watched?.Connect(url);
    }

    /// <summary>Stops hosting (when this instance hosts) and watching.</summary>
    public static void Stop()
    {
        stopped = true;
        Application.quitting -= Stop;
        if (watched != null)
        {
            watched.DidDisconnect -= OnDisconnect;
            watched.DidConnect -= OnConnect;
        }
        watched = null;
        campaign?.Dispose();
        campaign = null;
    }
}
