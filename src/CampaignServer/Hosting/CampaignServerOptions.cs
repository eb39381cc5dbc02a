using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer;

/// <summary>How to run a campaign server.</summary>
public sealed class CampaignServerOptions
{
    /// <summary>Where to listen: "http://127.0.0.1:4000". Port 0 picks a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:4000";

    /// <summary>When set, replaces the port of <see cref="Url"/> (0 = any free port).</summary>
    public int? Port { get; set; }

    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = Path.Combine(".data", "campaign.db");

    /// <summary>
    /// When set, the campaign lives in this PostgreSQL database instead of <see cref="DatabasePath"/>,
    /// shared by any number of server nodes.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How long a node waits before listening again after losing its database connection.</summary>
    public TimeSpan ReconnectDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The campaign data file (catalogue, configuration, starting gift, settings). When set it is
    /// applied at every start; when null the file shipped with the server seeds a new database.
    /// </summary>
    public string? CampaignDataPath { get; set; }

    /// <summary>
    /// Flush to disk at every commit, so that even a power cut loses no answered write. Off by
    /// default: a killed process loses nothing either way, and one flush per call caps throughput.
    /// </summary>
    public bool FlushEveryCommit { get; set; }

    /// <summary>Overrides the seed's share-link lifetime.</summary>
    public TimeSpan? ShareLifetime { get; set; }

    /// <summary>Overrides the seed's exchange lifetime.</summary>
    public TimeSpan? ExchangeLifetime { get; set; }

    /// <summary>How long a connection may be silent before it is pinged (two missed pings close it).</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often due transactions are looked for.</summary>
    public TimeSpan ExpirySweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock of every rule that depends on time.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra logging set-up (for example to route lines into the app's log).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
