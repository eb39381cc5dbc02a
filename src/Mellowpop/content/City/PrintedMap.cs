using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Content.City;

/// <summary>
/// The printed-map model: one object per group ("group:N", in order) holding one object per building
/// slot ("slot:N"), at the cell the slot stands for. Kept hidden; the group check reads it.
/// </summary>
public static class PrintedMap
{
    public static SceneObject Build(Transform city)
    {
        var root = new SceneObject("cityMap", parent: city);
        var map = root.AddComponent<MapComponent>();
        int slot = 0;
        for (int g = 0; g < PrintedMapData.Groups.Length; g++)
        {
            var group = new SceneObject("group:" + (g + 1), parent: root.transform);
            var groupComponent = group.AddComponent<MapGroupComponent>();
            map.mapData.Add(groupComponent);
            foreach (var s in PrintedMapData.Groups[g].slots)
            {
                var o = new SceneObject("slot:" + slot++, parent: group.transform);
                o.transform.localPosition = new Vector3(s.c - CityPlan.Size / 2f + 0.5f, 0, s.r - CityPlan.Size / 2f + 0.5f);
                var point = o.AddComponent<MapBuildingComponent>();
                point.buildingPosition = new BuildingPosition { placementName = s.placementName, indexType = s.indexType, buildingWorldPosition = o.transform.localPosition };
                groupComponent.buildingList.Add(point);
            }
        }
        root.SetActive(false);
        return root;
    }
}
