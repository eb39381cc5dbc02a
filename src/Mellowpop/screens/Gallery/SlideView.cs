/*
 * Shows one page of dataProvider, the ItemsPerSlide entries from currentIndex on, with one item
 * view per slot. Awake checks the template and fills the cache, and Start draws the first page. To
 * change page, Clear sends the active views out, each returning to the cache when its move ends,
 * and Draw takes views for the new page. AddItem and RemoveItem replace the data array and let the
 * remaining views be bound and moved again. All of this relies on renderersActive staying in slot
 * order.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>
/// The way the views travel: LEFT for the next page, RIGHT for the previous one. NONE places or
/// removes them at once, without a move.
/// </summary>
public enum SlideDirection { LEFT = 0, RIGHT = 1, NONE = 2 }

/// <summary>
/// A paged carousel: <see cref="ItemsPerSlide"/> item views side by side, sliding in and out a page
/// at a time with staggered moves. Item views are recycled through a cache. Built asleep: its
/// fields must be set before the object first wakes.
/// </summary>
public sealed class SlideView : Component
{
    public const string MissingRendererError = "SlideItemRenderer can't be null and must implement ISlideViewRenderer interface";

    public int ItemsPerSlide = 3;
    public float ItemsAnimationDelay = 0.05f, SlideAnimationDelay = 0.3f, ItemsAnimationSpeed = 0.3f;
    public float PaddingLeft, PaddingRight;
    public Template? SlideItemRenderer;
    public bool ResizeRenderer;
    public Button? NextButton, PrevButton;
    public Ease ease = Ease.OutCubic;

    public bool isStarted;
    public int currentIndex;
    public RectTransform? container;
    public readonly List<ISlideViewRenderer> renderersCache = new();
    public readonly List<ISlideViewRenderer> renderersActive = new();
    public event Action<int, SlideView>? ON_DRAW;

    object?[] dataProvider = [];
    bool broken;

    public object?[] DataProvider
    {
        get => dataProvider;
        set
        {
            dataProvider = value ?? [];
            // Before Start the data is only stored, and Start draws it.
            if (!isStarted || broken) return;
            Clear(SlideDirection.NONE);
            // The page is kept while currentIndex still lies inside the new data: at index 6,
            // seven entries keep it and six send it back to 0.
            Draw(currentIndex < dataProvider.Length ? currentIndex : 0, SlideDirection.NONE, 0);
            UpdateControlButtonsVisibility();
        }
    }

    public IReadOnlyList<ISlideViewRenderer> ActiveRenderers => renderersActive;

    /// <summary>True when the item template was missing or had no item view: the carousel does nothing.</summary>
    public bool isBroken => broken;

    /// <summary>
    /// A container 320 wide with paddings of 10 and 3 items gives 100. It is 0 until Awake has set
    /// the container, and a zero ItemsPerSlide counts as 1.
    /// </summary>
    float ItemWidth => container == null ? 0 : (container.rect.width - PaddingLeft - PaddingRight) / Math.Max(1, ItemsPerSlide);

    protected override void Awake()
    {
        // One real instance is made to see whether the template carries an item view. A good one
        // is kept as the first cached view, a bad one is destroyed.
        var probe = SlideItemRenderer == null ? null : Instantiate(SlideItemRenderer, transform, false);
        if (probe?.GetComponent<ISlideViewRenderer>() == null)
        {
            if (probe != null) Destroy(probe);
            broken = true;
            Log.Error(MissingRendererError);
            enabled = false;
            return;
        }
        // Must be set before the first Prepare, which may size the view from the container.
        container = rectTransform;
        NextButton?.onClick.AddListener(NextSlide);
        PrevButton?.onClick.AddListener(PrevSlide);
        renderersCache.Add(Prepare(probe));
        // Two pages' worth, because the old page is still sliding out while the new one comes in:
        // for 3 items the probe and 5 more make 6. If that runs short, Take makes another.
        for (int i = 1; i < 2 * ItemsPerSlide; i++) renderersCache.Add(CreateRenderer());
    }

    protected override void Start()
    {
        if (broken) return;
        // Set before the empty-data return, so data assigned later is drawn by the DataProvider
        // setter.
        isStarted = true;
        if (dataProvider.Length == 0) return;
        Draw(currentIndex, SlideDirection.NONE, 0);
        UpdateControlButtonsVisibility();
    }

    ISlideViewRenderer CreateRenderer() => Prepare(Instantiate(SlideItemRenderer!, transform, false));

    ISlideViewRenderer Prepare(SceneObject obj)
    {
        var view = obj.GetComponent<ISlideViewRenderer>()!;
        view.slideView = this;
        if (ResizeRenderer) view.RendererSize = new Vector3(ItemWidth, container?.rect.height ?? 0, 0);
        // Slots are measured from the carousel's left edge.
        if (view.rectTransform is { } rt)
        {
            rt.anchorMin = new Vector2(0, rt.anchorMin.Y);
            rt.anchorMax = new Vector2(0, rt.anchorMax.Y);
        }
        obj.AddComponent<SlideItemDragLog>();
        obj.SetActive(false);
        return view;
    }

    /// <summary>
    /// The view comes back active but still with its earlier position and data; the caller has to
    /// set both.
    /// </summary>
    ISlideViewRenderer Take()
    {
        ISlideViewRenderer view;
        if (renderersCache.Count > 0)
        {
            view = renderersCache[^1];
            renderersCache.RemoveAt(renderersCache.Count - 1);
        }
        else view = CreateRenderer();
        view.sceneObject.SetActive(true);
        return view;
    }

    void Show(ISlideViewRenderer view, int dataIndex)
    {
        view.DPIndex = dataIndex;
        view.RendererData = dataProvider[dataIndex];
    }

    /// <summary>
    /// The anchored position places the pivot, so the pivot's share of the width is added: with
    /// width 100, padding 10 and pivot 0.5, slot 2 lies at 200 + 10 + 50 = 260.
    /// </summary>
    float SlotX(int slot, RectTransform rt) => ItemWidth * slot + PaddingLeft + ItemWidth * rt.pivot.X;
    /// <summary>
    /// Just outside an edge, for a view one ItemWidth wide: with width 100 and pivot 0.5 this gives
    /// -50, and OffRight gives 370 in a container 320 wide.
    /// </summary>
    float OffLeft(RectTransform rt) => -ItemWidth * (1 - rt.pivot.X);
    float OffRight(RectTransform rt) => (container?.rect.width ?? 0) + ItemWidth * rt.pivot.X;

    /// <summary>
    /// Adds to renderersActive without emptying it, so callers clear the old page first.
    /// </summary>
    void Draw(int index, SlideDirection direction, float delay)
    {
        currentIndex = index;
        // The last page may be short: 7 entries from index 6 give 1 view. An index past the end
        // gives none.
        int n = Math.Max(0, Math.Min(ItemsPerSlide, dataProvider.Length - index));
        for (int i = 0; i < n; i++)
        {
            var view = Take();
            Show(view, index + i);
            renderersActive.Add(view);
            var rt = view.rectTransform;
            if (rt == null) continue;
            Tween.Cancel(rt);
            float y = rt.anchoredPosition.Y;
            rt.anchoredPosition = new Vector2(direction == SlideDirection.RIGHT ? OffLeft(rt) : OffRight(rt), y);
            var to = new Vector2(SlotX(i, rt), y);
            if (direction == SlideDirection.NONE) rt.anchoredPosition = to;
            else
            {
                // The view on the leading side starts first. With 3 views and a step of 0.05, LEFT
                // waits 0, 0.05 and 0.1 from the first view on, while RIGHT waits 0.15, 0.1 and
                // 0.05; the page delay is added to each.
                float wait = ItemsAnimationDelay * (direction == SlideDirection.LEFT ? i : n - i) + delay;
                Tween.MoveAnchored(rt, to, ItemsAnimationSpeed).SetDelay(wait).SetEase(ease);
            }
        }
        ON_DRAW?.Invoke(currentIndex, this);
    }

    /// <summary>Every active view leaves towards <paramref name="direction"/>, one after the other.</summary>
    void Clear(SlideDirection direction)
    {
        int k = 0;
        while (renderersActive.Count > 0)
        {
            // Leaving to the right starts with the last view and leaving to the left with the
            // first, so no view has to pass over one still waiting.
            int at = direction == SlideDirection.RIGHT ? renderersActive.Count - 1 : 0;
            var view = renderersActive[at];
            renderersActive.RemoveAt(at);
            Leave(view, direction, ItemsAnimationDelay * k++);
        }
    }

    void Leave(ISlideViewRenderer view, SlideDirection direction, float delay)
    {
        var rt = view.rectTransform;
        if (rt != null) Tween.Cancel(rt);
        // In place it goes at once: a redraw right after must not find the old views still out.
        if (rt == null || direction == SlideDirection.NONE)
        {
            ToCache(view);
            return;
        }
        var to = new Vector2(direction == SlideDirection.LEFT ? OffLeft(rt) : OffRight(rt), rt.anchoredPosition.Y);
        // The view enters the cache only when the move is over, so Take cannot hand it out while
        // it is still sliding away.
        Tween.MoveAnchored(rt, to, ItemsAnimationSpeed).SetDelay(delay).SetEase(ease).SetOnComplete(() => ToCache(view));
    }

    void ToCache(ISlideViewRenderer view)
    {
        view.sceneObject.SetActive(false);
        // A view cached twice could be handed out for two slots at once.
        if (!renderersCache.Contains(view)) renderersCache.Add(view);
    }

    public void NextSlide()
    {
        // Stops when no entry lies beyond this page: with 7 entries and 3 per page, index 3 goes
        // on to 6, and 6 stays.
        if (broken || currentIndex + ItemsPerSlide >= dataProvider.Length) return;
        Clear(SlideDirection.LEFT);
        // The extra delay gives the old page a head start before the new one comes in.
        Draw(currentIndex + ItemsPerSlide, SlideDirection.LEFT, SlideAnimationDelay);
        UpdateControlButtonsVisibility();
    }

    public void PrevSlide()
    {
        if (broken || currentIndex - ItemsPerSlide < 0) return;
        Clear(SlideDirection.RIGHT);
        Draw(currentIndex - ItemsPerSlide, SlideDirection.RIGHT, SlideAnimationDelay);
        UpdateControlButtonsVisibility();
    }

    public void UpdateControlButtonsVisibility()
    {
        NextButton?.sceneObject.SetActive(currentIndex + ItemsPerSlide < dataProvider.Length);
        PrevButton?.sceneObject.SetActive(currentIndex > 0);
    }

    /// <summary>Inserts an item at the slot under a screen position; the page makes room for it.</summary>
    public void AddItem(object? rendererData, Vector2 position)
    {
        if (broken || container == null) return;
        // The slot is measured in the carousel's own units, so a scaled canvas finds the same slot.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(container, position, out var local);
        // Subtracting xMin turns the local point into a distance from the left edge: with xMin
        // -160 and padding 10, a local x of 40 gives 190.
        float x = local.X - container.rect.xMin - PaddingLeft, w = ItemWidth;
        // Rounds to the nearest slot and keeps it on the page: 190 / 100 = 1.9 becomes slot 2.
        int slot = w > 0 ? (int)Math.Clamp(Math.Round(x / w, MidpointRounding.ToEven), 0, ItemsPerSlide - 1) : 0;
        // A filled slot passes on its data index, so the new item goes in front of it. Beyond the
        // last view the item follows that view: with views for 3 and 4, slot 2 gives 5. With no
        // views it goes to currentIndex, limited to the end of the data.
        int at = slot < renderersActive.Count ? renderersActive[slot].DPIndex
            : renderersActive.Count > 0 ? renderersActive[^1].DPIndex + 1 : Math.Min(currentIndex, dataProvider.Length);
        var list = new List<object?>(dataProvider);
        list.Insert(at, rendererData);
        dataProvider = list.ToArray();

        // A full page gives up its last view to make room; that view's entry stays in the data,
        // one place further on.
        if (renderersActive.Count >= ItemsPerSlide)
        {
            var last = renderersActive[^1];
            renderersActive.RemoveAt(renderersActive.Count - 1);
            Leave(last, SlideDirection.RIGHT, 0);
        }
        var view = Take();
        int place = Math.Min(at - currentIndex, renderersActive.Count);
        // Inserted at its slot so the list order still matches the data: entry 5 on a page
        // starting at 3 takes place 2.
        renderersActive.Insert(Math.Max(0, place), view);
        if (view.rectTransform is { } rt)
        {
            Tween.Cancel(rt);
            // Starts where the item was dropped; UpdateRenderers then binds the data and slides
            // each view to its slot.
            rt.anchoredPosition = new Vector2(local.X - container.rect.xMin, rt.anchoredPosition.Y);
        }
        UpdateRenderers();
    }

    /// <summary>Takes the item out; the page closes the gap, and an emptied page goes back one.</summary>
    public void RemoveItem(int index)
    {
        // As unsigned, a negative index becomes a huge one, so a single comparison rejects both
        // ends.
        if (broken || (uint)index >= (uint)dataProvider.Length) return;
        var shown = renderersActive.Find(v => v.DPIndex == index);
        if (shown != null)
        {
            renderersActive.Remove(shown);
            Leave(shown, SlideDirection.NONE, 0);
        }
        var list = new List<object?>(dataProvider);
        list.RemoveAt(index);
        dataProvider = list.ToArray();
        // An entry removed before the page shifts the rest down by one, so stepping back keeps the
        // same entries in view.
        if (index < currentIndex) currentIndex--;
        // The page has lost its only entry: with 7 entries at index 6, removing the last leaves 6,
        // and the page from 3 is drawn.
        if (currentIndex >= dataProvider.Length && currentIndex > 0)
        {
            Clear(SlideDirection.NONE);
            Draw(Math.Max(0, currentIndex - ItemsPerSlide), SlideDirection.RIGHT, 0);
        }
        else UpdateRenderers();
        UpdateControlButtonsVisibility();
    }

    /// <summary>Each active view shows the item of its slot and moves there; the page is filled up to its size.</summary>
    public void UpdateRenderers()
    {
        if (broken) return;
        int n = Math.Max(0, Math.Min(ItemsPerSlide, dataProvider.Length - currentIndex));
        while (renderersActive.Count > n)
        {
            var extra = renderersActive[^1];
            renderersActive.RemoveAt(renderersActive.Count - 1);
            Leave(extra, SlideDirection.NONE, 0);
        }
        while (renderersActive.Count < n)
        {
            var view = Take();
            // A view added to fill the page starts outside the right edge and slides in with the
            // others below.
            if (view.rectTransform is { } rt) rt.anchoredPosition = new Vector2(OffRight(rt), rt.anchoredPosition.Y);
            renderersActive.Add(view);
        }
        for (int i = 0; i < renderersActive.Count; i++)
        {
            var view = renderersActive[i];
            // Binding by position corrects every index that an insertion or removal has shifted.
            Show(view, currentIndex + i);
            var rt = view.rectTransform;
            if (rt == null) continue;
            Tween.Cancel(rt);
            Tween.MoveAnchored(rt, new Vector2(SlotX(i, rt), rt.anchoredPosition.Y), ItemsAnimationSpeed).SetDelay(ItemsAnimationDelay * i).SetEase(ease);
        }
        ON_DRAW?.Invoke(currentIndex, this);
    }
}

/// <summary>Notes where a drag of a carousel item starts and stops.</summary>
public sealed class SlideItemDragLog : Component, IBeginDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Log.Debug("START DRAG");
    public void OnEndDrag(PointerEventData eventData) => Log.Debug("STOP DRAG");
}
