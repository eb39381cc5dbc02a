using Mellowpop.Engine;

namespace MiniGame;

/// <summary>A character's button on the choice dialogue; the outline frames the chosen one.</summary>
public sealed class CharacterButton : Component
{
    public SceneObject? outline;

    protected override void Awake() => outline?.SetActive(false);

    public void SetSelected(bool selected) => outline?.SetActive(selected);

    public bool IsSelected => outline != null && outline.activeSelf;
}
