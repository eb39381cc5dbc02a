using Mellowpop.Engine.UI;
using Core.Patterns.Threading;
using Core.Patterns.Injection;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// Shown over the current screen without being a screen of the manager. Starts hidden. Its
/// interactable state never changes: buttons stay usable while an out-transition plays.
/// </summary>
public class BasePopUp : ComponentIoC
{
    public BaseTransition inTransition = new();
    public BaseTransition outTransition = new();
    /// <summary>Run once by the next <see cref="Hide"/>, then cleared.</summary>
    public Action? onClose { get; set; }
    /// <summary>Stored only; the pop-up does not raise it.</summary>
    public Action? onShow { get; set; }
    public CanvasGroup? canvas;
    public bool webActive;
    /// <summary>True from the start of a show to the start of the next hide.</summary>
    public bool isShown { get; private set; }

    /// <summary>Rises with every show, so the pop-up shown last (the one on top) can be told.</summary>
    public long shownOrder { get; private set; }

    // One count for all pop-ups of the run: only the order matters, never the value.
    static long showCount;

    /// <summary>What the user's close (Escape on the desktop) does: by default the pop-up hides.</summary>
    public virtual void CloseByUser() => Hide();
    protected Routine? hideRoutine;

    protected override void Awake()
    {
        base.Awake();
        Hide();
    }

    public virtual void Show(string? msg = null) => PopupShow(null);

    /// <summary>Despite the name, the action runs when the pop-up counts as shown, not when it closes.</summary>
    public virtual void ShowCall(string? msg, Action? onCloseAction) => PopupShow(onCloseAction);

    public virtual void Hide()
    {
        var close = onClose;
        close?.Invoke();
        // Whatever the callback registered on this pop-up goes with it.
        onClose = null;
        PopupHide(null);
    }

    public void PopupShow(Action? callback)
    {
        isShown = true;
        shownOrder = ++showCount;
        RoutineRunner.Stop(hideRoutine);
        hideRoutine = null;
        // A fade-out still running would end after this show and leave the pop-up untouchable.
        outTransition.Stop();
        if (inTransition.HasComponents)
        {
            inTransition.In(callback);
            OnShow();
        }
        else if (inTransition.transitionDelay != 0)
            hideRoutine = RoutineRunner.Run(inTransition.Delay(() =>
            {
                sceneObject.SetActive(true);
                OnShow();
                callback?.Invoke();
            }));
        else
        {
            sceneObject.SetActive(true);
            OnShow();
            callback?.Invoke();
        }
    }

    public void PopupHide(Action? callback)
    {
        isShown = false;
        OnHide();
        inTransition.Stop();
        if (outTransition.HasComponents)
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Out(callback));
        else if (outTransition.transitionDelay == 0)
        {
            // A delayed show still waiting would switch the pop-up back on after this hide.
            RoutineRunner.Stop(hideRoutine);
            hideRoutine = null;
            sceneObject.SetActive(false);
            callback?.Invoke();
        }
        else
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Delay(() =>
            {
                sceneObject.SetActive(false);
                callback?.Invoke();
            }));
    }

    public void ShowInstant()
    {
        isShown = true;
        shownOrder = ++showCount;
        OnShow();
        if (inTransition.HasComponents) inTransition.InstantTransition();
        else sceneObject.SetActive(true);
    }

    public void HideInstant()
    {
        isShown = false;
        OnHide();
        if (outTransition.HasComponents) outTransition.InstantTransition();
        else sceneObject.SetActive(false);
    }

    public virtual void ToggleInteractivity(bool toggle) { }

    public virtual void OnShow() { }
    public virtual void OnHide() { }
}
