namespace Mellowpop.Engine;

public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    Success,
    /// <summary>No answer: refused, unresolved, timed out, aborted, unreadable file.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,
    /// <summary>The answer could not be taken in (too large).</summary>
    DataProcessingError,
}
