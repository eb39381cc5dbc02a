using Mellowpop.Engine;

namespace MiniGame;

/// <summary>The catcher under the player: whatever reaches it is reported; the controller decides by its kind.</summary>
public sealed class ConsumablesDestructor : Component, ITriggerHandler2D
{
    public void OnTriggerEnter2D(Collider2D other) =>
        GameEvent.Dispatch(GameEvent.DESTRUCT_CONSUMABLE, other.sceneObject);
}
