/*
 * Gives a screen its show, hide and switch behaviour as an injected component. Init gathers the
 * parts once and must run first, since screenBody may be null until then. Show and Hide set the
 * interactivity, call the OnShow or OnHide hook, then hand the callback to a transition, or flip
 * screenBody and call back at once if there is none. Transition and TransitionTo hide nothing
 * themselves: they ask parentManager, which calls back into Hide and Show.
 */
using Core.Patterns.Injection;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// The second screen base: like <see cref="ScreenBase"/>, but switches away from it are never
/// recorded, its shows and hides have no delayed form and its canvas group is its own object's.
/// </summary>
public class ScreenBaseIoC : ComponentIoC, IScreen, IInitializable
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
    protected bool _interactable = true;
    protected Routine? hideRoutine;
    bool initializedField;

    public bool persistant { get => persistantScreen; set => persistantScreen = value; }
    public bool active { get; set; }
    public bool initialized => initializedField;

    /// <summary>Always false: this base keeps no history.</summary>
    public bool addToBuffer { get => false; set { } }

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            // Applied on every set, even to an unchanged value, so setting it again also reaches
            // buttons or parts added to the lists since.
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
        // Replaces any group assigned beforehand, and has to come before the interactable
        // assignment below, whose setter passes the flag on to this group.
        canvasGroup = sceneObject.GetComponent<CanvasGroup>();
        if (inTransition.HasComponents) inTransition.Init();
        if (outTransition.HasComponents) outTransition.Init();
        interactable = true;
        initializedField = true;
    }

    public void Show(Action? callback)
    {
        interactable = true;
        OnShow();
        // Stops a hide animation still running, which would otherwise work against the show that
        // starts next.
        RoutineRunner.Stop(hideRoutine);
        hideRoutine = null;
        if (inTransition.HasComponents) inTransition.In(callback);
        else
        {
            screenBody!.SetActive(true);
            callback?.Invoke();
        }
    }

    public void Hide(Action? callback)
    {
        interactable = false;
        OnHide();
        if (outTransition.HasComponents)
            hideRoutine = RoutineRunner.StopAndRun(hideRoutine, outTransition.Out(callback));
        else
        {
            screenBody!.SetActive(false);
            callback?.Invoke();
        }
    }

    public void ShowInstant()
    {
        interactable = true;
        OnShow();
        if (inTransition.HasComponents) inTransition.InstantTransition();
        else screenBody!.SetActive(true);
    }

    public void HideInstant()
    {
        interactable = false;
        OnHide();
        if (outTransition.HasComponents) outTransition.InstantTransition();
        else screenBody!.SetActive(false);
    }

    public void Transition(SceneObject? next)
    {
        var target = next ? next!.GetComponent<IScreen>() : null;
        if (target == null || parentManager == null) return;
        // A persistent screen passes null, which makes the manager leave its currentScreen
        // instead, so the persistent one stays up while the screen is swapped.
        parentManager.SwitchToScreen(persistant ? null : this, target);
    }

    public void TransitionTo(string pagename) => parentManager?.SwitchToScreenByName(persistant ? null : this, pagename);

    /// <summary>
    /// A name that is not in transitionEvents throws KeyNotFoundException from the indexer; only a
    /// null event stored under a known name is skipped.
    /// </summary>
    public void TriggerTransition(string transitionName) => transitionEvents[transitionName]?.Invoke(sceneObject);
}
