using System.Numerics;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>One request to show a dialogue content through the <see cref="DialogueManager"/>.</summary>
public class Dialogue
{
    public SceneObject? content;
    public DialogueState state = DialogueState.Waiting;
    /// <summary>Above 0: closed this many seconds after the open animation ends.</summary>
    public float autoClose;
    public bool forceOpen;
    public bool isModal = true;
    public bool autoPositioning = true;
    public float animationSpeedIn = 0.5f;
    public float animationSpeedOut = 0.5f;
    public float modalTransparency = 0.8f;
    public Ease ease = Ease.InOutCubic;
    public Vector3 startPosition;
    public Vector3 onScreenPosition;
    public Vector3 endPosition;
    public Action<SceneObject>? OnBeforeOpen;
    public Action<SceneObject>? OnOpen;
    public Action<SceneObject>? OnOpened;
    public Action<SceneObject>? OnClose;
    public Action<SceneObject>? OnClosed;
    public Action<SceneObject>? OnChange;

    public Dialogue() { }
    public Dialogue(SceneObject content) => this.content = content;
}
