namespace Quorvel;

/// <summary>One registration on the bus: an event name and the callback registered under it.</summary>
public readonly struct EventListener
{
    public readonly string eventName;
    public readonly Delegate listener;

    public EventListener(string eventName, Delegate listener)
    {
        this.eventName = eventName;
        this.listener = listener;
    }
}
