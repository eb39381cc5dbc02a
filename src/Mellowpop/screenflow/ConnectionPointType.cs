/*
 * Marks a connection point's direction; NodeData's constructor gives its inPoint In.
 */
namespace Mellowpop.ScreenFlow;

public enum ConnectionPointType
{
    In = 0,
    Out = 1,
}
