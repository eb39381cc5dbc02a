using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>A group of building slots on the printed map; complete when every slot holds its building.</summary>
public sealed class MapGroupComponent : Component
{
    public int groupIndex;
    public List<MapBuildingComponent?> buildingList = new();
    public MapComponent? map;
    /// <summary>The group's surroundings, shown textured once the group is complete.</summary>
    public Renderer?[] enviromentComponents = [];

    /// <summary>Numbers the slots, resets them to empty for a known user and shows a complete group.</summary>
    public void PopulateGroupData()
    {
        if (buildingList.Count == 0)
        {
            DisplayEvn();
            return;
        }
        var app = EngineObject.FindObjectOfType<App>(includeInactive: true);
        var user = app?.GetUserData();
        for (int k = 0; k < buildingList.Count; k++)
        {
            var slot = buildingList[k];
            if (slot == null) continue;
            slot.buildingPosition.indexPosition = k + 10 * groupIndex;
            slot.parentGroup = this;
            if (user != null)
            {
                slot.SwitchColor(false);
                slot.buildingPosition.pointState = EPointState.EMPTY;
            }
        }
        if (!CheckEnviroment()) return;
        DisplayEvn();
        OfferBlockNotice(app, false);
    }

    public void RecheckMap()
    {
        if (!CheckEnviroment()) return;
        OfferBlockNotice(EngineObject.FindObjectOfType<App>(includeInactive: true), true);
        map?.CheckMap(null);
        DisplayEvn();
    }

    static void OfferBlockNotice(App? app, bool withSound)
    {
        if (PlayerPrefs.HasKey(StorageKeys.group_block)) return;
        PlayerPrefs.SetInt(StorageKeys.group_block, 1);
        app?.blockNotification?.Show(null);
        if (withSound) AudioPlayer.core.PlaySound(app?.audioCollection?.blockFinished_sfx);
    }

    /// <summary>True when the group has slots and every slot present holds its building.</summary>
    public bool CheckEnviroment()
    {
        bool any = false;
        foreach (var slot in buildingList)
        {
            if (slot == null) continue;
            any = true;
            if (slot.buildingPosition.pointState != EPointState.PLACED) return false;
        }
        return any;
    }

    public void DisplayEvn()
    {
        foreach (var r in enviromentComponents)
            if (r != null) MapComponent.SetTextured(r.sceneObject, true);
    }
}
