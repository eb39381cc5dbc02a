/*
 * Lets the player pick one of two characters and reports the choice. Start wires the buttons,
 * Select keeps the stored type and both highlights in step, and OnContinue closes the dialogue and
 * then dispatches a CharacterSelectionEvent.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>The choice of boy or girl; the game starts while this dialogue is still sliding out.</summary>
public sealed class SelectCharacterDialogue : GameDialogue
{
    public Button? continueButton;
    public CharacterButton? boy, girl;
    public CharacterType selectedCharacter = CharacterType.BOY;

    protected override string CancelEvent => GameEvent.EXIT;

    protected override void Start()
    {
        base.Start();
        // The initial highlights match selectedCharacter's default, BOY, so continuing without a
        // tap reports what is shown.
        boy?.SetSelected(true);
        girl?.SetSelected(false);
        boy?.GetComponent<Button>()?.onClick.AddListener(() => Select(CharacterType.BOY));
        girl?.GetComponent<Button>()?.onClick.AddListener(() => Select(CharacterType.GIRL));
        continueButton?.onClick.AddListener(OnContinue);
    }

    public void Select(CharacterType type)
    {
        selectedCharacter = type;
        girl?.SetSelected(type == CharacterType.GIRL);
        boy?.SetSelected(type == CharacterType.BOY);
    }

    void OnContinue()
    {
        // A Close that returns false ends here, so no selection is reported for it.
        if (!Close(null)) return;
        ReportCharacter(selectedCharacter);
    }

    void ReportCharacter(CharacterType type) =>
        Quorvel.EventDispatcher.DispatchEvent<CharacterSelectionEvent, SceneObject>(new CharacterSelectionEvent(sceneObject, type));
}
