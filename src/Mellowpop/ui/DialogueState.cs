/*
 * Tracks a request's progress; displaced dialogues return from showing to Waiting.
 */
namespace Quorvel;

public enum DialogueState
{
    Waiting = 0,
    Opening = 1,
    Opened = 2,
    Closing = 3,
    Closed = 4,
}
