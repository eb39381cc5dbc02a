/*
 * Moves its element by tween: TransitionIn heads for OnScreenPosition and TransitionOut for
 * EndToPosition, both through Run. A run starts from wherever the element stands, so callers
 * wanting a fixed start call SetPosition first, as Awake does with StartFromPosition. Run
 * schedules the move, the completion callback and the sound as separate tweens and keeps their ids
 * in tweens, so that a new run or destruction cancels them together.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// Slides an element between three positions (start, on screen, end) by world, local or anchored
/// position, and plays a sound when a slide begins.
/// </summary>
public sealed class Transition : Component
{
    public enum EPositioningType { World = 0, Local = 1, Anchor = 2 }

    /// <summary>Volume of the slide sounds.</summary>
    public const float SoundVolume = 0.3f;

    public bool AutoPlay;
    public EPositioningType PositioningType;
    public float Duration = 1f;
    public float Delay;
    public string? TransitionInAudio;
    public string? TransitionOutAudio;
    public Ease AnimationType = Ease.OutCubic;
    public Vector3 StartFromPosition;
    public Vector3 OnScreenPosition;
    public Vector3 EndToPosition;
    public Action? OnTransitionInComplete;
    public readonly List<int> tweens = new();

    /// <summary>
    /// At most one flag is true: setting one moves the element there at once and clears the other
    /// two, while clearing one moves nothing and may leave none set.
    /// </summary>
    bool startEnabled, onScreenEnabled = true, endEnabled;

    public bool StartFromPositionEnabled
    {
        get => startEnabled;
        set { if (value) { SetPosition(StartFromPosition); onScreenEnabled = endEnabled = false; } startEnabled = value; }
    }

    public bool OnScreenPositionEnabled
    {
        get => onScreenEnabled;
        set { if (value) { SetPosition(OnScreenPosition); startEnabled = endEnabled = false; } onScreenEnabled = value; }
    }

    public bool EndToPositionEnabled
    {
        get => endEnabled;
        set { if (value) { SetPosition(EndToPosition); startEnabled = onScreenEnabled = false; } endEnabled = value; }
    }

    protected override void Awake() => SetPosition(StartFromPosition);

    protected override void Start()
    {
        // The stored callback serves this automatic run; direct callers of TransitionIn pass their
        // own.
        if (AutoPlay) TransitionIn(OnTransitionInComplete);
    }

    protected override void OnDestroy() => CancelAll();

    public void SetPosition(Vector3 position)
    {
        try
        {
            switch (PositioningType)
            {
                case EPositioningType.World: transform.position = position; break;
                case EPositioningType.Local: transform.localPosition = position; break;
                // Anchored positions have two axes, so Z is dropped. Without a rectangle, Rect
                // throws and the element stays where it is, with the exception logged.
                case EPositioningType.Anchor: Rect().anchoredPosition = new Vector2(position.X, position.Y); break;
            }
        }
        catch (Exception e) { Log.Exception(e, "Transition " + name); }
    }

    public void TransitionIn(Action? onComplete) => Run(OnScreenPosition, TransitionInAudio, onComplete);

    public void TransitionOut(Action? onComplete) => Run(EndToPosition, TransitionOutAudio, onComplete);

    void Run(Vector3 target, string? sound, Action? onComplete)
    {
        try
        {
            // Also drops the previous run's completion callback if it is still pending, so an
            // interrupted slide does not report its end.
            CancelAll();
            // Scheduled first: if Move throws, the exception is logged and neither callback nor
            // sound is scheduled.
            tweens.Add(Move(target).SetDelay(Delay).SetEase(AnimationType).id);
            // Timed on its own rather than hooked to the move: with Delay 0.5 and Duration 1 it
            // runs 1.5 s after the call.
            if (onComplete != null) tweens.Add(Tween.DelayedCall(this, Duration + Delay, onComplete).id);
            tweens.Add(Tween.DelayedCall(this, Delay, () => PlaySound(sound)).id);
        }
        catch (Exception e) { Log.Exception(e, "Transition " + name); }
    }

    TweenDescr Move(Vector3 target) => PositioningType switch
    {
        EPositioningType.World => Tween.Move(transform, target, Duration),
        EPositioningType.Local => Tween.MoveLocal(transform, target, Duration),
        _ => Tween.MoveAnchored(Rect(), new Vector2(target.X, target.Y), Duration),
    };

    RectTransform Rect() => transform as RectTransform
        ?? throw new InvalidOperationException($"{name} has no rectangle to move by anchored position.");

    static void PlaySound(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Failures are logged here, so a bad sound cannot throw into the tween that called it.
        try { SoundManager.Instance.Play(new AudioConfig(url).SetVolume(SoundVolume)); }
        catch (Exception e) { Log.Exception(e, "Transition sound"); }
    }

    void CancelAll()
    {
        foreach (var id in tweens) Tween.Cancel(id);
        tweens.Clear();
    }
}
