/*
 * Components register here, and Mark calls or changed rectangles raise version counters.
 * EnsureUpdated compares those with the values it last handled and redoes only stale work: canvas
 * size, layout, draw list, groups, then selectables. It runs in the input phase before events are
 * processed and again in the draw phase before painting, so changes made in between are picked up.
 */
using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// The UI's per-frame machinery: keeps canvases sized to the screen, runs layout, rebuilds the
/// cached draw list only when something changed, and hooks the event system into the input phase
/// and the drawing into the draw phase (order 100, after the 3D scene).
/// </summary>
internal static class UIRuntime
{
    internal const int DrawOrder = 100;
    internal const int InputOrder = 50;

    static bool hooked;
    static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> roots = new();
    static readonly List<IUILayoutController> layouts = new();
    static readonly List<Selectable> selectables = new();
    /// <summary>
    /// Raised on each change. The built, laid and checked fields below hold the values last
    /// handled, and -1 there forces the work to run.
    /// </summary>
    static int structureVersion = 1, layoutVersion = 1, canvasSeq;
    static int builtRects = -1, builtStructure = -1, builtHeight = -1;
    static int laidRects = -1, laidLayout = -1;
    static int checkedGroups = -1, checkedStructure = -1;
    static bool windowChecked, windowAvailable = true;

    internal static readonly UIDrawList drawList = new();

    /// <summary>How many times the draw list was rebuilt (tests and benchmarks read it).</summary>
    internal static int rebuildCount;

    internal static void EnsureHooks()
    {
        if (hooked) return;
        // Stays set through Reset, so the hooks are added once.
        hooked = true;
        EngineLoop.AddHook(LoopPhase.Input, InputPhase, InputOrder);
        EngineLoop.AddHook(LoopPhase.Draw, DrawPhase, DrawOrder);
        EngineLoop.Resetting += Reset;
    }

    internal static void MarkStructure() => structureVersion++;
    internal static void MarkLayout() => layoutVersion++;

    internal static void AddCanvas(Canvas c)
    {
        EnsureHooks();
        if (canvases.Contains(c)) return;
        // Breaks ties in sortingOrder: a canvas removed and added again gets a higher number and
        // paints above its equals.
        c.enableSeq = ++canvasSeq;
        canvases.Add(c);
        MarkStructure();
    }

    internal static void RemoveCanvas(Canvas c)
    {
        if (canvases.Remove(c)) MarkStructure();
    }

    internal static void AddLayout(IUILayoutController l)
    {
        EnsureHooks();
        if (!layouts.Contains(l)) layouts.Add(l);
        // Marked even when the controller was already listed, so adding it again requests a new
        // layout.
        MarkLayout();
    }

    internal static void RemoveLayout(IUILayoutController l)
    {
        if (layouts.Remove(l)) MarkLayout();
    }

    internal static void AddSelectable(Selectable s)
    {
        EnsureHooks();
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal static void RemoveSelectable(Selectable s) => selectables.Remove(s);

    /// <summary>Screen size, layout, draw list and selectable looks, each only when out of date.</summary>
    internal static void EnsureUpdated()
    {
        int w = Input.screenWidth, h = Input.screenHeight;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isRootCanvas) canvases[i].FitToScreen(w, h);

        RunLayout();

        // Compared after RunLayout, so rectangles it moved are included. Height counts because
        // each entry's window matrix has the y flip built in.
        if (builtRects != RectTransform.changeCount || builtStructure != structureVersion || builtHeight != h)
        {
            CollectRoots();
            drawList.Rebuild(roots, h);
            builtRects = RectTransform.changeCount;
            builtStructure = structureVersion;
            builtHeight = h;
            rebuildCount++;
        }
        // Has to follow the rebuild, which leaves group values uncomputed; it returns at once when
        // nothing changed.
        drawList.RefreshGroups();

        if (checkedGroups != CanvasGroup.version || checkedStructure != structureVersion)
        {
            checkedGroups = CanvasGroup.version;
            checkedStructure = structureVersion;
            for (int i = 0; i < selectables.Count; i++) selectables[i].RefreshState(false);
        }
    }

    static void RunLayout()
    {
        // Layout changes rectangles, which may call for another pass; a few passes settle nesting.
        for (int pass = 0; pass < 4; pass++)
        {
            if (laidRects == RectTransform.changeCount && laidLayout == layoutVersion) return;
            // Recorded before the controllers run, so their own changes show up as a difference.
            // If a pass raises the count from 10 to 12, another follows; one that changes nothing
            // ends the loop. Controllers that never settle stop after four passes and continue at
            // the next update.
            laidRects = RectTransform.changeCount;
            laidLayout = layoutVersion;
            if (layouts.Count == 0) return;
            SortLayouts();
            for (int i = 0; i < layouts.Count; i++)
            {
                var l = layouts[i];
                try { l.ApplyLayout(); }
                catch (Exception e) { Log.Exception(e, "UI layout"); }
            }
        }
    }

    // Parents before children; on one object, fitters before groups.
    static void SortLayouts()
    {
        // Insertion sort keeps equal keys in their order and does little work on a list still
        // sorted from the last pass.
        for (int i = 1; i < layouts.Count; i++)
        {
            var item = layouts[i];
            long key = LayoutKey(item);
            int j = i - 1;
            while (j >= 0 && LayoutKey(layouts[j]) > key) { layouts[j + 1] = layouts[j]; j--; }
            layouts[j + 1] = item;
        }
    }

    static long LayoutKey(IUILayoutController l)
    {
        int depth = 0;
        for (var t = l.owner.transform.parent; t != null; t = t.parent) depth++;
        // Depth outweighs layoutOrder as long as that stays within 0..3: depth 2 with order 1
        // gives 9, ahead of depth 3 with order 0 at 12.
        return depth * 4L + l.layoutOrder;
    }

    static void CollectRoots()
    {
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isRootCanvas) continue;
            int j = roots.Count;
            // Adding first makes room; later canvases then shift up until c fits.
            roots.Add(c);
            while (j > 0 && Before(c, roots[j - 1])) { roots[j] = roots[j - 1]; j--; }
            roots[j] = c;
        }
    }

    /// <summary>
    /// The canvas that comes first is painted first and so lies beneath the others.
    /// </summary>
    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSeq < b.enableSeq);

    static void InputPhase()
    {
        EnsureUpdated();
        EventSystem.current?.Process();
    }

    static void DrawPhase()
    {
        EnsureUpdated();
        // The update runs even without a window; only the painting is skipped.
        if (WindowReady()) drawList.Draw();
    }

    static bool WindowReady()
    {
        if (!windowAvailable) return false;
        // If the native library is missing or unusable, drawing goes off for good, with one log
        // line; Reset does not turn it back on. Other exceptions pass through.
        try { return RL.Raylib.IsWindowReady(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (!windowChecked) Log.Debug("UI drawing off: " + e.Message);
            windowChecked = true;
            windowAvailable = false;
            return false;
        }
    }

    static void Reset()
    {
        canvases.Clear();
        roots.Clear();
        layouts.Clear();
        selectables.Clear();
        drawList.Clear();
        structureVersion++;
        layoutVersion++;
        // With these at -1 the next update runs every step again, even if the counters outside
        // this class have not moved.
        builtRects = builtStructure = builtHeight = laidRects = laidLayout = checkedGroups = checkedStructure = -1;
        CanvasGroup.ignoringCount = 0;
        ClipboardAccess.Reset();
        EventSystem.ResetAll();
        InputField.ResetFocus();
    }
}
