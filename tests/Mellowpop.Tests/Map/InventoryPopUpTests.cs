/*
 * Drives the inventory pop-up with clicks, keys and the wheel, then reads its two strips, its
 * events and the app's selection back. Open sets the gallery type, app state and mode, shows the
 * pop-up and lets half a second run; after that Item and Chosen find the entries of the lower and
 * the chosen strip by scene object name. Redeem adds copies through the server and waits until the
 * catalogue has counted them. The tests share the app object, so a value such as
 * app.currentSelection or app.eGalleryType set in one step is still in force in the next.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;

namespace Mellowpop.Tests.Map;

/// <summary>The wallet pop-up in the logged-in main scene: its strips follow the wallet on the real server and the taps move copies.</summary>
public sealed class InventoryPopUpTests : MainSceneFixture
{
    // The starting gift holds one copy each of these three; the fourth is owned by nobody at first.
    const string House = "4fuB6sJxuvJ2jrZJj", Kiosk = "jA7HzNQYZS56LGCbj", Bakery = "pWDDLj5sxf5qYwtwv", Sweets = "Popw6SRW8pL2RqECF";
    /// <summary>
    /// A free building: its count label stays hidden and picking it uses nothing up.
    /// </summary>
    const string Bench = "i95WQsMoi7D93EN2H";

    InventoryPopUp popUp => app.inventoryScreen!;

    /// <summary>
    /// Single throws when no entry or two entries bear the name, so a missing or doubled item fails
    /// here. Hidden entries are found too, which lets tests assert that something is not shown.
    /// </summary>
    InventoryItem Item(string id) => popUp.inventoryItems.Single(i => i.sceneObject.name == "item:" + id);
    InventoryItem Chosen(string id) => popUp.selectionItems.Single(i => i.sceneObject.name == "chosen:" + id);
    BuildingType Type(string id) => app.buildingObjData.buildingTypes.Single(t => t.id == id);

    /// <summary>
    /// The three settings are made before Show so that the strip is filled for them. A test that
    /// changes one later has to refresh the strip itself or rely on the next click reading it.
    /// </summary>
    void Open(EInventoryMode mode, EGalleryType gallery, EAppState state)
    {
        app.eGalleryType = gallery;
        app.appState = state;
        popUp.inventoryMode = mode;
        popUp.Show(null);
        host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Reads the label's text, not the building's count, so the tests compare what the player sees.
    /// </summary>
    static string Shown(InventoryItem item) => item.count!.text;

    /// <summary>Three more copies of <paramref name="id"/> through a code, and the wallet recounted from the user's document.</summary>
    async Task Redeem(string id, int expected)
    {
        // Naming the id three times makes a code worth three copies, so a building owned zero
        // times ends at 3.
        var code = GenerateCode(id, id, id);
        bool answered = false;
        ConnectionManager.core.CallMethod<int[]>("redeemCode2", e => Assert.Fail(e.reason), _ => answered = true, code);
        // The server's answer alone does not prove the catalogue has been recounted, so both are
        // awaited before a strip is read.
        await StepUntil(() => answered && Type(id).count == expected, "the redeemed copies");
        host.Step();
    }

    [Fact]
    public async Task The_strip_lists_the_gallery_type_with_counts_and_tints_and_follows_the_wallet()
    {
        Open(EInventoryMode.MULTI, EGalleryType.AWARDED, EAppState.EXCHANGE);
        // The gallery type filters by switching entries on and off; the entries of the other type
        // stay in inventoryItems.
        foreach (var item in popUp.inventoryItems)
            Assert.Equal(!item.buildingData!.free, item.sceneObject.activeSelf);
        Assert.Equal("1", Shown(Item(House)));
        Assert.Equal(popUp.inventoryItems[0].activeColor, Item(House).iconImage!.color);
        Assert.Same(Type(House).icon, Item(House).iconImage!.sprite);
        Assert.All(popUp.selectionItems, i => Assert.False(i.sceneObject.activeSelf));

        // No copies: the inactive tint, and taps do nothing.
        var none = Item(Sweets);
        // This reference is kept across the redemption below, which shows that the same entry is
        // updated in place and not replaced by a new one.
        Assert.Equal("0", Shown(none));
        Assert.Equal(none.inactiveColor, none.iconImage!.color);
        Click(none);
        Click(none);
        Assert.Equal(0, popUp.selectionCount);
        Assert.False(Chosen(Sweets).sceneObject.activeSelf);
        Assert.False(popUp.topScrollTween!.isShown);

        // A code fills it: the shell's recount reaches the strip.
        await Redeem(Sweets, 3);
        Assert.Equal("3", Shown(none));
        Assert.Equal(none.activeColor, none.iconImage.color);

        // Changing the gallery type without a new Show needs the explicit UpdateInventoryData
        // call, which filters the same entries the other way round.
        app.eGalleryType = EGalleryType.FREE;
        popUp.UpdateInventoryData();
        foreach (var item in popUp.inventoryItems)
            Assert.Equal(item.buildingData!.free, item.sceneObject.activeSelf);
        Assert.Equal("BESPLATNE ZGRADE", popUp.title!.text);
    }

    [Fact]
    public void A_free_building_shows_no_number_and_can_be_picked_any_number_of_times()
    {
        var picked = new List<BuildingType>();
        popUp.onSingleSelected += picked.Add;
        // In SINGLE mode a click raises onSingleSelected and sets app.singleSelection; nothing
        // moves to the chosen strip, hence selectionCount 0 after five clicks.
        Open(EInventoryMode.SINGLE, EGalleryType.FREE, EAppState.AR);
        var bench = Item(Bench);
        Assert.False(bench.count!.sceneObject.activeSelf);
        Assert.Equal(bench.activeColor, bench.iconImage!.color);
        // Five clicks give five events although no copies are counted: a free building never runs
        // out here and keeps its active tint.
        for (int i = 0; i < 5; i++) Click(bench);
        Assert.Equal(5, picked.Count);
        Assert.All(picked, t => Assert.Same(Type(Bench), t));
        Assert.Same(Type(Bench), app.singleSelection);
        Assert.Equal(bench.activeColor, bench.iconImage.color);
        Assert.Equal(0, popUp.selectionCount);

        // Chosen copies of a free building add up, leave the wallet as it was, and can be given back.
        popUp.inventoryMode = EInventoryMode.MULTI;
        // Mode and state are switched while the pop-up stays open, and the next click already
        // follows them. EXCHANGE is needed because the AR state refuses a second pick.
        app.appState = EAppState.EXCHANGE;
        for (int i = 0; i < 4; i++) Click(bench);
        Assert.Equal("4", Shown(Chosen(Bench)));
        Assert.Equal(bench.activeColor, bench.iconImage.color);
        // Four clicks on the chosen entry undo the four picks: its count goes from 4 to 0, and at
        // 0 the entry is hidden.
        for (int i = 0; i < 4; i++) Click(Chosen(Bench));
        Assert.False(Chosen(Bench).sceneObject.activeSelf);
        Assert.Equal(0, popUp.selectionCount);
    }

    [Fact]
    public async Task Three_picks_move_three_copies_to_the_end_of_the_chosen_strip_and_the_last_one_given_back_hides_it()
    {
        // The copies are redeemed before the pop-up opens, so the strip starts with Sweets at 3
        // and the three clicks below use up exactly that.
        await Redeem(Sweets, 3);
        var accepted = 0;
        // Plain assignment puts this handler in the place of any that was set before.
        popUp.onSelectionAccept = () => accepted++;
        Open(EInventoryMode.MULTI, EGalleryType.AWARDED, EAppState.EXCHANGE);
        // House goes first so that the order of the chosen strip can be told: Sweets, picked
        // later, must stand behind it.
        Click(Item(House));
        for (int i = 0; i < 3; i++) Click(Item(Sweets));
        host.StepSeconds(0.5f);

        Assert.Equal("0", Shown(Item(Sweets)));
        Assert.Equal(Item(Sweets).inactiveColor, Item(Sweets).iconImage!.color);
        Assert.Equal("3", Shown(Chosen(Sweets)));
        var strip = popUp.selectionScroll!.content!;
        // Children are read in sibling order, which is the order on screen. Hidden entries remain
        // children of the strip, so they are filtered out first.
        var shown = Enumerable.Range(0, strip.childCount).Select(strip.GetChild).Where(t => t.sceneObject.activeSelf).Select(t => t.sceneObject.name).ToList();
        Assert.Equal(["chosen:" + House, "chosen:" + Sweets], shown);
        Assert.True(popUp.topScrollTween!.isShown);
        // Copies are counted, not entries: one House and three Sweets make 4 from two entries.
        Assert.Equal(4, popUp.selectionCount);

        // GetSelection returns one BuildingType for each chosen building, with count holding the
        // chosen copies and id, index and icon matching the catalogue's.
        var selection = popUp.GetSelection();
        Assert.Equal([(House, 1), (Sweets, 3)], selection.Select(t => (t.id, t.count)));
        Assert.All(selection, t => Assert.False(t.free));
        Assert.Equal(Type(Sweets).index, selection[1].index);
        Assert.Same(Type(Sweets).icon, selection[1].icon);
        // The catalogue keeps its own counts: the copies are the pop-up's.
        Assert.Equal(3, Type(Sweets).count);

        // Accepting raises the handler once and leaves the chosen copies in app.currentSelection.
        Click(popUp.select_btn!);
        Assert.Equal(1, accepted);
        Assert.Equal([(House, 1), (Sweets, 3)], app.currentSelection.Select(t => (t.id, t.count)));

        // Giving copies back: the strip empties item by item and goes with the last one.
        for (int i = 0; i < 3; i++) Click(Chosen(Sweets));
        Assert.False(Chosen(Sweets).sceneObject.activeSelf);
        Assert.Equal("3", Shown(Item(Sweets)));
        Assert.Equal(Item(Sweets).activeColor, Item(Sweets).iconImage!.color);
        Assert.True(popUp.topScrollTween.isShown);
        // Holds the list itself: the checks below want the same instance with its two entries, so
        // neither replacing nor clearing it would pass.
        var before = app.currentSelection;
        Click(Chosen(House));
        Assert.False(popUp.topScrollTween.isShown);
        Assert.Equal(0, popUp.selectionCount);
        Assert.Empty(popUp.GetSelection());
        // With nothing chosen the last accepted selection stays.
        popUp.SetSelection();
        Assert.Same(before, app.currentSelection);
        Assert.Equal(2, app.currentSelection.Count);
        // isShown turns false at once, but the fade needs time before the alpha reaches 0.
        host.StepSeconds(0.5f);
        Assert.Equal(0f, popUp.selectionScroll.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void In_the_AR_state_a_second_pick_is_refused_and_the_item_keeps_its_copy()
    {
        // The limit of one comes from the AR state, not from the mode: MULTI with EXCHANGE accepts
        // several picks in the other tests.
        Open(EInventoryMode.MULTI, EGalleryType.AWARDED, EAppState.AR);
        Click(Item(House));
        Click(Item(Kiosk));
        // The refused Kiosk keeps its 1 in the strip while House, already moved, shows 0, so a
        // refusal must not take the copy first.
        Assert.Equal(1, popUp.selectionCount);
        Assert.Equal("0", Shown(Item(House)));
        Assert.Equal("1", Shown(Item(Kiosk)));
        Assert.False(Chosen(Kiosk).sceneObject.activeSelf);
        Assert.Equal(1, Count("Stop"));

        // A new show starts the count again.
        popUp.Hide();
        host.StepSeconds(0.5f);
        // Opening again without accepting returns the chosen House to the strip: its count is back
        // at 1 and the chosen entry is hidden.
        Open(EInventoryMode.MULTI, EGalleryType.AWARDED, EAppState.AR);
        Assert.Equal(0, popUp.selectionCount);
        Assert.Equal("1", Shown(Item(House)));
        Assert.False(Chosen(House).sceneObject.activeSelf);
    }

    [Fact]
    public void SetSelection_makes_a_missing_list_and_refills_it_from_the_chosen_strip()
    {
        Open(EInventoryMode.MULTI, EGalleryType.AWARDED, EAppState.EXCHANGE);
        // With no list and nothing chosen, SetSelection must still leave an empty list, so that
        // readers do not meet null.
        app.currentSelection = null!;
        popUp.SetSelection();
        Assert.Empty(app.currentSelection);

        Click(Item(Bakery));
        var list = app.currentSelection;
        // A leftover entry shows that a refill clears the list first: afterwards it holds Bakery
        // alone, in the same list instance, so code holding a reference sees the new selection.
        list.Add(new BuildingType { id = "old" });
        popUp.SetSelection();
        Assert.Same(list, app.currentSelection);
        Assert.Equal([(Bakery, 1)], list.Select(t => (t.id, t.count)));
    }

    [Fact]
    public void The_keys_walk_the_strip_and_Enter_picks_and_the_pointer_shows_the_name()
    {
        var picked = new List<BuildingType>();
        popUp.onSingleSelected += picked.Add;
        Open(EInventoryMode.SINGLE, EGalleryType.FREE, EAppState.AR);
        // Taken in strip order without the hidden entries, which is the order the arrow keys walk.
        var free = popUp.inventoryItems.Where(i => i.sceneObject.activeSelf).ToList();

        var hovered = popUp.inventoryItems.Single(i => i.sceneObject.name == "item:ixuPJwBRqtRP3GpoM");
        // Corners 0 and 2 are opposite ones, so their mean is the middle of the entry.
        var c = hovered.rectTransform!.GetWorldCorners();
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        host.Step();
        Assert.True(popUp.nameTag!.sceneObject.activeSelf);
        Assert.Equal("DRVO", popUp.nameLabel!.text);
        input.MoveTo(5, 5);
        host.Step();
        Assert.False(popUp.nameTag.sceneObject.activeSelf);

        // The first press lands on entry 0 and the second on entry 1, which is why free[1] is
        // expected below.
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.Return);
        Assert.Same(free[1].buildingData, Assert.Single(picked));
        Assert.Equal("KLUPA", popUp.nameLabel.text);
        Assert.True(popUp.focusFrame!.sceneObject.activeInHierarchy);
        // The focus frame is moved under the focused entry, so it follows that entry when the
        // strip scrolls.
        Assert.Same(free[1].transform, popUp.focusFrame.parent);

        // Past the last one the keys stop there, and it is scrolled into view.
        for (int i = 0; i < free.Count + 2; i++) Key(KeyCode.RightArrow);
        Key(KeyCode.Return);
        Assert.Same(free[^1].buildingData, picked[^1]);
        var view = popUp.inventoryScroll!.rectTransform!.GetWorldCorners();
        var last = free[^1].rectTransform!.GetWorldCorners();
        // Checks the right edge of the last entry against the visible area, with half a unit
        // allowed for rounding.
        Assert.InRange(last[2].X, view[0].X, view[2].X + 0.5f);

        // Under another pop-up the keys are not the strip's.
        app.tutorialPopUp!.Show(null);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Return);
        // Still the two picks from before, so neither key reached the strip.
        Assert.Equal(2, picked.Count);
        app.tutorialPopUp.HideInstant();

    }

    [Fact]
    public void The_strip_scrolls_with_the_wheel()
    {
        Open(EInventoryMode.SINGLE, EGalleryType.AWARDED, EAppState.AR);
        var content = popUp.inventoryScroll!.content!;
        float before = content.anchoredPosition.X;
        var c = popUp.inventoryScroll.rectTransform!.GetWorldCorners();
        // The wheel acts on what lies under the pointer, so the pointer is brought to the middle
        // of the strip and given a frame first.
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        host.Step();
        input.Scroll(-3);
        host.Step();
        // A negative scroll must move the content left by more than one unit, so a mere rounding
        // difference does not pass.
        Assert.True(content.anchoredPosition.X < before - 1, $"{content.anchoredPosition.X} after {before}");
    }
}
