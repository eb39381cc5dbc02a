using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Client → server: call a method with EJSON parameters.</summary>
public sealed record MethodMessage(string Id, string Method, JsonArray Params, string? RandomSeed = null) : DdpMessage
{
    public override string Msg => "method";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("method", Method);
        w.WritePropertyName("params");
        Params.WriteTo(w);
        w.WriteString("id", Id);
        WriteOptionalString(w, "randomSeed", RandomSeed);
    }
}

/// <summary>
/// Server → client: a method's outcome: either <see cref="Error"/> or <see cref="Result"/> (which may be null).
/// </summary>
public sealed record ResultMessage(string Id, JsonNode? Result = null, DdpError? Error = null) : DdpMessage
{
    public override string Msg => "result";

    public static ResultMessage Failure(string id, DdpError error) => new(id, null, error);

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("id", Id);
        if (Error is not null)
        {
            w.WritePropertyName("error");
            Error.WriteTo(w);
        }
        else
        {
            w.WritePropertyName("result");
            Json.WriteNode(w, Result);
        }
    }
}

/// <summary>Server → client: all data changes of these method calls have been sent.</summary>
public sealed record UpdatedMessage(IReadOnlyList<string> Methods) : DdpMessage
{
    public override string Msg => "updated";
    protected override void WriteFields(Utf8JsonWriter w) => WriteStrings(w, "methods", Methods);
}
