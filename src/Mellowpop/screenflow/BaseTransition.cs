using Core.Tweening;
using Core.Events;
using System.Collections;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// Animation components started together to bring a screen, pop-up or panel in or out, and the
/// delay after which whoever waits for the transition goes on. Without components the owner
/// switches its object on or off instead.
/// </summary>
[Serializable]
public class BaseTransition : IScreenTransition
{
    /// <summary>Stored with the scene; nothing reads it.</summary>
    public float transitionLength { get; set; }
    public List<BaseUXComponent?> animations = new();
    public AppEvent OnTransitionIn { get; set; } = new();
    public AppEvent OnTransitionOut { get; set; } = new();
    /// <summary>Seconds <see cref="Out"/> and delayed shows and hides wait; set to match the animations.</summary>
    public float transitionDelay;

    public float callbackDelay { get => transitionDelay; set => transitionDelay = value; }

    /// <summary>Decides between the animated and the plain path everywhere in the flow.</summary>
    public bool HasComponents => animations.Count > 0;

    public void Init()
    {
        foreach (var a in animations)
            if (a) a!.Init();
    }

    /// <summary>Starts every animation; an in-transition never delays its callback.</summary>
    public virtual void In(Action? callback)
    {
        PlayAll();
        callback?.Invoke();
    }

    /// <summary>A routine body: starts every animation, waits the delay, then runs the callback.</summary>
    public virtual IEnumerable Out(Action? callback)
    {
        PlayAll();
        yield return WaitDelay();
        callback?.Invoke();
    }

    /// <summary>The routine form of <see cref="In"/> that waits the delay like <see cref="Out"/>.</summary>
    public IEnumerable InRoutine(Action? callback)
    {
        PlayAll();
        yield return WaitDelay();
        callback?.Invoke();
    }

    /// <summary>Jumps every animation to its end at once.</summary>
    public virtual void InstantTransition()
    {
        foreach (var a in animations)
            if (a) a!.PlayInstant();
    }

    /// <summary>Stops every animation where it is, so that one still running cannot finish over the opposite transition.</summary>
    public void Stop()
    {
        foreach (var a in animations)
            if (a) a!.Stop();
    }

    /// <summary>A routine body that waits the delay, then runs the callback (delayed plain shows and hides).</summary>
    public IEnumerable Delay(Action callback)
    {
        yield return WaitDelay();
        callback();
    }

    // A zero wait still lets a frame pass, as a timed wait of nothing would.
    object? WaitDelay() => transitionDelay > 0 ? transitionDelay : null;

    void PlayAll()
    {
        foreach (var a in animations)
            if (a) a!.PlayDefault();
    }
}
