using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

public sealed partial class DdpClient
{
    private readonly Dictionary<string, DdpMethodCall> _pending = new(StringComparer.Ordinal);
    private readonly List<DdpMethodCall> _deferred = [];
    private readonly List<DdpMethodCall> _ending = [];
    private int _lastCallId;

    /// <summary>True after a successful login on the open session.</summary>
    public bool IsLoggedIn { get; private set; }

    /// <summary>The user id of the last successful login, or null.</summary>
    public string? UserId { get; private set; }

    /// <summary>The resume token of the last successful login; empty when there is none.</summary>
    public string Token { get; private set; } = "";

    public DateTimeOffset? TokenExpires { get; private set; }

    /// <summary>
    /// Raised for every call that ends with an error (from the server or from the client), before
    /// the call's own notification and handler. The call says which call the error belongs to.
    /// </summary>
    public event Action<DdpMethodCall, DdpError>? ResultErrorReceived;

    /// <summary>Raised at the end of every login: the error (null on success) and the result.</summary>
    public event Action<DdpError?, LoginResult?>? LoginMethodDidComplete;

    /// <summary>
    /// Prepares a call of <paramref name="method"/> whose result is converted to T (bool, int,
    /// int[], string, a record type, <see cref="JsonNode"/>, or object for plain values).
    /// Each argument is sent as one parameter. Nothing is sent before
    /// <see cref="MethodCall{T}.ExecuteAsync"/>.
    /// </summary>
    public MethodCall<T> Call<T>(string method, params object?[] args)
    {
        var call = new MethodCall<T>(this, NextCallId(), method, ToParams(args, out var error));
        call.PresetError = error;
        return call;
    }

    /// <summary>A call whose result is taken as plain .NET values.</summary>
    public MethodCall<object?> Call(string method, params object?[] args) => Call<object?>(method, args);

    /// <summary>Prepares the DDP <c>login</c> with <paramref name="loginArgs"/> serialised as its single argument.</summary>
    public MethodCall<LoginResult> LoginWith(object loginArgs)
    {
        var parameters = ToParams([loginArgs], out var error);
        return new MethodCall<LoginResult>(this, NextCallId(), "login", parameters) { IsLogin = true, PresetError = error };
    }

    /// <summary>Prepares a login with the resume token of the last login; fails when there is none.</summary>
    public MethodCall<LoginResult> LoginWithToken()
    {
        var parameters = new JsonArray(new JsonObject { ["resume"] = Token });
        return new MethodCall<LoginResult>(this, NextCallId(), "login", parameters)
        {
            IsLogin = true,
            PresetError = Token.Length == 0 ? DdpClientErrors.Make(DdpClientErrors.NoToken, "No login token") : null,
        };
    }

    private string NextCallId() => (++_lastCallId).ToString(CultureInfo.InvariantCulture);

    private static JsonArray ToParams(object?[]? args, out DdpError? error)
    {
        error = null;
        var parameters = new JsonArray();
        if (args is null) return parameters;
        try
        {
            foreach (var arg in args) parameters.Add(DdpSerializer.ToNode(arg));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = DdpClientErrors.Make(400, $"Arguments cannot be sent: {e.Message}");
            parameters.Clear();
        }
        return parameters;
    }

    internal void Send(DdpMethodCall call)
    {
        call.State = DdpCallState.Sent;
        if (call.PresetError is not null || !Connected || _session is null)
        {
            // Ended at the next Pump, so a handler never runs inside ExecuteAsync.
            _deferred.Add(call);
            return;
        }
        _pending[call.Id] = call;
        _session.Send(new MethodMessage(call.Id, call.Method, call.Params).SerializeToUtf8Bytes());
    }

    private void FailDeferred()
    {
        _ending.Clear();
        _ending.AddRange(_deferred);
        _deferred.Clear();
        foreach (var call in _ending)
            End(call, call.PresetError ?? DdpClientErrors.Make(DdpClientErrors.NotConnected, "Not connected to the server"), null);
        _ending.Clear();
    }

