/*
 * Carries the mini-game's happenings over the event bus as named events with a scene object as
 * target. Dialogues report their outcome through Dispatch, and GameController subscribes to the
 * same names in Awake and drops them in OnDestroy.
 */
using Mellowpop.Engine;
using Quorvel;

namespace MiniGame;

/// <summary>An event of the mini-game on the bus; the target is the item or dialogue concerned.</summary>
public class GameEvent : Event<SceneObject>
{
    public const string DESTRUCT_CONSUMABLE = "destruct any consumable";
    public const string HIT_CANDY = "player hit candy";
    public const string HIT_ICECREAM = "player hit ice cream";
    public const string HIT_REWARD = "player hit reward";
    public const string REPLAY = "replay the game";
    public const string CONTINUE = "continue playing mini game";
    public const string EXIT = "exit mini game";
    public const string SHARE_SCORE = "mini game share score";

    public GameEvent(string name, SceneObject target) : base(name, target) { }

    public static void Dispatch(string name, SceneObject target) =>
        EventDispatcher.DispatchEvent<GameEvent, SceneObject>(new GameEvent(name, target));
}

/// <summary>The character dialogue's choice.</summary>
public sealed class CharacterSelectionEvent : GameEvent
{
    public const string SELECTED = "character selected";

    public CharacterType characterType { get; }

    /// <summary>
    /// The controller listens for SELECTED with this event type and reads characterType from it.
    /// Dispatch builds a plain GameEvent without that value, so it cannot announce a choice.
    /// </summary>
    public CharacterSelectionEvent(SceneObject target, CharacterType characterType) : base(SELECTED, target) =>
        this.characterType = characterType;
}
