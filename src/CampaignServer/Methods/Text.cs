namespace Mellowpop.CampaignServer.Methods;

internal static class Text
{
    // Never cuts a surrogate pair in two: half a pair cannot be written as JSON.
    public static string Truncate(string text) => text.Length <= 64 ? text : text[..(char.IsHighSurrogate(text[63]) ? 63 : 64)];
}
