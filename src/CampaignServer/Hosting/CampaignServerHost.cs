using System.Net;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.CampaignServer.Storage.Postgres;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer;

/// <summary>Starts a campaign server inside the calling process (the app embeds it this way).</summary>
public static class CampaignServerHost
{
    public static async Task<RunningCampaignServer> StartAsync(CampaignServerOptions options, CancellationToken cancellationToken = default)
    {
        var (host, port) = ParseUrl(options.Url);
        if (options.Port is { } p) port = p;

        var store = OpenStore(options);
        if (store is PostgresCampaignStore)
        {
            // A call holds its thread through its database round trips, and the calls of every
            // connection wait at the method gate on threads of the pool. The socket completions
            // the gate's holder waits for need a pool thread too: with no spare ones, an overload
            // stalls the node until the pool has grown, one thread at a time.
            ThreadPool.GetMinThreads(out var workers, out var io);
            ThreadPool.SetMinThreads(Math.Max(workers, 512), io);
        }
        try
        {
            var seed = PrepareSeed(store, options.CampaignDataPath);
            var settings = seed.Settings with
            {
                ShareLifetime = options.ShareLifetime ?? seed.Settings.ShareLifetime,
                ExchangeLifetime = options.ExchangeLifetime ?? seed.Settings.ExchangeLifetime,
            };

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            options.ConfigureLogging?.Invoke(builder.Logging);
            builder.WebHost.UseKestrel(k =>
            {
                k.Listen(host, port);
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = 64 * 1024;
            });
            var app = builder.Build();
            var log = new CampaignLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("CampaignServer"));
            var core = new CampaignCore(store, seed, settings, options.TimeProvider, log, options.HeartbeatInterval, options.ExpirySweepInterval,
                store is PostgresCampaignStore pg ? methods => new PostgresNode(pg, methods, log.Logger, options.ReconnectDelay) : null);
            var stopping = app.Lifetime.ApplicationStopping;
            var greeting = Greeting.Text(store.CampaignId);

            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Run(async context =>
            {
                if (context.Request.Path == Ddp.DdpProtocol.WebSocketPath && context.WebSockets.IsWebSocketRequest)
                {
                    using var socket = await context.WebSockets.AcceptWebSocketAsync();
                    var session = new DdpSession(socket, core.Connections, context.Connection.RemoteIpAddress?.ToString() ?? "?");
                    core.Connections.Opened(session);
                    await session.RunAsync(stopping);
                    return;
                }
                if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
                {
                    if (LandingPage.Wants(context.Request))
                    {
                        await LandingPage.WriteAsync(context, core);
                        return;
                    }
                    context.Response.StatusCode = 200;
                    context.Response.ContentType = "text/plain; charset=utf-8";
                    await context.Response.WriteAsync(greeting);
                    return;
                }
                context.Response.StatusCode = 405;
            });

            try
            {
                // Connections are taken only once the other nodes' changes reach this one.
                if (core.Node is { } node) await node.Feed.Listening.WaitAsync(TimeSpan.FromSeconds(30), cancellationToken);
                await app.StartAsync(cancellationToken);
            }
            catch
            {
                core.Dispose();
                await app.DisposeAsync();
                throw;
            }
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a).Port).First();
            log.Logger.LogInformation("Campaign server started on http://{Host}:{Port}", host, bound);
            return new RunningCampaignServer(app, core, bound, host.ToString(), store.CampaignId);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>The campaign id stored in a database file, or null when it has none or cannot be read.</summary>
    public static string? ReadCampaignId(string databasePath) => CampaignStore.ReadCampaignId(databasePath);

    internal static ICampaignStore OpenStore(CampaignServerOptions options) =>
        options.PostgresConnectionString is { } pg ? PostgresCampaignStore.Open(pg) : CampaignStore.Open(options.DatabasePath, options.FlushEveryCommit);

    /// <summary>Applies the given seed file, or the shipped one to a database that was never seeded, and returns the stored seed.</summary>
    internal static CampaignSeed PrepareSeed(ICampaignStore store, string? campaignDataPath)
    {
        if (campaignDataPath is not null) store.ApplySeed(CampaignSeed.Load(campaignDataPath));
        // Of several nodes starting on an empty database exactly one seeds it.
        else if (!store.IsSeeded) store.ApplySeedIfNone(CampaignSeed.Load(CampaignSeed.DefaultPath));
        return store.LoadSeed();
    }

    private static (IPAddress Host, int Port) ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "http")
            throw new ArgumentException($"Expected an address like http://127.0.0.1:4000, got '{url}'.");
        var host = uri.Host is "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) ? ip
            : throw new ArgumentException($"Expected an IP address or localhost, got '{uri.Host}'.");
        return (host, uri.Port);
    }
}
