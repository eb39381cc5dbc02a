namespace Mellowpop.Ddp;

/// <summary>Protocol constants shared by client and server.</summary>
public static class DdpProtocol
{
    /// <summary>The version both sides prefer.</summary>
    public const string PreferredVersion = "1";

    /// <summary>Versions in order of preference.</summary>
    public static readonly IReadOnlyList<string> SupportedVersions = ["1", "pre2", "pre1"];

    /// <summary>The path of the DDP WebSocket endpoint.</summary>
    public const string WebSocketPath = "/websocket";

    public static bool IsSupported(string? version) => version is not null && SupportedVersions.Contains(version);
}
