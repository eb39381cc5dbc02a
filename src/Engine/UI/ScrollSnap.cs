using System.Numerics;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A horizontal pager on a scroll area: the content's active children are pages as wide as the
/// view; a swipe (fast or past half a page) moves to the next or previous page, a short one
/// returns, and the content eases to the page. <see cref="onPanelChanged"/> tells the page it is
/// moving to as soon as it is chosen; <see cref="onPanelSelected"/> the page it arrived at.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    readonly List<RectTransform> pages = new();
    ScrollRect? scroll;
    float pageWidth, dragStartX, dragStartTime;
    bool dragging;
    int current, target;

    /// <summary>How quickly the content eases to the page (per second).</summary>
    public float snapSpeed { get; set; } = 12f;
    /// <summary>Swipe speed (UI units per second) that turns the page even when short.</summary>
    public float swipeVelocityThreshold { get; set; } = 300f;
    public int startingPage { get; set; }

    public int CurrentPage => current;
    public int TargetPage => target;
    public int pageCount => pages.Count;

    public UIEvent<int> onPanelChanged { get; } = new();
    public UIEvent<int> onPanelSelected { get; } = new();

    /// <summary>Finds the pages again; with <paramref name="updatePosition"/> lays them out and jumps to the starting page.</summary>
    public void Setup(bool updatePosition)
    {
        scroll ??= GetComponent<ScrollRect>();
        var content = scroll?.content;
        var view = scroll?.viewport ?? rectTransform;
        if (scroll == null || content == null || view == null)
        {
            Log.Error($"Pager {sceneObject.name} needs a scroll area with content.");
            return;
        }
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.inertia = false;
        scroll.scrollSensitivity = 0;
        pages.Clear();
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i) is RectTransform p && p.sceneObject.activeSelf) pages.Add(p);
        pageWidth = view.rect.width;
        if (!updatePosition) { current = target = Math.Clamp(NearestPage(), 0, Math.Max(0, pages.Count - 1)); return; }

        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            p.anchorMin = Vector2.Zero;
            p.anchorMax = new Vector2(0, 1);
            p.pivot = new Vector2(0, 0.5f);
            p.sizeDelta = new Vector2(pageWidth, 0);
            p.anchoredPosition = new Vector2(i * pageWidth, 0);
        }
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(pages.Count * pageWidth, 0);
        current = target = Math.Clamp(startingPage, 0, Math.Max(0, pages.Count - 1));
        content.anchoredPosition = new Vector2(-current * pageWidth, 0);
    }

    protected override void Start()
    {
        if (pages.Count == 0) Setup(true);
    }

    public void GoToPage(int page)
    {
        if (pages.Count == 0) return;
        page = Math.Clamp(page, 0, pages.Count - 1);
        if (page == target) return;
        target = page;
        onPanelChanged.Invoke(target);
    }

    public void NextPage() => GoToPage(target + 1);
    public void PreviousPage() => GoToPage(target - 1);

    int NearestPage()
    {
        var content = scroll?.content;
        if (content == null || pageWidth <= 0) return 0;
        return (int)MathF.Round(-content.anchoredPosition.X / pageWidth);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (scroll?.content == null) return;
        dragging = true;
        dragStartX = scroll.content.anchoredPosition.X;
        dragStartTime = Time.unscaledTime;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging || scroll?.content == null) return;
        dragging = false;
        float moved = scroll.content.anchoredPosition.X - dragStartX;
        float seconds = MathF.Max(Time.unscaledTime - dragStartTime, 1e-3f);
        int page;
        if (MathF.Abs(moved) >= pageWidth * 0.5f) page = Math.Clamp(NearestPage(), 0, pages.Count - 1);
        else if (MathF.Abs(moved / seconds) >= swipeVelocityThreshold && moved != 0) page = target + (moved < 0 ? 1 : -1);
        else page = target;
        GoToPage(page);
    }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        float v = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? -d.Y : d.X;
        if (v > 0) NextPage();
        else if (v < 0) PreviousPage();
    }

    protected override void LateUpdate()
    {
        var content = scroll?.content;
        if (dragging || content == null || pages.Count == 0) return;
        float goal = -target * pageWidth;
        var p = content.anchoredPosition;
        if (p.X != goal)
        {
            float x = MathUtil.Lerp(p.X, goal, 1 - MathF.Exp(-snapSpeed * Time.unscaledDeltaTime));
            if (MathF.Abs(x - goal) < 0.5f) x = goal;
            content.anchoredPosition = new Vector2(x, p.Y);
        }
        int now = Math.Clamp(NearestPage(), 0, pages.Count - 1);
        if (now != current && content.anchoredPosition.X == goal)
        {
            current = now;
            onPanelSelected.Invoke(current);
        }
    }
}
