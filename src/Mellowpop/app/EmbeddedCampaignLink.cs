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
    static int seeking;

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
            else Seek();
            return CurrentUrl;
        });
    }

    /// <summary>Starts watching the client for lost connections (main thread).</summary>
    public static void Watch(DdpClient client)
    {
        if (watched == client) return;
        if (watched != null) watched.DidDisconnect -= OnDisconnect;
        watched = client;
        client.DidDisconnect += OnDisconnect;
    }

    static void OnDisconnect(string reason)
    {
        // The own server stays up while this process runs; the client reconnects to it by itself.
        if (stopped || Application.quitRequested || campaign is not { Running: null }) return;
        Log.Debug($"Lost the campaign server ({reason}); looking for its host");
        Seek();
    }

    static void Seek()
    {
        if (campaign is not { } embedded || Interlocked.Exchange(ref seeking, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                while (!stopped && !embedded.Abandoned)
                {
                    if (await embedded.FindOrHostAsync(Patience).ConfigureAwait(false) is not { } url) continue;
                    MainThread.Post(() => MoveTo(url));
                    return;
                }
            }
            catch (Exception e)
            {
                Log.Error("Looking for the campaign host failed: " + e.Message);
            }
            finally
            {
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
        if (watched != null) watched.DidDisconnect -= OnDisconnect;
        watched = null;
        campaign?.Dispose();
        campaign = null;
    }
}
