using Mellowpop.Engine.UI;
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>A dialogue with one close button.</summary>
public class AlertDialogue : DialogueBase
{
    public Button? CloseButton;

    protected override void Awake()
    {
        CloseButton?.onClick.AddListener(() => manager?.Close(sceneObject));
    }
}
