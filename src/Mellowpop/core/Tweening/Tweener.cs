/*
 * Turns a start value, an end value and a setter into a sequence that a routine runner steps
 * through. The public methods check their arguments at the call, then return an iterator: Animate
 * for single values, GraphicAlphas for arrays of graphics, LineAlpha and LineColor for gradient
 * keys. An iterator's body runs only when enumerated, so start values it reads itself are those
 * found after the delay. Elapsed time lives in each sequence's locals, so two tweens on one
 * property overwrite each other. The ended callback follows the last write and does not come when
 * a sequence is dropped midway.
 */
using System.Collections;
using System.Numerics;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>
/// Routine-based value animations. Each operation returns a lazily evaluated sequence that does
/// nothing until run with RoutineRunner.Run; it writes the start value in its first step, one
/// value per frame after that, and the exact end value in the first frame past its duration.
/// </summary>
public static class Tweener
{
    public const float ZERO = 0f;
    /// <summary>
    /// Counted in the unit of Time.deltaTime. Being a constant used in default arguments, it is
    /// copied into calling assemblies, which must be rebuilt to see a changed value.
    /// </summary>
    public const float DEFAULT_DURATION = 0.3f;
    public const float DEFAULT_DELAY = 0f;

    /// <summary>
    /// The second argument is the change, not the end value: from 2 to 10 gives d = 8, and t = 0.25
    /// yields 2 + 0.25 × 8 = 4.
    /// </summary>
    static readonly Func<float, float, float, float> LerpFloat = static (a, d, t) => a + t * d;
    static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, d, t) => a + t * d;
    static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, d, t) => a + t * d;
    /// <summary>
    /// Works channel by channel with alpha included, so a colour tween also moves the alpha from
    /// the start colour's to the end colour's.
    /// </summary>
    static readonly Func<Color, Color, float, Color> LerpColor = static (a, d, t) =>
        new Color(a.r + t * d.r, a.g + t * d.g, a.b + t * d.b, a.a + t * d.a);

    public static IEnumerable ImageColor(IColorable img, Color from, Color to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        // Throws at the call, because this method is not an iterator; the same check inside
        // Animate would wait for the first step.
        ArgumentNullException.ThrowIfNull(img);
        return Animate(from, to, Sub, LerpColor, v => img.color = v, duration, delay, ease, ended);
    }

    /// <summary>One colour for every graphic of the array.</summary>
    public static IEnumerable GraphicColor(IColorable[] graphics, Color from, Color to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        // Null entries are skipped. The array is walked again on each write, so a graphic put into
        // it during play takes part from the next write on.
        return Animate(from, to, Sub, LerpColor, v => { foreach (var g in graphics) if (g != null) g.color = v; }, duration, delay, ease, ended);
    }

    public static IEnumerable GraphicColor(IColorable graphic, Color from, Color to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        ImageColor(graphic, from, to, duration, delay, ease, ended);

    public static IEnumerable CanvasGroupAlpha(IFadable cg, float from, float to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(cg);
        // Animate calls the change function with (to, from), so a - b is end minus start: fading 1
        // to 0.25 gives -0.75, and halfway the alpha is 1 - 0.375 = 0.625.
        return Animate(from, to, static (a, b) => a - b, LerpFloat, v => cg.alpha = v, duration, delay, ease, ended);
    }

    /// <summary>Every graphic's alpha from its own value (read when the animation begins) to <paramref name="to"/>.</summary>
    public static IEnumerable GraphicColorAlpha(IColorable[] graphics, float to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        // The index is ignored because the goal is shared; each graphic still gets its own change,
        // so alphas of 0.2 and 0.8 reach the goal together.
        return GraphicAlphas(graphics, _ => to, duration, delay, ease, ended);
    }

    /// <summary>Graphic i goes to the alpha of entry i of <paramref name="to"/>.</summary>
    public static IEnumerable GraphicColorAlpha(IColorable[] graphics, Color[] to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(to);
        // GraphicAlphas looks up an entry for each graphic, so a short array would fail in
        // mid-animation; a longer one is accepted and its surplus ignored.
        if (to.Length < graphics.Length) throw new ArgumentException("Needs one target colour per graphic.", nameof(to));
        // The entry is looked up when asked for, not copied here. GraphicAlphas asks at the
        // beginning for the change and again for the last write, so leave the array unchanged
        // while the tween runs.
        return GraphicAlphas(graphics, i => to[i].a, duration, delay, ease, ended);
    }

    public static IEnumerable MaterialFloatProperty(ITweenableMaterial whichMaterial, int propertyNameId, float from, float to,
        float duration = DEFAULT_DURATION, float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(whichMaterial);
        // Writes go to the material object passed in; a renderer given another material during
        // play does not get the values.
        return Animate(from, to, static (a, b) => a - b, LerpFloat, v => whichMaterial.SetFloat(propertyNameId, v), duration, delay, ease, ended);
    }

    public static IEnumerable RectTransformLocalScale(RectTransform rectTransform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(rectTransform, from, to, static (t, v) => t.localScale = v, duration, delay, ease, ended);

    public static IEnumerable RectTransformPosition(RectTransform rectTransform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(rectTransform, from, to, static (t, v) => t.position = v, duration, delay, ease, ended);

    public static IEnumerable RectTransformLocalPosition(RectTransform rectTransform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(rectTransform, from, to, static (t, v) => t.localPosition = v, duration, delay, ease, ended);

    public static IEnumerable RectTransformAnchoredPosition(RectTransform rectTransform, Vector2 from, Vector2 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return Animate(from, to, static (a, b) => a - b, LerpVector2, v => rectTransform.anchoredPosition = v, duration, delay, ease, ended);
    }

    /// <summary>The anchored position including depth.</summary>
    public static IEnumerable RectTransformAnchoredPosition(RectTransform rectTransform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(rectTransform, from, to, static (t, v) => ((RectTransform)t).anchoredPosition3D = v, duration, delay, ease, ended);

    public static IEnumerable TransformPosition(Transform transform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(transform, from, to, static (t, v) => t.position = v, duration, delay, ease, ended);

    public static IEnumerable TransformLocalPosition(Transform transform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(transform, from, to, static (t, v) => t.localPosition = v, duration, delay, ease, ended);

    /// <summary>Normalised interpolation of rotations; the factor is clamped to 0..1.</summary>
    public static IEnumerable TransformRotation(Transform transform, Quaternion from, Quaternion to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Rotations are not subtracted: the change function hands back the end rotation, so the
        // lerp receives (from, to, t). Quaternion.Lerp takes the shorter arc, hence a full turn
        // needs the Euler method. The clamp holds an overshooting ease, say 1.1, at the end
        // rotation.
        return Animate(from, to, static (target, _) => target, static (a, b, t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)),
            v => transform.rotation = v, duration, delay, ease, ended);
    }

    public static IEnumerable TransformLocalRotation(Transform transform, Quaternion from, Quaternion to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // As in TransformRotation, b is the end rotation itself and not a change.
        return Animate(from, to, static (target, _) => target, static (a, b, t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)),
            v => transform.localRotation = v, duration, delay, ease, ended);
    }

    /// <summary>Interpolates the Euler angles (degrees), so 0 to 360 turns a full circle.</summary>
    public static IEnumerable TransformRotationEuler(Transform transform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(transform, from, to, static (t, v) => t.rotation = MathUtil.FromEuler(v), duration, delay, ease, ended);

    /// <summary>
    /// The angles are interpolated as plain numbers, without seeking the shorter way: 350 to 10 has
    /// a change of -340 and passes 180 halfway. Pass 350 to 370 to go forward by 20.
    /// </summary>
    public static IEnumerable TransformLocalRotationEuler(Transform transform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(transform, from, to, static (t, v) => t.localRotation = MathUtil.FromEuler(v), duration, delay, ease, ended);

    public static IEnumerable TransformScale(Transform transform, Vector3 from, Vector3 to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null) =>
        Vector3Tween(transform, from, to, static (t, v) => t.localScale = v, duration, delay, ease, ended);

    public static IEnumerable ImageFillAmount(IFillable image, float from, float to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, AnimationCurve? ease = null, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Animate(from, to, static (a, b) => a - b, LerpFloat, v => image.fillAmount = v, duration, delay, ease, ended);
    }

    /// <summary>
    /// Every alpha key of the line's gradient from its value when the animation begins to
    /// <paramref name="a"/>, linearly; the colour keys are the line's current ones at each step.
    /// <paramref name="onDelayApplyImmediatly"/> and <paramref name="easeType"/> are accepted and not used.
    /// </summary>
    public static IEnumerable LineRendererAlpha(LineRenderer renderer, float a = 1f, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, bool onDelayApplyImmediatly = false, Ease easeType = Ease.Linear, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return LineAlpha(renderer, a, duration, delay, ended);
    }

    /// <summary>Colour key i of the line's gradient to colour key i of <paramref name="to"/>, linearly; alpha keys stay.</summary>
    public static IEnumerable LineRendererColor(LineRenderer renderer, Gradient to, float duration = DEFAULT_DURATION,
        float delay = DEFAULT_DELAY, bool onDelayApplyImmediatly = false, Ease easeType = Ease.Linear, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(to);
        // The target gradient's keys are read by LineColor after the delay, so edits made to it
        // before then count.
        return LineColor(renderer, to, duration, delay, ended);
    }

    static IEnumerable LineAlpha(LineRenderer line, float a, float duration, float delay, Action? ended)
    {
        if (delay > 0f) yield return delay;
        // One gradient per tween, reassigned every step; start and change arrays made once.
        var gradient = new Gradient();
        // Read after the delay to start from what the line shows then. The array doubles as work
        // buffer: WriteAlpha overwrites its alphas, while the key times stay.
        var keys = line.colorGradient.alphaKeys;
        var start = new float[keys.Length];
        var delta = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Kept apart from the keys because those are overwritten at each step.
            start[i] = keys[i].alpha;
            delta[i] = a - start[i];
        }
        float c = 0f;
        // A duration of zero or less skips the loop, and with it the division; the write after it
        // then sets the end alphas in one step.
        if (duration > 0f)
            while (c <= duration)
            {
                WriteAlpha(line, gradient, keys, start, delta, c / duration);
                yield return null;
                c += Time.deltaTime;
            }
        WriteAlpha(line, gradient, keys, start, delta, 1f);
        ended?.Invoke();
    }

    static void WriteAlpha(LineRenderer line, Gradient gradient, GradientAlphaKey[] keys, float[] start, float[] delta, float t)
    {
        // Computed from the start value each time, not added to the previous alpha, so rounding
        // does not build up: 1 to 0 at t = 0.25 gives 0.75.
        for (int i = 0; i < keys.Length; i++) keys[i].alpha = start[i] + t * delta[i];
        // Taking the line's present colour keys lets a LineColor tween run on the same line
        // without being undone here.
        gradient.SetKeys(line.colorGradient.colorKeys, keys);
        line.colorGradient = gradient;
    }

    static IEnumerable LineColor(LineRenderer line, Gradient to, float duration, float delay, Action? ended)
    {
        if (delay > 0f) yield return delay;
        var gradient = new Gradient();
        var keys = line.colorGradient.colorKeys;
        // Keys are paired by index, not by their time. With three keys on the line and two in the
        // target, the first two change; surplus target keys are ignored.
        var target = to.colorKeys;
        var start = new Color[keys.Length];
        var delta = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            start[i] = keys[i].color;
            // Keys the target does not have keep their colour.
            delta[i] = i < target.Length ? Sub(target[i].color, start[i]) : default;
        }
        float c = 0f;
        if (duration > 0f)
            while (c <= duration)
            {
                WriteColor(line, gradient, keys, start, delta, c / duration);
                yield return null;
                c += Time.deltaTime;
            }
        WriteColor(line, gradient, keys, start, delta, 1f);
        ended?.Invoke();
    }

    static void WriteColor(LineRenderer line, Gradient gradient, GradientColorKey[] keys, Color[] start, Color[] delta, float t)
    {
        for (int i = 0; i < keys.Length; i++) keys[i].color = LerpColor(start[i], delta[i], t);
        // The mirror of WriteAlpha: the alpha keys come fresh from the line, so an alpha tween
        // running alongside keeps its progress.
        gradient.SetKeys(keys, line.colorGradient.alphaKeys);
        line.colorGradient = gradient;
    }

    /// <summary>
    /// The result is a change, not a colour to show: a channel going from 1 to 0.2 gives -0.8, so
    /// negative channels must survive in Color.
    /// </summary>
    static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    /// <summary>
    /// The writer receives the target as an argument, so callers can pass static lambdas that
    /// capture nothing. The null check here serves the Vector3 methods that delegate to it.
    /// </summary>
    static IEnumerable Vector3Tween(Transform target, Vector3 from, Vector3 to, Action<Transform, Vector3> write,
        float duration, float delay, AnimationCurve? ease, Action? ended)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Animate(from, to, static (a, b) => a - b, LerpVector3, v => write(target, v), duration, delay, ease, ended);
    }

    /// <summary>
    /// The shared timing: wait the delay, then write from + t × change each frame while the elapsed
    /// time c ≤ duration (t = ease(c / duration), not clamped), then write exactly <paramref name="to"/>.
    /// <paramref name="change"/> computes the change from (to, from); <paramref name="lerp"/> applies it.
    /// </summary>
    static IEnumerable Animate<TV>(TV from, TV to, Func<TV, TV, TV> change, Func<TV, TV, float, TV> lerp, Action<TV> write,
        float duration, float delay, AnimationCurve? ease, Action? ended)
    {
        // A yielded number is the wait and a yielded null is one frame. Nothing is written during
        // the delay, so the target keeps its old value until then.
        if (delay > 0f) yield return delay;
        // Must come before the loop, which would divide by zero; the end value and the callback
        // then come in the same step.
        if (duration <= 0f)
        {
            write(to);
            ended?.Invoke();
            yield break;
        }
        float c = 0f;
        var delta = change(to, from);
        // With from 0, to 10, duration 1 and frames of 0.4, the writes are 0, 4 and 8; then c =
        // 1.2 ends the loop and 10 is written.
        while (c <= duration)
        {
            float t = c / duration;
            // Without a curve the progress stays linear. A curve value of 1.2 on a tween from 0 to
            // 10 writes 12, which is how an overshoot works.
            if (ease != null) t = ease.Evaluate(t);
            write(lerp(from, delta, t));
            yield return null;
            // Added after the yield, so it is the length of the frame in which the sequence
            // resumes.
            c += Time.deltaTime;
        }
        // Needed because the loop seldom lands on the duration exactly, and a curve need not end
        // at 1.
        write(to);
        ended?.Invoke();
    }

    /// <summary>
    /// Has the timing of Animate but its own loop, since each graphic has its own start and change
    /// under one clock and one callback.
    /// </summary>
    static IEnumerable GraphicAlphas(IColorable[] graphics, Func<int, float> target, float duration, float delay,
        AnimationCurve? ease, Action? ended)
    {
        if (delay > 0f) yield return delay;
        int n = graphics.Length;
        if (duration <= 0f)
        {
            for (int i = 0; i < n; i++) SetAlpha(graphics[i], target(i));
            ended?.Invoke();
            yield break;
        }
        // Start values are read when the animation begins; the arrays are made once.
        var start = new float[n];
        var delta = new float[n];
        for (int i = 0; i < n; i++)
        {
            // A null entry gets 0 only to fill the slot; SetAlpha skips it when writing.
            start[i] = graphics[i]?.color.a ?? 0f;
            delta[i] = target(i) - start[i];
        }
        float c = 0f;
        while (c <= duration)
        {
            float t = c / duration;
            if (ease != null) t = ease.Evaluate(t);
            for (int i = 0; i < n; i++) SetAlpha(graphics[i], start[i] + t * delta[i]);
            yield return null;
            c += Time.deltaTime;
        }
        // Writes the goals themselves instead of start plus change, so neither rounding nor the
        // curve's last value remains.
        for (int i = 0; i < n; i++) SetAlpha(graphics[i], target(i));
        ended?.Invoke();
    }

    static void SetAlpha(IColorable? g, float a)
    {
        if (g == null) return;
        // The colour is read afresh at each write and only its alpha replaced, so red, green and
        // blue set by other code during the fade are kept.
        var col = g.color;
        col.a = a;
        g.color = col;
    }
}
