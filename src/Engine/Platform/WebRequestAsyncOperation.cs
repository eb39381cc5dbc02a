namespace Mellowpop.Engine;

/// <summary>The sending of a web request: progress 0 to 1, done flag and a completion event on the main thread.</summary>
public sealed class WebRequestAsyncOperation
{
    Action<WebRequestAsyncOperation>? handlers;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    /// <summary>0 until the server answers, 0.5 once the answer's headers arrived, rising to 1 with the body.</summary>
    public float progress => webRequest.progress;

    public bool isDone => webRequest.isDone;

    /// <summary>Raised once when the request finishes; a handler added later runs at once.</summary>
    public event Action<WebRequestAsyncOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) Invoke(value);
            else handlers += value;
        }
        remove => handlers -= value;
    }

    internal void RaiseCompleted()
    {
        var h = handlers;
        handlers = null;
        if (h != null) Invoke(h);
    }

    void Invoke(Action<WebRequestAsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Log.Exception(e, "Web request completed"); }
    }
}
