using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>One catalogue entry as the server needs it.</summary>
internal sealed class BuildingInfo
{
    public required string Id { get; init; }
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required bool Free { get; init; }

    /// <summary>The published "Buildings" document (with <c>_id</c>).</summary>
    public JsonObject ToDocument() => new() { ["_id"] = Id, ["name"] = Name, ["index"] = Index, ["free"] = Free };

    private DocumentFields? _fields;

    /// <summary>The published fields, shared by every connection's view.</summary>
    public DocumentFields Fields => _fields ??= DocumentFields.From(ToDocument());
}
