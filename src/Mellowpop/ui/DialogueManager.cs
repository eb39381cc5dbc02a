/*
 * Runs a line of dialogues in which the front entry is the one shown or about to be shown. Open
 * adds a request, InternalOpen slides it in, and OpenComplete marks it opened. Close slides it
 * out, and CloseComplete removes it and opens the next in line. All steps share one pair of
 * animation ids and one pending completion, so running animations are cancelled before new ones
 * start. Update finishes a slide whose tween vanished and reports size changes.
 */
using Mellowpop.Engine.UI;
using Core.Patterns.Threading;
using System.Collections;
using System.Numerics;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// Shows dialogues one at a time over a dimmed backdrop. An ordinary request waits in line; a
/// forced one goes in front and sends the shown dialogue back into the line. Every step is
/// announced first through the manager's events, then through the dialogue's own callbacks.
/// </summary>
public class DialogueManager : Component
{
    /// <summary>
    /// For a dialogue that opens and closes undisturbed, the order is before-open, open, opened,
    /// close, closed. Open and close fire as a slide starts, opened and closed once it has ended.
    /// </summary>
    public event Action<SceneObject>? OnBeforeOpen;
    public event Action<SceneObject>? OnOpen;
    public event Action<SceneObject>? OnOpened;
    public event Action<SceneObject>? OnClose;
    public event Action<SceneObject>? OnClosed;
    public event Action<SceneObject>? OnChange;

    public static DialogueManager? instance;

    public bool KeepOnTop = true;
    public Image? background;
    public RectTransform? rect;
    /// <summary>
    /// The shown dialogue stays in this list until its closing slide ends, so a count of 1 means
    /// nothing else waits.
    /// </summary>
    public List<Dialogue> dialogStack = new();
    public Dialogue? currentDialog;
    /// <summary>
    /// Zero in either id means that no such animation is being tracked.
    /// </summary>
    public int alphaAnimationId;
    public int moveAnimationId;

    /// <summary>
    /// Set by rectangle changes and consumed in Update, so several changes between two updates give
    /// one OnChange.
    /// </summary>
    bool transformChanged;
    // The completion of the running move, kept so a content destroyed mid-slide cannot stall the line.
    Action? pendingMoveCompletion;

    public int Count => dialogStack.Count;
    public Dialogue? CurrentDialogue => currentDialog;

    public SceneObject?[] Dialogues
    {
        get
        {
            var result = new SceneObject?[dialogStack.Count];
            for (int i = 0; i < result.Length; i++) result[i] = dialogStack[i].content;
            return result;
        }
    }

    protected override void Awake()
    {
        instance = this;
        rect = rectTransform;
        background ??= GetComponent<Image>();
        if (rect != null) rect.RectChanged += MarkChanged;
        // Hidden until InternalOpen activates it again for the first request.
        sceneObject.SetActive(false);
        transformChanged = false;
    }

