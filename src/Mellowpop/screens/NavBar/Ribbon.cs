using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace Mellowpop.Screens;

/// <summary>The message strip every part shows short feedback through: it slides in, rests, and slides out.</summary>
public sealed class Ribbon : Component
{
    public enum ETarget { SEMI = 0, MID = 1, FULL = 2 }

    public const float SlideSeconds = 0.3f;
    public const float OutDistance = 500, HideDistance = 700;

    public Text? text;
    public Image? image;
    public Button? button;
    public Action? onClick;
    public new RectTransform? rectTransform;
    public AnimationCurve? animationCurve;
    public RectTransform? semiTarget, fullTarget, midTarget;
    public Routine? routine_bot;
    /// <summary>Played as the strip slides in (resource path; none is silent), quieter than a tap.</summary>
    public string? slideInAudio;
    public const float SlideInVolume = 0.3f;

    protected override void Start()
    {
        rectTransform = base.rectTransform;
        if (button != null) return;
        button = GetComponentInChildren<Button>(true);
        button?.onClick.AddListener(() => onClick?.Invoke());
    }

    protected override void OnDestroy() => RoutineRunner.Stop(routine_bot);

    public void ShowBottomNotification(string msg, Color color, ETarget target, float showTime)
    {
        SetRibbonData(msg, color);
        var rt = Rt();
        if (rt == null) return;
        if (!string.IsNullOrEmpty(slideInAudio)) SoundManager.Instance.Play(new AudioConfig(slideInAudio).SetVolume(SlideInVolume).SetChannel(AppAudio.EffectsChannel));
        var rest = target switch
        {
            ETarget.SEMI => Rest(semiTarget, rt),
            ETarget.MID => Rest(midTarget, rt),
            ETarget.FULL => Rest(fullTarget, rt),
            _ => Vector2.Zero,
        };
        routine_bot = RoutineRunner.StopAndRun(routine_bot, Slides(rt, rest, showTime));
    }

    /// <summary>
    /// A target's place in the ribbon's own anchoring. A target may hang from another edge of the
    /// same parent (the one under the top strip does), so it stays on screen whatever the window's height.
    /// </summary>
    static Vector2 Rest(RectTransform? target, RectTransform rt)
    {
        if (target == null) return Vector2.Zero;
        var size = (rt.parent as RectTransform)?.rect.size ?? Vector2.Zero;
        return target.anchoredPosition + (target.anchorMin - rt.anchorMin) * size;
    }

    IEnumerable Slides(RectTransform rt, Vector2 rest, float showTime)
    {
        // The tweens run inside this routine, so stopping it stops them too.
        foreach (var step in Tweener.RectTransformAnchoredPosition(rt, rt.anchoredPosition, rest, SlideSeconds, 0, animationCurve))
            yield return step;
        if (showTime <= 0) yield break;
        foreach (var step in Tweener.RectTransformAnchoredPosition(rt, rest, rest - new Vector2(0, OutDistance), SlideSeconds, showTime, animationCurve))
            yield return step;
    }

    public void HideInstant()
    {
        RoutineRunner.Stop(routine_bot);
        routine_bot = null;
        if (Rt() is { } rt) rt.anchoredPosition -= new Vector2(0, HideDistance);
    }

    public void SetRibbonData(string msg, Color color)
    {
        if (text != null) text.text = msg;
        if (image != null) image.color = color;
    }

    RectTransform? Rt() => rectTransform ??= base.rectTransform;
}
