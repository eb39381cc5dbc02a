using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

public enum DdpCallState
{
    /// <summary>Made by <see cref="DdpClient.Call{T}"/>, not sent yet.</summary>
    Prepared,
    /// <summary>Sent; waiting for its result and for the server's data changes it caused.</summary>
    Sent,
    /// <summary>Ended with a result or an error.</summary>
    Done,
}

/// <summary>
/// One method call. It ends once the server has sent both its result and its <c>updated</c> (so
/// the data changes it caused are already in the collections), or with an error, or with
/// <see cref="DdpClientErrors.ConnectionLost"/> when the connection drops first.
/// </summary>
public abstract class DdpMethodCall
{
    private protected readonly DdpClient Client;

    private protected DdpMethodCall(DdpClient client, string id, string method, JsonArray parameters)
    {
        Client = client;
        Id = id;
        Method = method;
        Params = parameters;
    }

    /// <summary>The DDP call id; results and errors are matched to the call by it.</summary>
    public string Id { get; }

    public string Method { get; }

    public DdpCallState State { get; internal set; }

    public bool IsDone => State == DdpCallState.Done;

    /// <summary>The error the call ended with; null while it runs and when it succeeded.</summary>
    public DdpError? Error { get; private protected set; }

    /// <summary>The result as the server sent it.</summary>
    public JsonNode? RawResult { get; private set; }

    internal JsonArray Params { get; }
    internal bool IsLogin { get; init; }
    internal DdpError? PresetError { get; set; }
    internal bool HasResult { get; set; }
    internal bool HasUpdated { get; set; }
    internal ResultMessage? ResultMessage { get; set; }

    /// <summary>Stores the outcome; a result that does not fit the asked type becomes an error.</summary>
    internal void Settle(DdpError? error, JsonNode? raw)
    {
        State = DdpCallState.Done;
        RawResult = raw;
        Error = error;
        if (error is null) Error = ConvertResult(raw);
    }

    internal void Fail(DdpError error) => Error = error;

    private protected abstract DdpError? ConvertResult(JsonNode? raw);

    /// <summary>Calls the call's own notification and completion handler.</summary>
    internal abstract void Deliver(DdpLog log);

    public override string ToString() => $"{Method} #{Id} ({State})";
}

/// <summary>A method call whose result is converted to T.</summary>
public sealed class MethodCall<T> : DdpMethodCall
{
    private Action<DdpError?, T?>? _handler;

    internal MethodCall(DdpClient client, string id, string method, JsonArray parameters)
        : base(client, id, method, parameters)
    {
    }

    /// <summary>Raised when the call ends: the error (null on success) and the converted result.</summary>
    public event Action<DdpError?, T?>? OnResponse;

    /// <summary>The converted result once the call succeeded.</summary>
    public T? Result { get; private set; }

    /// <summary>
    /// Sends the call; <paramref name="handler"/> is called on the main thread when it ends, after
    /// <see cref="OnResponse"/>. A call is sent once; later calls of this method do nothing.
    /// </summary>
    public MethodCall<T> ExecuteAsync(Action<DdpError?, T?>? handler = null)
    {
        if (State != DdpCallState.Prepared) return this;
        _handler = handler;
        Client.Send(this);
        return this;
    }

    private protected override DdpError? ConvertResult(JsonNode? raw)
    {
        try
        {
            Result = DdpSerializer.FromNode<T>(raw);
            return null;
        }
        catch (JsonException e)
        {
            return DdpClientErrors.Make(DdpClientErrors.BadResult, $"Result of {Method} is not a {typeof(T).Name}: {e.Message}");
        }
    }

    internal override void Deliver(DdpLog log)
    {
        var result = Error is null ? Result : default;
        var response = OnResponse;
        if (response is not null)
        {
            try
            {
                response(Error, result);
            }
            catch (Exception e)
            {
                log.Error($"DDP: response handler of {Method} failed: {e}");
            }
        }
        var handler = _handler;
        _handler = null;
        if (handler is null) return;
        try
        {
            handler(Error, result);
        }
        catch (Exception e)
        {
            log.Error($"DDP: completion handler of {Method} failed: {e}");
        }
    }
}