    protected override void OnDestroy()
    {
        if (rect != null) rect.RectChanged -= MarkChanged;
        // A manager that woke later may have taken the static slot, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    void MarkChanged(RectTransform _) => transformChanged = true;

    public bool IsDialogueActive(SceneObject? content)
    {
        foreach (var d in dialogStack)
            if (d.content == content) return true;
        return false;
    }

    public Dialogue Open(RectTransform content) => Open(new Dialogue(content.sceneObject));

    public Dialogue Open(RectTransform content, bool forceOpen, bool isModal) =>
        Open(new Dialogue(content.sceneObject) { forceOpen = forceOpen, isModal = isModal });

    public Dialogue Open(Dialogue dialogue)
    {
        if (dialogue.forceOpen)
        {
            // With A shown and B waiting, forcing F gives F, A, B. F stays Waiting while A slides
            // out, and A's completion then opens it.
            dialogStack.Insert(0, dialogue);
            var previous = currentDialog;
            currentDialog = dialogue;
            dialogue.state = DialogueState.Waiting;
            if (previous != null)
            {
                // Drops the previous dialogue's unfinished opening, so it cannot become Opened
                // while sliding out.
                CancelAnimations();
                previous.state = DialogueState.Waiting;
                // The displaced dialogue stays in line, without close events, and opens again later.
                CloseAnimation(previous, () =>
                {
                    if (previous.content) previous.content!.SetActive(false);
                    if (currentDialog != null && currentDialog.state == DialogueState.Waiting) InternalOpen(currentDialog);
                });
            }
            else InternalOpen(dialogue);
        }
        else
        {
            dialogStack.Add(dialogue);
            // Any earlier entry means this one waits; CloseComplete opens it when it reaches the
            // front.
            if (dialogStack.Count == 1)
            {
                currentDialog = dialogue;
                InternalOpen(dialogue);
            }
        }
        return dialogue;
    }

    public void Close()
    {
        var d = currentDialog;
        // Waiting, Closing and Closed dialogues are left alone, so a repeated call does not start
        // a second closing slide.
        if (d == null || (d.state != DialogueState.Opening && d.state != DialogueState.Opened)) return;
        CancelAnimations();
        // Set before the listeners run, so a listener that calls Close again returns at the check
        // above.
        d.state = DialogueState.Closing;
        CloseAnimation(d, () => CloseComplete(d));
        if (d.content)
        {
            OnClose?.Invoke(d.content!);
            d.OnClose?.Invoke(d.content!);
        }
    }

    /// <summary>Closes the dialogue with this content if it is shown; withdraws it silently if it waits.</summary>
    public void Close(SceneObject? content)
    {
        for (int i = 0; i < dialogStack.Count; i++)
        {
            if (dialogStack[i].content != content) continue;
            // Only the first entry with this content is handled. A waiting one leaves the line
            // without any events.
            if (currentDialog != null && currentDialog.content == content) Close();
            else dialogStack.RemoveAt(i);
            return;
        }
    }

    public void CloseAll(bool closeCurrent)
    {
        // Removes from index 1 until only the front is left: three entries take two removals. The
        // dropped ones get no events.
        while (dialogStack.Count > 1)
        {
            try { dialogStack.RemoveAt(1); }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                break;
            }
        }
        if (closeCurrent) Close();
    }

    protected override void Update()
    {
        if (KeepOnTop && transform.parent != null && transform.GetSiblingIndex() != transform.parent.childCount - 1)
            transform.SetAsLastSibling();
        if (transformChanged)
        {
            // Cleared before the listeners run, so a change they cause is reported by a later
            // update.
            transformChanged = false;
            var d = currentDialog;
            if (d != null && d.content)
            {
                OnChange?.Invoke(d.content!);
                d.OnChange?.Invoke(d.content!);
            }
        }
        // A content destroyed while sliding stops its move silently; finish the step it was waiting for.
        if (pendingMoveCompletion != null && moveAnimationId != 0 && !Tween.IsTweening(moveAnimationId))
        {
            // Both fields are reset before the call because the completion may start the next
            // slide and set them anew.
            var completion = pendingMoveCompletion;
            pendingMoveCompletion = null;
            moveAnimationId = 0;
            completion();
        }
    }