    // Calls still waiting when the connection ends: those that already have their result end with
    // it, the others with ConnectionLost.
    private void FailPending(string reason)
    {
        if (_pending.Count == 0) return;
        _ending.Clear();
        foreach (var call in _pending.Values) _ending.Add(call);
        _pending.Clear();
        foreach (var call in _ending)
        {
            if (call.ResultMessage is { } r) End(call, r.Error, r.Result);
            else End(call, DdpClientErrors.Make(DdpClientErrors.ConnectionLost, $"Connection lost before the answer ({reason})"), null);
        }
        _ending.Clear();
    }

    private void OnResult(ResultMessage m)
    {
        if (!_pending.TryGetValue(m.Id, out var call))
        {
            _log.Error($"DDP: result for unknown call {m.Id}");
            return;
        }
        if (call.ResultMessage is not null)
        {
            _log.Error($"DDP: second result for call {m.Id} ignored");
            return;
        }
        call.ResultMessage = m;
        // The server sends a user's data before the login result: the data after a reconnect is complete now.
        if (call.IsLogin && _resyncing) FinishResync();
        if (m.Error is not null || call.HasUpdated)
        {
            _pending.Remove(call.Id);
            End(call, m.Error, m.Result);
        }
    }

    private void OnUpdated(UpdatedMessage m)
    {
        var ids = m.Methods;
        for (var i = 0; i < ids.Count; i++)
        {
            if (!_pending.TryGetValue(ids[i], out var call)) continue;
            call.HasUpdated = true;
            if (call.ResultMessage is not { } r) continue;
            _pending.Remove(call.Id);
            End(call, r.Error, r.Result);
        }
    }

    private void End(DdpMethodCall call, DdpError? error, JsonNode? result)
    {
        call.Settle(error, result);
        LoginResult? login = null;
        if (call.IsLogin)
        {
            login = ((MethodCall<LoginResult>)call).Result;
            if (call.Error is null && string.IsNullOrEmpty(login?.Id))
                call.Fail(DdpClientErrors.Make(DdpClientErrors.BadResult, "Login answer without a user id"));
        }
        if (call.Error is { } e) RaiseResultError(call, e);
        if (call.IsLogin)
        {
            if (call.Error is null)
            {
                IsLoggedIn = true;
                UserId = login!.Id;
                Token = login.Token ?? "";
                TokenExpires = login.TokenExpires;
                SaveLogin();
            }
            else
            {
                IsLoggedIn = false;
                login = null;
            }
            RaiseLoginComplete(call.Error, login);
        }
        else if (call.Method == "logout" && call.Error is null)
        {
            IsLoggedIn = false;
            UserId = null;
            Token = "";
            TokenExpires = null;
            SaveLogin();
        }
        call.Deliver(_log);
    }

    private void LoadLogin()
    {
        if (_options.LoginStore is not { } store) return;
        try
        {
            var (userId, token) = store.Load();
            UserId = string.IsNullOrEmpty(userId) ? null : userId;
            Token = token ?? "";
        }
        catch (Exception e)
        {
            _log.Error($"DDP: could not read the stored login: {e.Message}");
        }
    }

    private void SaveLogin()
    {
        try
        {
            _options.LoginStore?.Save(UserId, Token.Length == 0 ? null : Token);
        }
        catch (Exception e)
        {
            _log.Error($"DDP: could not store the login: {e.Message}");
        }
    }

    private void RaiseResultError(DdpMethodCall call, DdpError error)
    {
        var handlers = ResultErrorReceived;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<DdpMethodCall, DdpError>)d)(call, error);
            }
            catch (Exception ex)
            {
                _log.Error($"DDP: result error handler failed: {ex}");
            }
        }
    }

    private void RaiseLoginComplete(DdpError? error, LoginResult? result)
    {
        var handlers = LoginMethodDidComplete;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<DdpError?, LoginResult?>)d)(error, result);
            }
            catch (Exception ex)
            {
                _log.Error($"DDP: {nameof(LoginMethodDidComplete)} handler failed: {ex}");
            }
        }
    }
}
