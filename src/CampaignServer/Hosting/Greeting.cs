namespace Mellowpop.CampaignServer;

/// <summary>
/// The plain-text answer to a GET on any path but the WebSocket's: a fixed first line (probes look
/// for it) and the campaign id, so that a client can tell one campaign's server from another's.
/// </summary>
public static class Greeting
{
    public const string FirstLine = "Mellowpop campaign server";
    const string CampaignPrefix = "campaign ";

    public static string Text(string campaignId) => $"{FirstLine}\n{CampaignPrefix}{campaignId}\n";

    /// <summary>The campaign id of a greeting, or null when the text is no campaign server's greeting.</summary>
    public static string? CampaignIdOf(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != FirstLine) return null;
        var second = lines[1].TrimEnd('\r');
        if (!second.StartsWith(CampaignPrefix, StringComparison.Ordinal)) return null;
        var id = second[CampaignPrefix.Length..];
        return id.Length > 0 && id.All(char.IsAsciiLetterOrDigit) ? id : null;
    }
}
