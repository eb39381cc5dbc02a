using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>What a share link brought: the icons of the buildings with their counts.</summary>
public sealed class GiftPopUp : BasePopUp
{
    public const string TitleText = "STIGLE SU ZGRADE";

    /// <summary>One slot per icon; a slot without a building of the gift is hidden.</summary>
    public SceneObject[] slots = [];
    public Image[] icons = [];
    public Text[] counts = [];
    public Button? gift_ok_btn;
    /// <summary>Where slot i of a gift of n buildings goes (the scene's layout): the slots shown are centred.</summary>
    public Func<int, int, System.Numerics.Vector2>? slotAt;

    /// <summary>The buildings of the last gift shown, in trade order.</summary>
    public List<(string id, int count)> shown { get; } = new();

    protected override void Start() => gift_ok_btn?.onClick.AddListener(Hide);

    public void Open(IReadOnlyList<BuildingTransferData> trade)
    {
        shown.Clear();
        var types = App.core.buildingObjData.buildingTypes;
        foreach (var entry in trade)
            if (entry.count > 0 && Array.Exists(types, b => b != null && b.id == entry._id)) shown.Add((entry._id, entry.count));
        for (int i = 0; i < icons.Length; i++)
        {
            var on = i < shown.Count;
            (i < slots.Length ? slots[i] : icons[i].sceneObject).SetActive(on);
            if (!on) continue;
            if (slotAt != null && i < slots.Length && slots[i].transform is RectTransform rt)
            {
                var at = slotAt(i, shown.Count);
                if (slots[i].GetComponent<Bob>() is { } bob) bob.MoveTo(at);
                else rt.anchoredPosition = at;
            }
            var type = Array.Find(types, b => b != null && b.id == shown[i].id)!;
            icons[i].sprite = type.icon;
            if (i < counts.Length) counts[i].text = "×" + shown[i].count;
        }
        Show();
        Core.Audio.AudioPlayer.core.PlaySound(App.core.audioCollection?.sentSuccess_sfx);
    }
}
