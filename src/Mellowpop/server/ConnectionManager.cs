using System.Collections;
using Core.Patterns.Singletons;
using Core.Patterns.Threading;
using Mellowpop.Ddp;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;

namespace Mellowpop.Server;

/// <summary>
/// The app's single gateway to the server: probes the server's web address before it opens the
/// DDP connection, logs in, and runs every method call as a routine that hands the caller either
/// a typed result or a <see cref="ResultError"/>. It owns the DDP client and lets it handle its
/// received messages once per frame.
/// </summary>
[Persistant]
public sealed partial class ConnectionManager : Singleton<ConnectionManager>
{
    /// <summary>The running connection probe; a new probe always replaces it.</summary>
    public Routine? checkConnectionRoutine;
    /// <summary>The last started login or method-call routine (for reference only).</summary>
    public Routine? loginRoutine;

    DdpClient? ddp;
    WebRequest? probeRequest;
    readonly List<Action<bool, LoginError?>> connectCallbacks = new();

    /// <summary>Settings of the DDP client the manager makes on first use; tests may replace them.</summary>
    public static Func<DdpClientOptions> ClientOptions { get; set; } = DefaultOptions;

    // The client's socket task outlives the scene objects: a fresh engine closes it.
    static DdpClient? liveClient;

    static ConnectionManager() => EngineLoop.Resetting += () =>
    {
        ClientOptions = DefaultOptions;
        ConnectCheck = null;
        liveClient?.Dispose();
        liveClient = null;
    };

    /// <summary>Asked before every DDP connection attempt (the embedded campaign checks its server's campaign id).</summary>
    public static Func<Uri, CancellationToken, Task<bool>>? ConnectCheck { get; set; }

    static DdpClientOptions DefaultOptions() => new()
    {
        ConnectCheck = ConnectCheck,
        Logger = (level, line) =>
        {
            if (level == DdpLogLevel.Error) Log.Error(line);
            else Log.Debug(line);
        },
        LoginStore = new PlayerPrefsLoginStore(),
    };

    /// <summary>The DDP client; only this manager and the application root use it.</summary>
    public DdpClient client
    {
        get
        {
            if (ddp != null) return ddp;
            liveClient?.Dispose();
            ddp = liveClient = new DdpClient(ClientOptions());
            ddp.DidConnect += OnDidConnect;
            return ddp;
        }
    }

    protected override void Update()
    {
        if (!isRegisteredInstance) return;
        ddp?.Pump();
    }

    protected override void OnDestroy()
    {
        var wasInstance = isRegisteredInstance;
        base.OnDestroy();
        if (!wasInstance) return;
        probeRequest?.Dispose();
        probeRequest = null;
        ddp?.Dispose();
        if (liveClient == ddp) liveClient = null;
        ddp = null;
    }

    /// <summary>
    /// The probe's web address: "wss://" becomes "https://", "ws://" becomes "http://", and
    /// "/websocket" is removed; other addresses are left as they are.
    /// </summary>
    public static string ProbeAddress(string url)
    {
        if (url.StartsWith("wss://", StringComparison.OrdinalIgnoreCase)) url = "https://" + url[6..];
        else if (url.StartsWith("ws://", StringComparison.OrdinalIgnoreCase)) url = "http://" + url[5..];
        return url.Replace(DdpProtocol.WebSocketPath, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens the server connection: probes <paramref name="url"/> (5 s), then connects the DDP
    /// client. <paramref name="callback"/> gets (true, null) on every DDP connection from then on
    /// (reconnections too), or (false, error) when the probe fails. A callback given again is
    /// registered once.
    /// </summary>
    public void Connect(string url, Action<bool, LoginError?> callback)
    {
        if (!connectCallbacks.Contains(callback)) connectCallbacks.Add(callback);
        var connectionsBefore = connections;
        CheckConnection(url, 5f, ok =>
        {
            if (!ok)
            {
                Invoke(callback, false, new LoginError { hasConnection = false, error = null });
                return;
            }
            // Already connected there (a new login after a logout, say): the caller hears it at
            // once, unless DidConnect told it already while the probe ran. Another address
            // replaces the connection, which is then told through DidConnect.
            if (client.IsConnectedTo(url))
            {
                if (connections == connectionsBefore) Invoke(callback, true, null);
            }
            else client.Connect(url);
        });
    }

    // Counts the DDP connections made, so a probe can tell whether one came up while it ran.
    int connections;

    void OnDidConnect()
    {
        connections++;
        foreach (var c in connectCallbacks.ToArray()) Invoke(c, true, null);
    }

    static void Invoke(Action<bool, LoginError?> callback, bool ok, LoginError? error)
    {
        try { callback(ok, error); }
        catch (Exception e) { Log.Exception(e, "Connect callback"); }
    }

    /// <summary>Restarts the probe with a timeout in seconds.</summary>
    public void CheckConnection(string url, float timeout, Action<bool> callback) =>
        checkConnectionRoutine = RoutineRunner.StopAndRun(checkConnectionRoutine, CheckConnectionRoutine(url, timeout, callback));

    /// <summary>
    /// The probe: a GET on the server's web address. It reports false after <paramref name="timeout"/>
    /// seconds unless the answer is more than half received, which is waited for. A probe that is
    /// not <paramref name="shared"/> runs beside the manager's own one: neither ends the other.
    /// </summary>
    public IEnumerable CheckConnectionRoutine(string url, float timeout, Action<bool> callback, bool shared = true)
    {
        var request = WebRequest.Get(ProbeAddress(url));
        if (shared)
        {
            // A probe stopped by this one still has its request running.
            probeRequest?.Dispose();
            probeRequest = request;
        }
        var operation = request.SendWebRequest();
        float elapsed = 0;
        while (!operation.isDone)
        {
            yield return null;
            if (operation.isDone) break;
            elapsed += Time.deltaTime;
            if (elapsed >= timeout && operation.progress <= 0.5f) break;
        }
        var ok = request.isDone && request.result == WebRequestResult.Success;
        request.Dispose();
        if (probeRequest == request) probeRequest = null;
        if (!ok) Log.Error("Load Failed");
        callback(ok);
    }
}
