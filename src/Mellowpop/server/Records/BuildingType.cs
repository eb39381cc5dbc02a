using Mellowpop.Engine;

namespace Mellowpop.Server;

/// <summary>An entry of the app's local building catalogue; never sent to the server.</summary>
public sealed class BuildingType
{
    /// <summary>The matching "Buildings" document's id.</summary>
    public string id = "";
    public Sprite? icon;
    public Template? model;
    public int index;
    /// <summary>How many the user owns.</summary>
    public int count;
    public bool free;
    /// <summary>A placed instance, for the screens.</summary>
    public Transform? transform;
}

/// <summary>
/// The local building catalogue: three arrays in the same order, position i being the catalogue
/// index that a "Buildings" document's index names.
/// </summary>
public sealed class BuildingCatalogData
{
    public BuildingType[] buildingTypes = [];
    public Template[] templates = [];
    public Sprite[] sprites = [];
    /// <summary>The buildings' Serbian names, shown on the desktop when the pointer is over one.</summary>
    public string[] names = [];
}
