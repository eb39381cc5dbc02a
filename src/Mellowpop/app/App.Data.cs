using System.Text.Json.Nodes;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>
    /// Refreshes the local catalogue from the "Buildings" documents and the user's inventory, then
    /// the inventory pop-up. Does nothing while no building document is there.
    /// </summary>
    public void UpdateInventoryList()
    {
        if (buildingCollection == null || buildingCollection.Count == 0) return;
        var data = buildingObjData;
        var buildings = buildingCollection.Find().Fetch();
        var inventory = GetUserData()?.inventory;
        for (var i = 0; i < data.buildingTypes.Length; i++)
        {
            var entry = data.buildingTypes[i] ??= new BuildingType();
            if (data.templates.Length > 0 && i < data.templates.Length) entry.model = data.templates[i];
            if (data.sprites.Length > 0 && i < data.sprites.Length) entry.icon = data.sprites[i];
            entry.index = i;
            entry.count = 0;
            var doc = buildings.Find(b => b.index == i);
            if (doc == null) continue;
            entry.free = doc.free;
            entry.id = doc._id;
            // Only an entry with its catalogue document is counted: an id left from before (or an
            // empty one) must not pick up copies of another building.
            if (inventory is { Length: > 0 })
                entry.count = Array.Find(inventory, w => w._id == entry.id)?.count ?? 0;
        }
        hooks.updateInventoryData?.Invoke();
    }

    /// <summary>Handler of <see cref="usersChanged"/>: the wallet is counted again and the wait screen goes.</summary>
    public void OnUserChanged(string id, Users user, JsonObject fields, IReadOnlyList<string> cleared)
    {
        Log.Debug("Updated user");
        UpdateInventoryList();
        HideWaitScreen();
    }

    /// <summary>The user's own document, or null.</summary>
    public Users? GetUserData() => userCollection?.FindOne(username);

    /// <summary>The user's wallet; empty when there is no document or it holds nothing.</summary>
    public WalletItem[] GetuserWalletItems() =>
        GetUserData() is { inventory.Length: > 0 } user ? user.inventory : [];

    /// <summary>The "Buildings" document with this id, or null.</summary>
    public BuildingCollection? GetBuildingData(string _id) => buildingCollection?.FindOne(_id);
}
