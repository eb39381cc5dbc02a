namespace Mellowpop.Engine.UI;

/// <summary>
/// Opacity, interactability and hit blocking for a whole UI subtree. Effective values multiply
/// (alpha) or combine (flags) with the groups above, up to a group that ignores its parents.
/// Alpha does not affect hits: a transparent group still blocks while it blocks raycasts.
/// </summary>
public sealed class CanvasGroup : Component, IFadable
{
    /// <summary>Changes whenever any group's settings or presence change.</summary>
    internal static int version;

    /// <summary>Enabled groups that ignore their parents; while there are none, invisible subtrees are skipped whole.</summary>
    internal static int ignoringCount;

    float alphaField = 1f;
    bool interactableField = true, blocksField = true, ignoreParentsField;

    public float alpha
    {
        get => alphaField;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == alphaField) return;
            bool before = contributes;
            alphaField = v;
            version++;
            if (contributes != before) UIRuntime.MarkStructure();
        }
    }

    public bool interactable { get => interactableField; set { if (value == interactableField) return; interactableField = value; version++; } }
    public bool blocksRaycasts
    {
        get => blocksField;
        set
        {
            if (value == blocksField) return;
            bool before = contributes;
            blocksField = value;
            version++;
            if (contributes != before) UIRuntime.MarkStructure();
        }
    }

    public bool ignoreParentGroups
    {
        get => ignoreParentsField;
        set
        {
            if (value == ignoreParentsField) return;
            ignoreParentsField = value;
            if (isActiveAndEnabled) ignoringCount += value ? 1 : -1;
            version++;
            UIRuntime.MarkStructure();
        }
    }

    /// <summary>False when the subtree can neither be seen nor hit.</summary>
    internal bool contributes => alphaField > 0 || blocksField;

    protected override void OnEnable()
    {
        if (ignoreParentsField) ignoringCount++;
        version++;
        UIRuntime.MarkStructure();
    }

    protected override void OnDisable()
    {
        if (ignoreParentsField) ignoringCount--;
        version++;
        UIRuntime.MarkStructure();
    }

    /// <summary>Combined alpha of the groups on and above <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            a *= g.alphaField;
            if (g.ignoreParentsField) break;
        }
        return a;
    }

    /// <summary>False when a group on or above <paramref name="obj"/> turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactableField) return false;
                if (g.ignoreParentsField) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
