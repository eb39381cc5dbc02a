using System.Numerics;

namespace Mellowpop.Map;

public enum EPointState { EMPTY = 0, PLACED = 1 }

/// <summary>One building slot of the printed map: which building fits it and whether it holds one.</summary>
[Serializable]
public sealed class BuildingPosition
{
    public string placementName = "";
    public int indexPosition;
    /// <summary>Catalogue index of the building type that fits this slot.</summary>
    public int indexType;
    public string buildingId = "";
    public Vector3 buildingWorldPosition;
    public EPointState pointState;
}
