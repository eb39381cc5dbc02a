using System.Numerics;
using Mellowpop.Engine;

namespace MiniGame;

/// <summary>
/// Sways its object left and right about where it started, for as long as it exists. It sways in
/// its parent's units, so a window resized on the desktop keeps the sway in place and in scale.
/// </summary>
public sealed class BuildingWiggling : Component
{
    public BuildingInitialMoveDirection InitialMoveDirection;
    public float MoveDistance = 1;
    public float MoveDuration = 1;
    public Vector3 originPos;

    protected override void Start()
    {
        originPos = transform.localPosition;
        if (InitialMoveDirection == BuildingInitialMoveDirection.RIGHT) MoveRight();
        else MoveLeft();
    }

    // Made once, so that swaying for ever leaves no garbage behind at each turn.
    Action? left, right;

    void MoveLeft()
    {
        if (!this) return;
        Tween.MoveLocalX(sceneObject, originPos.X - MoveDistance, MoveDuration).SetOnComplete(right ??= MoveRight).SetRecyclable();
    }

    void MoveRight()
    {
        if (!this) return;
        Tween.MoveLocalX(sceneObject, originPos.X + MoveDistance, MoveDuration).SetOnComplete(left ??= MoveLeft).SetRecyclable();
    }

    protected override void OnDestroy() => Tween.Cancel(sceneObject);
}
