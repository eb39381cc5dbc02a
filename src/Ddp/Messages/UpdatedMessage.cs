using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: all data changes of these method calls have been sent.</summary>
public sealed record UpdatedMessage(IReadOnlyList<string> Methods) : DdpMessage
{
    public override string Msg => "updated";
    protected override void WriteFields(Utf8JsonWriter w) => WriteStrings(w, "methods", Methods);
}
