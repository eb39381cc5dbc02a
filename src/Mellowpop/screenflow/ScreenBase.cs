using Mellowpop.Engine.UI;
using Core.Patterns.Threading;
using Core.Patterns.Injection;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// A screen of the flow. Shown: interactable, body on or in-animations played. Hidden: not
/// interactable, body off or out-animations played. Screens reach the manager only through
/// <see cref="Transition"/>, <see cref="TransitionTo"/> and <see cref="TriggerTransition"/>.
/// </summary>
public class ScreenBase : ComponentIoC, IScreen, IInitializable
{
    public BaseTransition inTransition = new();
    public BaseTransition outTransition = new();
    public bool persistantScreen;
    public ScreenManager? parentManager { get; set; }
    public List<Button?> buttons = new();
    public UIActionEvents transitionEvents = new();
    public CanvasGroup? canvasGroup;
    public List<IInteractable> interactableComponents = new();
    public SceneObject? screenBody;
    bool activeField;
    protected bool _interactable = true;
    protected Routine? hideRoutine;
    public SceneObject? prev;
    bool initializedField;
    public bool addToBuffer { get; set; }

    public bool persistant { get => persistantScreen; set => persistantScreen = value; }
    public bool active { get => activeField; set => activeField = value; }
    public bool initialized => initializedField;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ScreenInteractivity.Apply(value, buttons, interactableComponents, canvasGroup);
        }
    }

    public virtual void OnShow() { }
    public virtual void OnHide() { }

    public virtual void Init()
    {
        if (initializedField) return;
        interactableComponents.Clear();
        sceneObject.GetComponentsInChildren(false, interactableComponents);
        if (!screenBody) screenBody = sceneObject;
        canvasGroup = screenBody!.GetComponent<CanvasGroup>();
        if (inTransition.HasComponents) inTransition.Init();
        if (outTransition.HasComponents) outTransition.Init();
        addToBuffer = true;
        interactable = true;
        initializedField = true;
    }

    public void Show(Action? callback)
    {
        interactable = true;
        OnShow();
        // A show cancels a hide still under way, and that hide's callback with it.
        RoutineRunner.Stop(hideRoutine);
        hideRoutine = null;
        if (inTransition.HasComponents)
            inTransition.In(callback);
        else if (inTransition.transitionDelay != 0)
            hideRoutine = RoutineRunner.Run(inTransition.Delay(() => { SetBody(true); callback?.Invoke(); }));
        else
        {
            SetBody(true);
            callback?.Invoke();
        }
    }

    public void Hide(Action? callback)
    {
        interactable = false;
        OnHide();
        if (outTransition.HasComponents)
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Out(callback));
        else if (outTransition.transitionDelay == 0)
        {
            // A delayed show still waiting would switch the body back on after this hide.
            RoutineRunner.Stop(hideRoutine);
            hideRoutine = null;
            SetBody(false);
            callback?.Invoke();
        }
        else
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Delay(() => { SetBody(false); callback?.Invoke(); }));
    }

    public void ShowInstant()
    {
        interactable = true;
        OnShow();
        if (inTransition.HasComponents) inTransition.InstantTransition();
        else SetBody(true);
    }

    public void HideInstant()
    {
        interactable = false;
        OnHide();
        if (outTransition.HasComponents) outTransition.InstantTransition();
        else SetBody(false);
    }

    /// <summary>Switches from this screen (from none when persistent) to the screen on <paramref name="next"/>.</summary>
    public void Transition(SceneObject? next)
    {
        prev = next;
        var target = next ? next!.GetComponent<ScreenBase>() : null;
        if (target == null || parentManager == null) return;
        parentManager.SwitchToScreen(persistant ? null : this, target);
    }

    public void TransitionTo(string pagename) =>
        parentManager?.SwitchToScreenByName(persistant ? null : this, pagename);

    /// <summary>Raises the named transition event with this screen's object; a missing name throws.</summary>
    public void TriggerTransition(string transitionName)
    {
        var e = transitionEvents[transitionName];
        e?.Invoke(sceneObject);
    }

    void SetBody(bool on)
    {
        var body = screenBody ? screenBody! : sceneObject;
        body.SetActive(on);
    }
}
