using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>
/// A scene component that wraps one tween for scene wiring: it plays from the target's current
/// value to the component's end value; a new play replaces the running one.
/// </summary>
public abstract class BaseUXComponent : Component
{
    public float duration = Tweener.DEFAULT_DURATION;
    public float delay = Tweener.DEFAULT_DELAY;
    public AnimationCurve ease = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Called when a play reaches its end value.</summary>
    public Action? onDone;
    public Routine? tween;
    protected bool _initialized;

    public virtual bool initialized => _initialized;

    /// <summary>After the delay, the end value at once.</summary>
    public virtual void PlayInstant() => Play(0f);

    public virtual void PlayDefault() => Play(duration);

    public virtual void Play(float overrideDuration)
    {
        if (!initialized) Init();
        var sequence = BuildTween(overrideDuration, () => onDone?.Invoke());
        tween = RoutineRunner.StopAndRun(tween, sequence);
    }

    public virtual void Stop() => RoutineRunner.Stop(tween);

    /// <summary>Takes the target from the component's own object when none is set.</summary>
    public virtual void Init() => _initialized = true;

    /// <summary>The tween from the target's current value to the end value.</summary>
    protected abstract IEnumerable? BuildTween(float overrideDuration, Action ended);

    protected override void Awake()
    {
        if (!initialized) Init();
    }
}
