using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace MiniGame;

/// <summary>
/// What the three dialogues share: closing through their manager, then reporting once the slide-out
/// has finished, then destroying themselves. A dialogue closed without one of its buttons (Escape
/// on the desktop closes the top-most dialogue) reports its <see cref="CancelEvent"/>, so the game
/// never waits on a dialogue that is gone.
/// </summary>
public abstract class GameDialogue : Component
{
    public DialogueBase? dialogueBase;
    // A choice is made once: a second press during the slide-out would report twice.
    protected bool chosen;

    /// <summary>The event of a close that no button asked for.</summary>
    protected abstract string CancelEvent { get; }

    protected override void Awake() => dialogueBase = GetComponent<DialogueBase>();

    protected override void Start()
    {
        dialogueBase?.ON_CLOSED.AddListener(OnClosedUnasked);
        var buttons = new List<Button>();
        sceneObject.GetComponentsInChildren(true, buttons);
        foreach (var button in buttons) button.onClick.AddListener(PlayClick);
    }

    static void PlayClick() => AudioPlayer.core.PlaySound(Mellowpop.App.core.audioCollection?.selection_sfx);

    void OnClosedUnasked()
    {
        if (chosen) return;
        chosen = true;
        dialogueBase?.ON_CLOSED.RemoveAllListeners();
        Report(CancelEvent);
        EngineObject.Destroy(sceneObject);
    }

    /// <summary>Close, then report <paramref name="eventName"/> when the dialogue has left the screen.</summary>
    protected void CloseThenReport(string eventName) => Close(() => Report(eventName));

    /// <summary>Asks the manager to close this dialogue; <paramref name="whenClosed"/> runs after the slide-out, before the object goes.</summary>
    protected bool Close(Action? whenClosed)
    {
        if (chosen || dialogueBase == null) return false;
        chosen = true;
        dialogueBase.ON_CLOSED.AddListener(() =>
        {
            dialogueBase.ON_CLOSED.RemoveAllListeners();
            whenClosed?.Invoke();
            EngineObject.Destroy(sceneObject);
        });
        var manager = dialogueBase.Manager;
        if (manager != null) manager.Close(sceneObject);
        else Log.Error(name + ": no dialogue manager to close through");
        return true;
    }

    protected virtual void Report(string eventName) => GameEvent.Dispatch(eventName, sceneObject);
}
