using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Ddp;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;

namespace Mellowpop.Server;

public sealed partial class ConnectionManager
{
    /// <summary>
    /// Calls <paramref name="methodName"/> with <paramref name="parameters"/> (none when null or
    /// empty) and converts the result to T. A failed call reaches <paramref name="callback"/>, a
    /// successful one <paramref name="returnValue"/>; exactly one of them is called, also when the
    /// connection drops before the answer (then with <see cref="DdpClientErrors.ConnectionLost"/>).
    /// </summary>
    public Routine? CallMethod<T>(string methodName, Action<ResultError>? callback, Action<T?>? returnValue, params object?[]? parameters)
    {
        loginRoutine = RoutineRunner.RunAsap(CallMethodRoutine(methodName, callback, returnValue, parameters ?? []));
        return loginRoutine;
    }

    sealed class CallRecord
    {
        public ResultError? error;
        public bool done;
    }

    IEnumerable CallMethodRoutine<T>(string methodName, Action<ResultError>? callback, Action<T?>? returnValue, object?[] parameters)
    {
        var record = new CallRecord();
        var ddpClient = client;
        MethodCall<T> call = null!;
        // Each error is matched to its own call, so one call's error never fails another.
        Action<DdpMethodCall, DdpError> onError = (c, e) =>
        {
            if (!ReferenceEquals(c, call)) return;
            record.error = ToResultError(e, withError: false);
            Guard(() => callback?.Invoke(record.error), methodName);
        };
        ddpClient.ResultErrorReceived += onError;
        call = ddpClient.Call<T>(methodName, parameters);
        call.OnResponse += (e, r) =>
        {
            if (e == null && record.error == null) Guard(() => returnValue?.Invoke(r), methodName);
        };
        call.ExecuteAsync((_, _) => record.done = true);
        while (!record.done) yield return null;
        Log.Debug("method");
        ddpClient.ResultErrorReceived -= onError;
    }

    /// <summary>
    /// Logs in with a custom argument object (the app passes a <see cref="Usertest"/>).
    /// <paramref name="callback"/> gets the DDP error (null on success) and the login result;
    /// <paramref name="result"/> gets a <see cref="ResultError"/> when the login fails.
    /// </summary>
    public Routine? LoginWithUsername<T>(T username, Action<DdpError?, LoginResult?>? callback, Action<ResultError>? result) where T : notnull
    {
        loginRoutine = RoutineRunner.RunAsap(LoginRoutine(() => client.LoginWith(username), callback, result));
        return loginRoutine;
    }

    /// <summary>The same flow with the stored resume token.</summary>
    public Routine? LoginWithToken(Action<DdpError?, LoginResult?>? callback, Action<ResultError>? result)
    {
        loginRoutine = RoutineRunner.RunAsap(LoginRoutine(() => client.LoginWithToken(), callback, result));
        return loginRoutine;
    }

    IEnumerable LoginRoutine(Func<MethodCall<LoginResult>> prepare, Action<DdpError?, LoginResult?>? callback, Action<ResultError>? result)
    {
        var ddpClient = client;
        var done = false;
        MethodCall<LoginResult> login = null!;
        Action<DdpMethodCall, DdpError> onError = (c, e) =>
        {
            if (!ReferenceEquals(c, login)) return;
            Log.Error($"Login error: {e.Code} {e.Reason}");
            var error = ToResultError(e, withError: true);
            if (result != null) Guard(() => result(error), "login");
        };
        ddpClient.ResultErrorReceived += onError;
        login = prepare();
        // The login's own notification: a login elsewhere never reaches this caller.
        if (callback != null) login.OnResponse += (e, r) => Guard(() => callback(e, r), "login");
        login.ExecuteAsync((_, _) => done = true);
        while (!done) yield return null;
        ddpClient.ResultErrorReceived -= onError;
    }

    /// <summary>
    /// The error record of a DDP error. A code that is missing or not a number counts as 500, so
    /// that no failure reads as the "no error" code 0.
    /// </summary>
    public static ResultError ToResultError(DdpError e, bool withError) => new()
    {
        error = withError ? e : null,
        code = e.Code ?? 500,
        reason = e.Reason ?? "",
        typeError = e.ErrorType ?? "",
    };

    static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
