namespace Mellowpop.Ddp.Client;

/// <summary>A live collection without its record type.</summary>
public interface IDdpCollection
{
    string Name { get; }

    /// <summary>Number of documents the client has.</summary>
    int Count { get; }

    bool Contains(string id);
}
