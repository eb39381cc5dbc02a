using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// The outcome of parsing one frame: a message, or the reason it was refused together with the
/// offending message (the parsed object, or the raw text when it was not JSON).
/// </summary>
public readonly record struct DdpParseResult(DdpMessage? Message, string? ErrorReason, JsonNode? OffendingMessage)
{
    public bool Ok => Message is not null;

    public static DdpParseResult Success(DdpMessage message) => new(message, null, null);
    public static DdpParseResult Failure(string reason, JsonNode? offending) => new(null, reason, offending);
}
