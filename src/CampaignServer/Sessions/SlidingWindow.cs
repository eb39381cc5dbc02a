namespace Mellowpop.CampaignServer.Sessions;

/// <summary>Counts events in the last <c>window</c> of time (rate limits). Not thread-safe.</summary>
internal sealed class SlidingWindow(TimeSpan window)
{
    private readonly Queue<DateTimeOffset> _events = new();

    public int Count(DateTimeOffset now)
    {
        while (_events.Count > 0 && now - _events.Peek() >= window) _events.Dequeue();
        return _events.Count;
    }

    public void Add(DateTimeOffset now) => _events.Enqueue(now);

    public bool IsEmpty(DateTimeOffset now) => Count(now) == 0;
}
