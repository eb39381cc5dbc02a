/*
 * Holds one slot's number and fill state for its MapGroupComponent, which reads pointState to
 * decide whether the group is complete; the slot reports back through UpdatePoint and recolours
 * the renderers below it.
 */
using Mellowpop.Engine;

namespace Mellowpop.Map;

/// <summary>One building slot of the printed map.</summary>
public sealed class MapBuildingComponent : Component
{
    public BuildingPosition buildingPosition = new();
    public MapGroupComponent? parentGroup;
    public Color originalColor;

    protected override void Start() => SetupPoint();

    public void SetupPoint()
    {
        var r = GetComponent<Renderer>();
        if (r != null) originalColor = r.material.GetColor(Material.ColorName);
    }

    /// <summary>
    /// Has no effect until the slots present in the group are all PLACED, so pointState must be set
    /// before the call.
    /// </summary>
    public void UpdatePoint()
    {
        if (parentGroup == null || !parentGroup.CheckEnviroment()) return;
        parentGroup.RecheckMap();
        parentGroup.DisplayEvn();
    }

    public void SwitchColor(bool value) => MapComponent.SetTextured(sceneObject, value);

    public void SwitchColorSelected(Color color)
    {
        foreach (var r in sceneObject.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.materials) m.SetColor(Material.ColorName, color);
    }
}
