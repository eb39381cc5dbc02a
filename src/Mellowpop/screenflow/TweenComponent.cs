using Mellowpop.Engine.UI;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// A light show/hide panel with the pop-up's transition logic and no hooks. <see cref="isShown"/>
/// flips at the start of a show or hide, not at its end.
/// </summary>
public class TweenComponent : Component
{
    public BaseTransition inTransition = new();
    public BaseTransition outTransition = new();
    /// <summary>Never raised.</summary>
    public Action? onClose { get; set; }
    /// <summary>Raised at the start of every show.</summary>
    public Action? onShow { get; set; }
    public CanvasGroup? canvas;
    public bool webActive;
    protected Routine? hideRoutine;
    public bool isShown;

    public void Show(Action? callback = null)
    {
        RoutineRunner.Stop(hideRoutine);
        hideRoutine = null;
        outTransition.Stop();
        onShow?.Invoke();
        if (inTransition.HasComponents)
            inTransition.In(callback);
        else if (inTransition.transitionDelay != 0)
            hideRoutine = RoutineRunner.Run(inTransition.Delay(() =>
            {
                sceneObject.SetActive(true);
                callback?.Invoke();
                SetShown(true);
            }));
        else
        {
            sceneObject.SetActive(true);
            callback?.Invoke();
        }
        SetShown(true);
    }

    public void Hide(Action? callback = null)
    {
        inTransition.Stop();
        if (outTransition.HasComponents)
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Out(callback));
        else if (outTransition.transitionDelay != 0)
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Delay(() =>
            {
                sceneObject.SetActive(false);
                callback?.Invoke();
                SetShown(false);
            }));
        else
        {
            // A delayed show still waiting would switch the panel back on, and mark it shown, after this hide.
            RoutineRunner.Stop(hideRoutine);
            hideRoutine = null;
            sceneObject.SetActive(false);
            callback?.Invoke();
        }
        SetShown(false);
    }

    public void ShowInstant()
    {
        onShow?.Invoke();
        if (inTransition.HasComponents) inTransition.InstantTransition();
        else sceneObject.SetActive(true);
        SetShown(true);
    }

    public void HideInstant()
    {
        if (outTransition.HasComponents) outTransition.InstantTransition();
        else sceneObject.SetActive(false);
        SetShown(false);
    }

    void SetShown(bool shown)
    {
        isShown = shown;
        var group = sceneObject.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }
}
