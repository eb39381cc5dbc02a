using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>
/// The printed-map model: its groups of building slots. Counting the complete groups offers the
/// half-map and full-map notices, and the block notice for the first finished group.
/// </summary>
public sealed class MapComponent : Component
{
    public List<MapGroupComponent> mapData = new();
    public Camera? camera;

    /// <summary>Gives each group its 1-based index and this map, then lets it set up its slots.</summary>
    public void PopulateMapData()
    {
        for (int i = 0; i < mapData.Count; i++)
        {
            mapData[i].groupIndex = i + 1;
            mapData[i].map = this;
            mapData[i].PopulateGroupData();
        }
    }

    /// <summary>Offers the notice the count of complete groups calls for, once per local key.</summary>
    public void CheckMap(MapGroupComponent? groupComponent)
    {
        int sum = mapData.Count(g => g.CheckEnviroment());
        Log.Debug("Filled: " + sum);
        var key = Notice(mapData.Count, sum, groupComponent != null);
        if (key == null || PlayerPrefs.HasKey(key)) return;
        PlayerPrefs.SetInt(key, 1);
        var app = EngineObject.FindObjectOfType<App>(includeInactive: true);
        if (app == null) return;
        var shown = key switch
        {
            StorageKeys.completeMap => app.fullCityNotification,
            StorageKeys.halfMap => app.halfCityNotification,
            _ => app.blockNotification,
        };
        shown?.Show(null);
    }

    /// <summary>
    /// The key of the notice due with <paramref name="sum"/> of <paramref name="groups"/> complete.
    /// The full-map notice already comes while one group is still open.
    /// </summary>
    public static string? Notice(int groups, int sum, bool forGroup)
    {
        if (groups == sum + 1) return StorageKeys.completeMap;
        if (sum > groups / 2) return StorageKeys.halfMap;
        return forGroup ? StorageKeys.group_block : null;
    }

    /// <summary>Keywords of every material on the object and below it.</summary>
    internal static void SetTextured(SceneObject obj, bool on)
    {
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.materials)
                if (on) m.EnableKeyword(Shader.TextureKeyword);
                else m.DisableKeyword(Shader.TextureKeyword);
    }
}
