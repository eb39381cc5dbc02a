using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>
/// The buildings standing on the city map and the one being moved: the footprint under the
/// pointer, the markers on its blocked cells, snapping, and the spawned objects kept in step with
/// the user's placed list on the server.
/// </summary>
public sealed class CityGrid : Component
{
    public Grid? grid;
    public GridCaster? caster;
    public Transform[] targetCubes = [];
    /// <summary>Footprint of the selected building; null until the first one is computed.</summary>
    public List<Node>? neighbours;
    public BuildingComponent? selectedObject;
    /// <summary>Anchor cell under the pointer at the last hit; never cleared.</summary>
    public Node? lastNode;
    public List<BuildingComponent> spawnedComponents = new();
    /// <summary>Templates are built one unit a cell; the city's cells may be larger.</summary>
    public float buildingScale = 1;

    /// <summary>Where the placed list and building records come from; the app root unless a test sets it.</summary>
    public Func<App?> app = () => App.core;

    protected override void Awake()
    {
        caster ??= FindObjectOfType<GridCaster>();
        if (caster != null) caster.onPointHit += OnPointHit;
    }

    protected override void OnDestroy()
    {
        if (caster != null) caster.onPointHit -= OnPointHit;
    }

    public void TraceGrid()
    {
        if (IsPointerOverUIObject() || caster == null) return;
        caster.CastFromCamera();
    }

    public bool IsPointerOverUIObject() => EventSystem.current?.IsPointerOverGameObject() == true;

    public void OnPointHit(RaycastHit point)
    {
        if (selectedObject == null || grid == null) return;
        lastNode = grid.GetGridWorldPosition(point.point);
        CheckNeighboursAndHighlight(lastNode);
        MoveToFootprint();
    }

    public void CheckNeighboursAndHighlight(Node? node)
    {
        if (lastNode == null || node == null || grid == null || selectedObject == null) return;
        neighbours = grid.GetNeighbourNodes3D(node, selectedObject.shape, selectedObject.direction);
        if (neighbours.Count == 0) return;
        for (int i = 0; i < targetCubes.Length; i++)
        {
            var cube = targetCubes[i];
            if (cube == null) continue;
            if (i >= neighbours.Count || neighbours[i] == null || neighbours[i].walkable)
            {
                cube.sceneObject.SetActive(false);
                continue;
            }
            cube.sceneObject.SetActive(true);
            cube.position = neighbours[i].worldPosition;
            cube.localScale = grid.nodeSize;
            var renderer = cube.GetComponentInChildren<Renderer>();
            if (renderer == null) continue;
            renderer.material.SetColor("_EmissionColor", grid.obstacle);
            renderer.material.SetColor("_Color", grid.obstacle);
        }
    }

    public void RotateObject(float angle)
    {
        if (selectedObject == null) return;
        selectedObject.direction = RotateObjectDirection(selectedObject.direction, angle);
        var t = selectedObject.transform;
        t.rotation = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        CheckNeighboursAndHighlight(lastNode);
        MoveToFootprint();
    }

    void MoveToFootprint()
    {
        if (selectedObject == null || neighbours is not { Count: > 0 }) return;
        selectedObject.transform.position = GetCenterPoint(neighbours);
    }

    public static Vector3 RotateObjectDirection(Vector3 direction, float angle) => BuildingComponent.RotateDirection(direction, angle);

    /// <summary>True when every node is free; a missing list is false, an empty one true.</summary>
    public static bool CheckArea(List<Node>? areaNodes)
    {
        if (areaNodes == null) return false;
        foreach (var n in areaNodes)
            if (n == null || !n.walkable) return false;
        return true;
    }

    /// <summary>True when the current footprint is free, i.e. the building may be placed.</summary>
    public bool IsOccupied() => CheckArea(neighbours);

    public void HideTargetCubes()
    {
        foreach (var cube in targetCubes)
            if (cube != null) cube.sceneObject.SetActive(false);
    }

    /// <summary>Finishes a move: true (and the footprint cleared) when the footprint is free.</summary>
    public bool PlaceBuilding()
    {
        HideTargetCubes();
        if (!IsOccupied()) return false;
        neighbours!.Clear();
        return true;
    }

