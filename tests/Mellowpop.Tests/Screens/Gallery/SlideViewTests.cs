/*
 * Checks the paged carousel by reading which cards it shows, what data they hold and where they
 * stand. Make builds a carousel with three slots of 300 a page and sets the next and prev fields,
 * so those are valid only after it has run. Paging, adding and removing start moves that Settle
 * plays out, whereas the page's contents can be read straight after a page change. The last test
 * gives the carousel templates it cannot use and expects it to stay inert.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Screens.Gallery;

/// <summary>The paged carousel: pages, buttons, the item moves, and items added and removed.</summary>
public sealed class SlideViewTests : EngineTest
{
    /// <summary>
    /// Holds what the carousel assigns and does nothing with it, so a test can read the assigned
    /// values back unchanged.
    /// </summary>
    public sealed class Card : Component, ISlideViewRenderer
    {
        public int DPIndex { get; set; }
        public object? RendererData { get; set; }
        public Vector3 RendererSize { get; set; }
        public SlideView? slideView { get; set; }
    }

    static readonly Template CardTemplate = new("Card", parent =>
    {
        var obj = new SceneObject("Card", rect: true, parent: parent);
        ((RectTransform)obj.transform).sizeDelta = new Vector2(280, 180);
        // The carousel needs this component on the template's object; without it the template is
        // refused, as the last test shows.
        obj.AddComponent<Card>();
        return obj;
    });

    Button next = null!, prev = null!;

    /// <summary>
    /// At 0.05 s a frame, a wait of 0.5 s is ten frames.
    /// </summary>
    public SlideViewTests() : base(step: 0.05f) { }

    /// <summary>A carousel 900 wide (300 an item at 3 a page), woken with its items and started.</summary>
    SlideView Make(int items, Template? template = null)
    {
        var root = new SceneObject("Carousel", rect: true);
        // Kept inactive while it is put together, so the carousel wakes with its template, buttons
        // and data already in place.
        root.SetActive(false);
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vector2(900, 200);
        next = new SceneObject("next", rect: true).AddComponent<Button>();
        prev = new SceneObject("prev", rect: true).AddComponent<Button>();
        var view = root.AddComponent<SlideView>();
        view.ItemsPerSlide = 3;
        view.SlideItemRenderer = template ?? CardTemplate;
        view.ResizeRenderer = true;
        view.NextButton = next;
        view.PrevButton = prev;
        view.DataProvider = Enumerable.Range(0, items).Select(i => (object?)("item" + i)).ToArray();
        root.SetActive(true);
        host.Step();
        return view;
    }

    static int[] Page(SlideView view) => view.ActiveRenderers.Select(r => r.DPIndex).ToArray();
    /// <summary>
    /// Positions count from the left edge to the card's centre, so slot i stands at 300 * i + 150.
    /// </summary>
    static float[] Xs(SlideView view) => view.ActiveRenderers.Select(r => r.rectTransform!.anchoredPosition.X).ToArray();
    void Settle() => host.StepSeconds(1.5f);

    [Fact]
    public void Seven_items_at_three_a_page_show_pages_from_0_3_and_6_with_the_buttons_to_match()
    {
        var view = Make(7);
        var draws = new List<int>();
        // Added after Make has drawn the first page, so the list records only the later draws.
        view.ON_DRAW += (index, v) => draws.Add(index);
        Assert.Equal([0, 1, 2], Page(view));
        Assert.Equal([150f, 450f, 750f], Xs(view));
        Assert.Equal(new Vector3(300, 200, 0), view.ActiveRenderers[0].RendererSize);
        Assert.Equal(["item0", "item1", "item2"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.True(next.sceneObject.activeSelf);
        Assert.False(prev.sceneObject.activeSelf);

        view.NextSlide();
        Assert.Equal([3, 4, 5], Page(view));
        // The new page comes in from the right, the first item first.
        Assert.All(Xs(view), x => Assert.True(x >= 900));
        // Half a second falls in the middle of the staggered entry: the first card is ahead of the
        // second, and neither has reached its place for certain.
        host.StepSeconds(0.3f + 0.05f + 0.15f);
        var midway = Xs(view);
        Assert.True(midway[0] < midway[1] && midway[1] < 900, string.Join(", ", midway));
        Settle();
        Assert.Equal([150f, 450f, 750f], Xs(view));
        Assert.True(prev.sceneObject.activeSelf && next.sceneObject.activeSelf);

        view.NextSlide();
        Settle();
        // Seven items leave one for the page that starts at 6.
        Assert.Equal([6], Page(view));
        Assert.False(next.sceneObject.activeSelf);
        Assert.True(prev.sceneObject.activeSelf);
        // There is no page after this one, so the call changes nothing and adds no draw to the
        // list.
        view.NextSlide();
        Assert.Equal(6, view.currentIndex);

        // Left off the last page, the views went back to the cache asleep; none was lost or made anew.
        Assert.Equal(6, view.renderersCache.Count + view.ActiveRenderers.Count);
        Assert.All(view.renderersCache, r => Assert.False(r.sceneObject.activeSelf));

        view.PrevSlide();
        // Going back, the page enters from the left, the mirror of the way forward.
        Assert.All(Xs(view), x => Assert.True(x <= 0));
        Settle();
        view.PrevSlide();
        Settle();
        Assert.Equal([0, 1, 2], Page(view));
        Assert.Equal([150f, 450f, 750f], Xs(view));
        // One draw for each page change that took place; the refused NextSlide on the last page
        // left no second 6.
        Assert.Equal([3, 6, 3, 0], draws);
        view.PrevSlide();
        Assert.Equal(4, draws.Count);
    }

    [Fact]
    public void An_item_dropped_between_two_shown_goes_between_them_and_removing_items_closes_the_gap()
    {
        var view = Make(5);
        // On the border of the first and second item.
        view.AddItem("new", new Vector2(-450 + 300, 0));
        Settle();
        Assert.Equal(["item0", "new", "item1", "item2", "item3", "item4"], view.DataProvider);
        Assert.Equal([0, 1, 2], Page(view));
        Assert.Equal(["item0", "new", "item1"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.Equal([150f, 450f, 750f], Xs(view));

        // Past the right end: after the last one shown, the full page pushes it out.
        view.AddItem("end", new Vector2(2000, 0));
        Settle();
        // The drop takes index 2, the page's last slot, so item1 moves to index 3 and off the
        // page.
        Assert.Equal(["item0", "new", "end", "item1"], view.DataProvider.Take(4));
        Assert.Equal(["item0", "new", "end"], view.ActiveRenderers.Select(r => r.RendererData));

        view.RemoveItem(1);
        Settle();
        Assert.Equal(["item0", "end", "item1"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.Equal([0, 1, 2], Page(view));
        Assert.Equal([150f, 450f, 750f], Xs(view));

        // Emptying the last page goes back a page.
        view.NextSlide();
        Settle();
        Assert.Equal(["item2", "item3", "item4"], view.ActiveRenderers.Select(r => r.RendererData));
        // Removed from the back so that the remaining indexes stay valid. After the third removal
        // three items are left, a page starting at 3 would be empty, and the index falls to 0.
        view.RemoveItem(5);
        view.RemoveItem(4);
        view.RemoveItem(3);
        Settle();
        Assert.Equal(0, view.currentIndex);
        Assert.Equal(["item0", "end", "item1"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.False(next.sceneObject.activeSelf);
        // An index outside the data is ignored, so the length stays 3.
        view.RemoveItem(17);
        Assert.Equal(3, view.DataProvider.Length);
    }

    [Fact]
    public void New_data_after_the_start_redraws_at_the_current_page_or_the_first()
    {
        var view = Make(7);
        view.NextSlide();
        Settle();
        view.DataProvider = ["a", "b", "c", "d", "e"];
        // The page still starts at 3, where five items leave only "d" and "e". They are in place
        // without a Settle, so new data is drawn without a move.
        Assert.Equal(["d", "e"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.Equal([150f, 450f], Xs(view));
        view.DataProvider = ["x"];
        // Index 3 lies past the end of a single item, so the carousel starts over from the first
        // page.
        Assert.Equal(0, view.currentIndex);
        Assert.Equal(["x"], view.ActiveRenderers.Select(r => r.RendererData));
        Assert.False(next.sceneObject.activeSelf || prev.sceneObject.activeSelf);
    }

    public static TheoryData<string> BadTemplates => new() { "none", "plain" };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_template_without_an_item_view_stops_the_carousel_with_the_error(string kind)
    {
        // Has a rect like the real card but no item view, so the object can be made but not used.
        var plain = new Template("Plain", parent => new SceneObject("Plain", rect: true, parent: parent));
        var root = new SceneObject("Carousel", rect: true);
        root.SetActive(false);
        var view = root.AddComponent<SlideView>();
        view.SlideItemRenderer = kind == "plain" ? plain : null;
        view.DataProvider = ["a", "b"];
        root.SetActive(true);
        host.Step();
        Assert.Contains(SlideView.MissingRendererError, errors);
        Assert.True(view.isBroken);
        // Once broken, the carousel must take these calls without throwing and without creating
        // any child.
        view.NextSlide();
        view.AddItem("c", Vector2.Zero);
        view.RemoveItem(0);
        Assert.Empty(view.ActiveRenderers);
        Assert.Equal(0, root.transform.childCount);
    }
}
