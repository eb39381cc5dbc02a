/*
 * Turns the manager's broadcast events into notifications for one dialogue content. Assigning
 * Manager subscribes the private handlers to the manager's six events, and OnDestroy unsubscribes
 * them. Each handler ignores events about other contents. Subclasses override the virtual hooks or
 * use the manager field to ask for closing.
 */
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// Carried by a dialogue's content to hear about its own life: each manager event for this
/// content calls the matching editor-bound list, then the matching hook.
/// </summary>
public class DialogueBase : Component
{
    public CallbackList ON_BEFORE_OPEN = new();
    public CallbackList ON_OPEN = new();
    public CallbackList ON_OPENED = new();
    public CallbackList ON_CLOSE = new();
    public CallbackList ON_CLOSED = new();
    public CallbackList ON_CHANGE = new();
    protected DialogueManager? manager;

    public DialogueManager? Manager
    {
        get => manager;
        // A null value is stored, then the first subscription throws; the exception is only logged
        // and nothing is subscribed.
        set
        {
            manager = value;
            try
            {
                manager!.OnBeforeOpen += HandleBeforeOpen;
                manager.OnOpen += HandleOpen;
                manager.OnOpened += HandleOpened;
                manager.OnClose += HandleClose;
                manager.OnClosed += HandleClosed;
                manager.OnChange += HandleChange;
            }
            catch (Exception e) { Log.Debug(e.ToString()); }
        }
    }

    public virtual void OnOpen() { }
    public virtual void OnOpened() { }
    public virtual void OnClose() { }
    public virtual void OnClosed() { }
    public virtual void OnChange() { }
    public virtual void OnBeforeOpen() { }

    /// <summary>
    /// Removes the handlers so the manager keeps no reference to a destroyed content. With no
    /// manager set, the exception is caught and logged.
    /// </summary>
    protected override void OnDestroy()
    {
        try
        {
            manager!.OnBeforeOpen -= HandleBeforeOpen;
            manager.OnOpen -= HandleOpen;
            manager.OnOpened -= HandleOpened;
            manager.OnClose -= HandleClose;
            manager.OnClosed -= HandleClosed;
            manager.OnChange -= HandleChange;
        }
        catch (Exception e) { Log.Debug(e.ToString()); }
    }

    /// <summary>Runs this content's own close handling; it does not ask the manager to close.</summary>
    public void OnTouchDetector()
    {
        // Passing its own object satisfies the handler's filter, so the close list and hook run
        // while the manager's line and state stay unchanged.
        try { HandleClose(sceneObject); }
        catch (Exception e) { Log.Debug(e.ToString()); }
    }

    /// <summary>
    /// The manager announces whichever content is concerned to all subscribers, so this comparison,
    /// repeated in each handler, picks out its own.
    /// </summary>
    void HandleBeforeOpen(SceneObject content) { if (content == sceneObject) { ON_BEFORE_OPEN.Invoke(); OnBeforeOpen(); } }
    void HandleOpen(SceneObject content) { if (content == sceneObject) { ON_OPEN.Invoke(); OnOpen(); } }
    void HandleOpened(SceneObject content) { if (content == sceneObject) { ON_OPENED.Invoke(); OnOpened(); } }
    void HandleClose(SceneObject content) { if (content == sceneObject) { ON_CLOSE.Invoke(); OnClose(); } }
    void HandleClosed(SceneObject content) { if (content == sceneObject) { ON_CLOSED.Invoke(); OnClosed(); } }
    void HandleChange(SceneObject content) { if (content == sceneObject) { ON_CHANGE.Invoke(); OnChange(); } }
}
