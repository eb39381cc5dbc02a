using Microsoft.AspNetCore.Builder;

namespace Mellowpop.CampaignServer;

/// <summary>A started campaign server; dispose it to stop.</summary>
public sealed class RunningCampaignServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningCampaignServer(WebApplication app, CampaignCore core, int port, string host, string campaignId)
    {
        CampaignId = campaignId;
        _app = app;
        Core = core;
        Port = port;
        Url = $"http://{host}:{port}";
    }

    internal CampaignCore Core { get; }

    /// <summary>The database's campaign id, which the HTTP greeting carries.</summary>
    public string CampaignId { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The HTTP address, for example "http://127.0.0.1:4000" (the connection probe's target).</summary>
    public string Url { get; }

    /// <summary>The DDP endpoint, for example "ws://127.0.0.1:4000/websocket".</summary>
    public string WebSocketUrl => "ws" + Url[4..] + Ddp.DdpProtocol.WebSocketPath;

    /// <summary>Number of open DDP connections.</summary>
    public int ConnectionCount => Core.SessionCount;

    /// <summary>Completes when the server stops.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        Core.Dispose();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        Core.CloseStore();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
