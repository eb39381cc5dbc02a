/*
 * Numbers the two characters and a swaying building's first direction.
 */
namespace MiniGame;

public enum CharacterType
{
    BOY = 0,
    GIRL = 1,
}

public enum BuildingInitialMoveDirection
{
    LEFT = 0,
    RIGHT = 1,
}
