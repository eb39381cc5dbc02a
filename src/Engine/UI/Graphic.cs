namespace Mellowpop.Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour (with alpha, which fades drive), whether it takes
/// pointer hits, and a tint that selectables cross-fade. Needs a rect object under a canvas.
/// </summary>
public abstract class Graphic : Component, IFadable, IColorable
{
    Color colorField = Color.white;
    Color tintFrom = Color.white, tintTo = Color.white;
    float tintStart, tintDuration;
    bool tintUnscaled = true;

    /// <summary>Colour and opacity; read when drawing, so changing it costs nothing else.</summary>
    public virtual Color color { get => colorField; set => colorField = value; }

    /// <summary>The colour's alpha (what fade tweens drive).</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Changes when any graphic's hit flag changes (the event system caches its last hit).</summary>
    internal static int raycastVersion;

    bool raycastTargetField = true;

    /// <summary>Takes pointer hits (true by default), whatever its alpha.</summary>
    public bool raycastTarget
    {
        get => raycastTargetField;
        set { if (raycastTargetField == value) return; raycastTargetField = value; raycastVersion++; }
    }

    /// <summary>The nearest enabled canvas above, or null when the graphic is not under a canvas.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The tint multiplied into the colour right now (selectable looks).</summary>
    public Color tintColor
    {
        get
        {
            if (tintDuration <= 0) return tintTo;
            float now = tintUnscaled ? Time.unscaledTime : Time.time;
            float t = (now - tintStart) / tintDuration;
            return t >= 1 ? tintTo : Color.Lerp(tintFrom, tintTo, t);
        }
    }

    /// <summary>The colour as drawn before canvas-group alpha: colour times tint.</summary>
    public Color displayColor => color * tintColor;

    /// <summary>Moves the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        var current = tintColor;
        if (!useAlpha) target = target.WithAlpha(current.a);
        tintFrom = current;
        tintTo = target;
        tintUnscaled = ignoreTimeScale;
        tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        tintDuration = duration > 0 && float.IsFinite(duration) ? duration : 0;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(tintColor.WithAlpha(alpha), duration, ignoreTimeScale, true);

    /// <summary>Sizes the rectangle to the natural size of the content (sprite or texture).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Asks for layout and the draw list to be brought up to date.</summary>
    public void SetAllDirty()
    {
        UIRuntime.MarkLayout();
        UIRuntime.MarkStructure();
    }

    /// <summary>Whether a hit at <paramref name="localPoint"/> (rectangle space) counts; all of the rectangle by default.
    /// The answer must depend on the point only: the event system reuses it while nothing moves.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 localPoint) => true;

    protected override void OnEnable() { UIRuntime.MarkStructure(); UIRuntime.MarkLayout(); }
    protected override void OnDisable() { UIRuntime.MarkStructure(); UIRuntime.MarkLayout(); }

    /// <summary>Draws into the current frame: (0,0) is the rectangle's top-left, y grows down, units are UI units.</summary>
    internal abstract void Paint(in PaintArgs args);

    /// <summary>The colour to draw with: colour, tint and canvas-group alpha.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var c = color * tintColor;
        c.a *= groupAlpha;
        return c;
    }
}

/// <summary>What a graphic needs to paint: its size, the canvas-group alpha and the pixels per unit.</summary>
internal readonly struct PaintArgs
{
    public readonly float width, height, groupAlpha, pixelsPerUnit;

    public PaintArgs(float width, float height, float groupAlpha, float pixelsPerUnit)
    {
        this.width = width;
        this.height = height;
        this.groupAlpha = groupAlpha;
        this.pixelsPerUnit = pixelsPerUnit;
    }
}
