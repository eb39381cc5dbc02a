using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: the version is not supported; <see cref="Version"/> is the one to use.</summary>
public sealed record FailedMessage(string Version) : DdpMessage
{
    public override string Msg => "failed";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("version", Version);
}
