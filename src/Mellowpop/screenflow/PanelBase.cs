/*
 * Opens and closes a panel by its transitions, or by switching its object when a transition has no
 * components. Toggle records the open panel in the static current; calling In or Out directly
 * leaves that field alone.
 */
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>A panel of which at most one is open at a time (<see cref="Toggle"/>).</summary>
public class PanelBase : Component
{
    public BaseTransition inTransition = new();
    public BaseTransition outTransition = new();
    public static PanelBase? current;
    public bool active;
    protected Routine? transitionRoutine;

    protected override void Awake()
    {
        inTransition.Init();
        outTransition.Init();
        // Starts the panel closed, so OnHide runs here before anything was shown.
        Out(null);
    }

    public void In(Action? callback)
    {
        // Stopping a pending out routine also drops its callback.
        RoutineRunner.Stop(transitionRoutine);
        transitionRoutine = null;
        if (inTransition.HasComponents) inTransition.In(callback);
        else
        {
            sceneObject.SetActive(true);
            callback?.Invoke();
        }
        OnShow();
    }

    public virtual void Out(Action? callback)
    {
        if (outTransition.HasComponents)
            transitionRoutine = RoutineRunner.StopAndRun(transitionRoutine, outTransition.Out(callback));
        else
        {
            sceneObject.SetActive(false);
            callback?.Invoke();
        }
        // With animations this runs once the routine is started, without waiting for the out delay
        // to pass.
        OnHide();
    }

    public void Toggle()
    {
        if (current == this)
        {
            Out(null);
            current = null;
            return;
        }
        if (current != null && current) current.Out(null);
        current = this;
        In(null);
    }

    public virtual void OnShow() { }
    public virtual void OnHide() { }

    protected override void OnDestroy()
    {
        // The static field outlives the panel and would otherwise keep referring to it.
        if (current == this) current = null;
    }
}
