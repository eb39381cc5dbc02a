/*
 * Flattens enabled canvases, depth first, into an array whose order is paint order. Entries refer
 * to canvas groups and clip rectangles by index into two side arrays, with -1 for none. After
 * Rebuild, RefreshGroups has to run before Draw or Raycast, because fresh group nodes still hold
 * alpha 0 and false flags. Draw goes through the array forwards and Raycast backwards, so what is
 * painted last is hit first.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine.UI;

/// <summary>
/// The flattened UI of all canvases in draw order: each graphic with its frame, canvas group and
/// clip rectangle. Rebuilt when rectangles or the set of UI components change; group alphas and
/// flags are re-read cheaply when groups change; colours are read while drawing.
/// </summary>
internal sealed class UIDrawList
{
    internal struct Entry
    {
        public Graphic graphic;
        /// <summary>Frame (top-left origin, y down, units) to window pixels (y down).</summary>
        public Matrix3x2 toWindow;
        /// <summary>Screen pixels (y up) to the rectangle's local space.</summary>
        public Matrix3x2 screenToLocal;
        public Rect rect;
        /// <summary>Screen-space bounds (pixels, y up).</summary>
        public Rect bounds;
        /// <summary>
        /// group and clip index the side arrays; -1 means no group or no clipping.
        /// </summary>
        public int group, clip, sortingOrder;
        public float pixelsPerUnit;
        /// <summary>
        /// hidden stops painting but not hit testing. hittable is false when the world matrix has
        /// no inverse, as with a scale of 0.
        /// </summary>
        public bool hidden, hittable;
    }

    internal struct GroupNode
    {
        public CanvasGroup group;
        /// <summary>
        /// Index of the enclosing group's node, or -1. It is lower than the node's own index, which
        /// lets one forward pass compute the values.
        /// </summary>
        public int parent;
        public float alpha;
        public bool blocks, interactable;
    }

    Entry[] items = new Entry[256];
    GroupNode[] groups = new GroupNode[32];
    Rect[] clips = new Rect[16];
    int itemCount, groupCount, clipCount, screenHeight;
    /// <summary>
    /// The CanvasGroup.version the nodes were last computed for; -1 marks them as out of date.
    /// </summary>
    int groupsVersion = -1;
    float pixelsPerUnit = 1;
    int sortingOrder;

    internal int Count => itemCount;
    internal ref Entry this[int i] => ref items[i];

    internal void Clear()
    {
        // Clearing the used slots drops the references to graphics and groups, while the arrays
        // keep their grown size for the next rebuild.
        Array.Clear(items, 0, itemCount);
        Array.Clear(groups, 0, groupCount);
        itemCount = groupCount = clipCount = 0;
        groupsVersion = -1;
    }

    internal void Rebuild(List<Canvas> roots, int height)
    {
        Clear();
        screenHeight = height;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!c.isActiveAndEnabled) continue;
            // These two fields hold the current canvas's values during its walk; AddItem copies
            // them into each entry.
            pixelsPerUnit = c.scaleFactor;
            sortingOrder = c.sortingOrder;
            var t = c.transform;
            Walk(t, t.localToWorldMatrix, -1, -1, true);
        }
    }

    /// <summary>
    /// Adds an object's graphics and then its children, so children paint over their parent. group
    /// and clip are passed by value: what one branch adds does not reach its siblings.
    /// </summary>
    void Walk(Transform t, Matrix4x4 world, int group, int clip, bool isRoot)
    {
        var so = t.sceneObject;
        if (!so.activeSelf) return;
        // Row-vector order: the local matrix applies first, then the parent's. A root comes with
        // its full world matrix, so multiplying again would apply its local part twice.
        if (!isRoot) world = t.LocalMatrix * world;
        var rt = t as RectTransform;
        var comps = so.Components;

        Mask? mask = null;
        bool clipsChildren = false;
        // Groups and masks are gathered before any graphic is added, so they count for this
        // object's graphics whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup cg && cg.isActiveAndEnabled)
            {
                // Invisible and not blocking: nothing below can be seen or hit (unless a group below ignores this one).
                if (!cg.contributes && CanvasGroup.ignoringCount == 0) return;
                group = AddGroup(cg, group);
            }
            else if (c is Mask m && m.isActiveAndEnabled) { mask = m; clipsChildren = true; }
            else if (c is RectMask2D r && r.isActiveAndEnabled) clipsChildren = true;
        }

        if (rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.isActiveAndEnabled)
                    AddItem(g, rt, world, group, clip, mask != null && !mask.showMaskGraphic);
            // The clip is narrowed only after the object's own graphics were added, so a mask cuts
            // its descendants and not itself. The clip is an upright box: a rotated mask clips to
            // the bounds around it.
            if (clipsChildren) clip = AddClip(Bounds(rt.rect, world), clip);
        }

        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), world, group, clip, false);
    }

    int AddGroup(CanvasGroup g, int parent)
    {
        if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
        groups[groupCount] = new GroupNode { group = g, parent = parent };
        // The new node has no computed values yet, so the next RefreshGroups must not return
        // early.
        groupsVersion = -1;
        return groupCount++;
    }

    int AddClip(Rect r, int parent)
    {
        // The parent clip is already cut by its own ancestors, so one index stands for the whole
        // chain.
        if (parent >= 0) r = Intersect(r, clips[parent]);
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount] = r;
        return clipCount++;
    }

    void AddItem(Graphic g, RectTransform rt, in Matrix4x4 world, int group, int clip, bool hidden)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        var r = rt.rect;
        var w2 = To2D(world);
        // Takes frame coordinates to the rectangle's local space: with xMin -50 and yMax 20, the
        // frame point (10, 5) becomes (-40, 15).
        var frame = new Matrix3x2(1, 0, 0, -1, r.xMin, r.yMax);
        // Turns y up into y down: in a window 600 high, y 550 becomes 50.
        var flip = new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        // The reference is taken after the resize; an earlier one would point into the old array.
        ref var it = ref items[itemCount++];
        it.graphic = g;
        // Applied left to right: frame to local, local to screen, screen to window. The two y
        // flips cancel out, so an upright, unmirrored graphic gets positive scales, as UIPainter's
        // matrix-free path needs.
        it.toWindow = frame * w2 * flip;
        it.hittable = Matrix3x2.Invert(w2, out it.screenToLocal);
        it.rect = r;
        it.bounds = Bounds(r, world);
        it.group = group;
        it.clip = clip;
        it.hidden = hidden;
        it.pixelsPerUnit = pixelsPerUnit;
        it.sortingOrder = sortingOrder;
    }

    /// <summary>
    /// Keeps the x and y parts and drops z, so tilted objects are drawn and hit as their flat
    /// projection.
    /// </summary>
    static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    internal static Rect Bounds(Rect r, in Matrix4x4 world)
    {
        var m = To2D(world);
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        // All four corners count, because under rotation or mirroring any of them can be the
        // outermost.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        // Rectangles that do not meet give size 0, not a negative one: spans 0..10 and 15..20 give
        // x0 15, x1 10 and width 0.
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Recomputes the effective group values when any group changed (parents precede children).</summary>
    internal void RefreshGroups()
    {
        if (groupsVersion == CanvasGroup.version) return;
        groupsVersion = CanvasGroup.version;
        for (int i = 0; i < groupCount; i++)
        {
            ref var n = ref groups[i];
            var g = n.group;
            // A group that ignores its parents starts afresh. With parent alpha 0.5 and own alpha
            // 0.4 the result is 0.2, or 0.4 when ignoring.
            if (n.parent >= 0 && !g.ignoreParentGroups)
            {
                ref var p = ref groups[n.parent];
                n.alpha = p.alpha * g.alpha;
                n.blocks = p.blocks && g.blocksRaycasts;
                n.interactable = p.interactable && g.interactable;
            }
            else
            {
                n.alpha = g.alpha;
                n.blocks = g.blocksRaycasts;
                n.interactable = g.interactable;
            }
        }
    }

    float GroupAlpha(int group) => group >= 0 ? groups[group].alpha : 1f;

    /// <summary>Index of the top-most item hit at a screen point, or -1.</summary>
    internal int Raycast(Vector2 screenPoint, int below = int.MaxValue)
    {
        // below is exclusive, so passing a returned index searches beneath that hit: after 7, the
        // search goes on from 6.
        for (int i = Math.Min(itemCount, below) - 1; i >= 0; i--)
            if (Hits(ref items[i], screenPoint)) return i;
        return -1;
    }

    /// <summary>
    /// The point is in screen pixels, y up, like the clips; the graphic's own test gets it in local
    /// space. Neither alpha nor hidden is checked, so an unpainted graphic can still be hit.
    /// </summary>
    bool Hits(ref Entry it, Vector2 p)
    {
        if (!it.hittable || !it.graphic.raycastTarget) return false;
        if (it.group >= 0 && !groups[it.group].blocks) return false;
        if (it.clip >= 0 && !clips[it.clip].Contains(p)) return false;
        var local = Vector2.Transform(p, it.screenToLocal);
        if (!it.rect.Contains(local)) return false;
        return it.graphic.IsRaycastLocationValid(local);
    }

    internal void Draw()
    {
        // Batched geometry is drawn with the state at flush time, so earlier drawing goes out
        // before culling changes.
        RL.Rlgl.DrawRenderBatchActive();
        // Mirrored UI (negative scale) would otherwise be culled.
        RL.Rlgl.DisableBackfaceCulling();
        int currentClip = -1;
        try
        {
            for (int i = 0; i < itemCount; i++)
            {
                ref var it = ref items[i];
                if (it.hidden) continue;
                float a = GroupAlpha(it.group);
                if (a <= 0f) continue;
                if (it.clip >= 0 && !clips[it.clip].Overlaps(it.bounds)) continue;
                // The scissor changes only when the clip index does, so neighbours with the same
                // clip can share a batch.
                if (it.clip != currentClip)
                {
                    if (currentClip >= 0) RL.Raylib.EndScissorMode();
                    currentClip = it.clip;
                    if (currentClip >= 0) BeginScissor(clips[currentClip]);
                }
                UIPainter.Begin(it.toWindow);
                // A graphic that throws is logged and the rest still paint; End runs either way,
                // so its matrix does not leak into the next one.
                try { it.graphic.Paint(new PaintArgs(it.rect.width, it.rect.height, a, it.pixelsPerUnit)); }
                catch (Exception e) { Log.Exception(e, "Drawing " + it.graphic); }
                finally { UIPainter.End(); }
            }
        }
        finally
        {
            if (currentClip >= 0) RL.Raylib.EndScissorMode();
            // The UI's last batch must go out while culling is still off, or mirrored graphics in
            // it would vanish.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableBackfaceCulling();
        }
    }

    void BeginScissor(Rect r)
    {
        // Rounds outwards so partly covered pixels stay visible. With height 600 and y from 100.4
        // to 200.6, top is 399, bottom 500 and the scissor 101 high.
        int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
        int top = (int)MathF.Floor(screenHeight - r.yMax), bottom = (int)MathF.Ceiling(screenHeight - r.yMin);
        RL.Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    internal bool IsInteractableGroup(int group) => group < 0 || groups[group].interactable;
    internal float EffectiveAlpha(int index) => GroupAlpha(items[index].group);
    internal bool IsClipped(int index, Vector2 p) => items[index].clip >= 0 && !clips[items[index].clip].Contains(p);
}