    /// <summary>A new building from the type's template under the pointer, or at the origin when the ray hits nothing.</summary>
    public BuildingComponent? SpawnBuilding(BuildingType building)
    {
        if (building.model == null) return null;
        var hit = caster?.CastFromCameraByMask(caster.mask) ?? default;
        var at = hit.collider != null ? hit.point : Vector3.Zero;
        var obj = Instantiate(building.model, at, Quaternion.Identity);
        obj.transform.SetParent(transform, true);
        obj.transform.localScale = new Vector3(buildingScale);
        var comp = obj.GetComponent<BuildingComponent>();
        if (comp != null) comp.placed = false;
        return comp;
    }

    /// <summary>The object of the index-th placed record, or null when its building is unknown.</summary>
    public BuildingComponent? PlaceBuilding(UsedBuilding building, int index)
    {
        var type = TypeOf(building);
        if (type?.model == null) return null;
        var obj = Instantiate(type.model, building.position, building.rotation);
        obj.transform.SetParent(transform, true);
        obj.transform.localScale = new Vector3(buildingScale);
        var comp = obj.GetComponent<BuildingComponent>();
        if (comp == null)
        {
            Destroy(obj);
            return null;
        }
        Apply(comp, building, type, index);
        // Stored buildings block their cells and answer the long press.
        MapObjectController.SwitchObjectLayer(obj, MapObjectController.BuildingLayer);
        return comp;
    }

    BuildingType? TypeOf(UsedBuilding building)
    {
        var root = app();
        var record = root?.GetBuildingData(building._id);
        if (record == null) return null;
        var types = root!.buildingObjData.buildingTypes;
        return (uint)record.index < (uint)types.Length ? types[record.index] : null;
    }

    static void Apply(BuildingComponent comp, UsedBuilding building, BuildingType type, int index)
    {
        comp.placedPos = building.position;
        comp.placedRot = building.rotation;
        comp.buildingData = type;
        comp.placed = true;
        comp.index = index;
        comp.locked = building.locked;
        comp.sceneObject.name = "building:" + index;
        comp.ResetPosition();
    }

    public void AddBuilding(BuildingComponent building) => spawnedComponents.Add(building);

    public void RemoveBuilding(int index)
    {
        if (spawnedComponents.Count == 0 || (uint)index >= (uint)spawnedComponents.Count) return;
        Log.Debug($"Placed buildings before removal: {spawnedComponents.Count}");
        spawnedComponents.RemoveAt(index);
        Log.Debug($"Placed buildings after removal: {spawnedComponents.Count}");
    }

    /// <summary>Spawns the user's placed buildings once, then lets them block their cells.</summary>
    public void PopulateMap()
    {
        if (spawnedComponents.Count > 0) return;
        var placed = app()?.GetUserData()?.usedBuildings;
        if (placed != null)
            for (int i = 0; i < placed.Length; i++)
                if (PlaceBuilding(placed[i], i) is { } comp) spawnedComponents.Add(comp);
        grid?.GenerateGrid(false);
    }

    /// <summary>Re-applies the server's placed list; additions and removals are the controller's.</summary>
    public void UpdateCityMap()
    {
        var placed = app()?.GetUserData()?.usedBuildings;
        if (placed == null || spawnedComponents.Count == 0 || placed.Length != spawnedComponents.Count) return;
        for (int i = 0; i < placed.Length; i++) UpdateBuilding(placed[i], i, spawnedComponents[i]);
    }

    public void UpdateBuilding(UsedBuilding building, int index, BuildingComponent buildingComponent)
    {
        var type = TypeOf(building);
        if (type == null || buildingComponent == null) return;
        Apply(buildingComponent, building, type, index);
    }

    public static Vector3 GetCenterPoint(List<Node> nodes)
    {
        float x = 0, z = 0;
        foreach (var n in nodes)
        {
            x += n.worldPosition.X;
            z += n.worldPosition.Z;
        }
        return new Vector3(x / nodes.Count, 0, z / nodes.Count);
    }
}
