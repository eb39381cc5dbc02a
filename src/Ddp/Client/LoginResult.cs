/*
 * Plain data filled from JSON: the attributes tie each property to its name in the answer, and
 * fields the answer lacks stay null.
 */
using System.Text.Json.Serialization;

namespace Mellowpop.Ddp.Client;

/// <summary>The answer of a successful DDP <c>login</c>.</summary>
public sealed class LoginResult
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("token")] public string? Token { get; set; }
    [JsonPropertyName("tokenExpires")] public DateTimeOffset? TokenExpires { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
}
