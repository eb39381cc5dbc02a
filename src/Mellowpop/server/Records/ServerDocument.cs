using System.Text.Json.Serialization;

namespace Mellowpop.Server;

/// <summary>Base of every server document: its id, also readable as <see cref="id"/>.</summary>
public abstract class ServerDocument
{
    public string _id = "";

    [JsonIgnore]
    public string id => _id;
}
