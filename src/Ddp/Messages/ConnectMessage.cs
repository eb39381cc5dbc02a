using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Client → server: opens a session.</summary>
public sealed record ConnectMessage(string Version, IReadOnlyList<string> Support, string? Session = null) : DdpMessage
{
    public override string Msg => "connect";

    /// <summary>A connect for the preferred version that also offers the older ones.</summary>
    public static ConnectMessage Default() => new(DdpProtocol.PreferredVersion, DdpProtocol.SupportedVersions);

    protected override void WriteFields(Utf8JsonWriter w)
    {
        WriteOptionalString(w, "session", Session);
        w.WriteString("version", Version);
        WriteStrings(w, "support", Support);
    }
}