    void InternalOpen(Dialogue d)
    {
        if (!sceneObject.activeSelf) sceneObject.SetActive(true);
        transform.SetAsLastSibling();
        try
        {
            var content = d.content!;
            var contentRect = content.transform as RectTransform
                ?? throw new InvalidOperationException($"Dialogue content {content.name} has no UI rectangle.");
            if (d.autoPositioning)
            {
                float hm = rect!.rect.height, hd = contentRect.rect.height;
                // Half the manager's height plus the content's full height: 1000 and 400 give y =
                // 900. The end position is the same, so it leaves the way it came.
                d.startPosition = new Vector3(0, hm * 0.5f + hd, 0);
                d.endPosition = d.startPosition;
                d.onScreenPosition = Vector3.Zero;
            }
            content.SetActive(true);
            contentRect.SetParent(rect, false);
            // Listeners run before startPosition is applied, so they can still change it. The
            // state is not yet Opening, so Close called here does nothing.
            OnBeforeOpen?.Invoke(content);
            d.OnBeforeOpen?.Invoke(content);
            contentRect.localPosition = d.startPosition;
            d.state = DialogueState.Opening;
            // Must come before the pending completion is stored, because cancelling clears that
            // field.
            CancelAnimations();
            Action complete = () => OpenComplete(d);
            pendingMoveCompletion = complete;
            moveAnimationId = Tween.MoveAnchored(contentRect, new Vector2(d.onScreenPosition.X, d.onScreenPosition.Y), d.animationSpeedIn)
                .SetEase(d.ease).SetOnComplete(() => RunMoveCompletion(complete)).id;
            if (d.isModal)
            {
                background!.enabled = true;
                var c = background.color;
                background.color = new Color(c.r, c.g, c.b, 0f);
                // The fade is 0.1 seconds shorter than the slide: 0.4 against the default 0.5.
                alphaAnimationId = Tween.Fade(background, d.modalTransparency, d.animationSpeedIn - 0.1f)
                    .SetFrom(0f).SetEase(d.ease).id;
            }
            else if (background) background!.enabled = false;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        if (d.content)
        {
            OnOpen?.Invoke(d.content!);
            d.OnOpen?.Invoke(d.content!);
        }
    }

    void OpenComplete(Dialogue d)
    {
        d.state = DialogueState.Opened;
        if (d.content)
        {
            OnOpened?.Invoke(d.content!);
            d.OnOpened?.Invoke(d.content!);
        }
        // The countdown starts only here, so the opening slide does not use up its time.
        if (d.autoClose > 0) RoutineRunner.Run(AutoClose(d.autoClose));
    }

    IEnumerable AutoClose(float seconds)
    {
        yield return seconds;
        // Closes whichever dialogue is current by then.
        Close();
    }

    /// <summary>
    /// Only animates; callers set the state and cancel earlier animations first. Without a usable
    /// content rectangle, a delayed call of the same length still runs the completion, so the line
    /// moves on.
    /// </summary>
    void CloseAnimation(Dialogue d, Action completion)
    {
        pendingMoveCompletion = completion;
        if (d.content && d.content!.transform is RectTransform contentRect)
            moveAnimationId = Tween.MoveAnchored(contentRect, new Vector2(d.endPosition.X, d.endPosition.Y), d.animationSpeedOut)
                .SetEase(Ease.OutCubic).SetOnComplete(() => RunMoveCompletion(completion)).id;
        else
            moveAnimationId = Tween.DelayedCall(d.animationSpeedOut, () => RunMoveCompletion(completion)).id;
        if (background)
            alphaAnimationId = Tween.Fade(background!, 0f, d.animationSpeedOut - 0.1f)
                .SetFrom(d.modalTransparency).SetEase(Ease.OutCubic).id;
    }

    void RunMoveCompletion(Action completion)
    {
        // The comparison leaves a newer slide's completion in place. Clearing happens before the
        // call, which may start another slide.
        if (pendingMoveCompletion == completion) pendingMoveCompletion = null;
        moveAnimationId = 0;
        completion();
    }

    void CloseComplete(Dialogue d)
    {
        CancelAnimations();
        d.state = DialogueState.Closed;
        // The dialogue leaves both the current slot and the line before OnClosed fires, so
        // listeners see it as gone.
        if (d == currentDialog) currentDialog = null;
        try { dialogStack.Remove(d); }
        catch (Exception e) { Log.Error(e.ToString()); }
        if (d.content)
        {
            d.content!.SetActive(false);
            OnClosed?.Invoke(d.content);
            d.OnClosed?.Invoke(d.content);
        }
        if (dialogStack.Count == 0) sceneObject.SetActive(false);
        else
        {
            // After forced F leaves F, A, B, the displaced A is in front and opens again from the
            // start.
            currentDialog = dialogStack[0];
            InternalOpen(currentDialog);
        }
    }

    void CancelAnimations()
    {
        if (moveAnimationId != 0)
        {
            if (Tween.IsTweening(moveAnimationId)) Tween.Cancel(moveAnimationId);
            moveAnimationId = 0;
        }
        if (alphaAnimationId != 0)
        {
            if (Tween.IsTweening(alphaAnimationId)) Tween.Cancel(alphaAnimationId);
            alphaAnimationId = 0;
        }
        // Discards the waiting step as well, so Update cannot finish a cancelled slide.
        pendingMoveCompletion = null;
    }
}
