namespace Mellowpop.Server;

/// <summary>A building of the server's catalogue ("Buildings").</summary>
public sealed class BuildingCollection : ServerDocument
{
    public string name = "";
    /// <summary>Position of this building in the local catalogue.</summary>
    public int index;
    /// <summary>Usable without owning it; shows no count and does not count towards the map fill.</summary>
    public bool free;
}
