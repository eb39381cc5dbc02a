using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    public const float ProbeInterval = 6f, ProbeTimeout = 2f, ReconnectInterval = 5f;

    readonly List<Action<bool>> pendingEstablish = new();
    Action<bool, LoginError?>? establishHandler;

    /// <summary>
    /// The connectivity watch, each frame after the first login: probes the server every 6 s and,
    /// while the device has no network, tries to reconnect every 5 s.
    /// </summary>
    public void CheckInternetConnection()
    {
        if (!firstInit) return;
        var now = Time.time;
        if (now - startCheckTime > ProbeInterval && connectionState != EConnectionState.NO_CONNECTION)
        {
            startCheckTime = now;
            var manager = ConnectionManager.core;
            manager.checkConnectionRoutine = RoutineRunner.StopAndRun(manager.checkConnectionRoutine,
                manager.CheckConnectionRoutine(connectionUrl, ProbeTimeout, ok =>
                {
                    Log.Debug($"Connected:  {ok}");
                    online = ok;
                }));
        }
        WatchServer(now);
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            connectionState = EConnectionState.CONNECTED;
            return;
        }
        if (connectionState == EConnectionState.CONNECTED) connectionState = EConnectionState.NO_CONNECTION;
        if (connectionState == EConnectionState.NO_CONNECTION && now - startReconnectTime > ReconnectInterval)
        {
            currentConnectionState = EConnectionState.CONNECTING;
            startReconnectTime = now;
            EstablishConnection(ok =>
            {
                if (ok)
                {
                    Log.Debug("Cone");
                    connectionState = EConnectionState.CONNECTED;
                }
                else
                {
                    Log.Debug("FALI");
                    connectionState = EConnectionState.NO_CONNECTION;
                }
            });
        }
    }

    /// <summary>The DDP connection may be down this long (a quick reconnect) before the user is told.</summary>
    public const float ServerLostAfter = 3f;

    /// <summary>True while the server is away with the device's network fine: the last probe failed, or the DDP connection has been down for a while.</summary>
    public bool serverLost { get; private set; }

    float ddpDownSince = -1;

    void WatchServer(float now)
    {
        if (ddp.Connected) ddpDownSince = -1;
        else if (ddpDownSince < 0) ddpDownSince = now;
        bool lost = !online || (ddpDownSince >= 0 && now - ddpDownSince > ServerLostAfter);
        if (lost == serverLost) return;
        serverLost = lost;
        Log.Debug(lost ? "Server lost" : "Server back");
        if (lost)
        {
            hooks.showNoConnectionScreen?.Invoke();
            hooks.clearMapSelection?.Invoke();
        }
        else if (connectionState == EConnectionState.CONNECTED) hooks.hideNoConnectionScreen?.Invoke();
    }

    /// <summary>
    /// Calls back true at once when the DDP client is connected; otherwise connects and calls back
    /// with the outcome of that attempt (once).
    /// </summary>
    public void EstablishConnection(Action<bool> callback)
    {
        if (ConnectionManager.core.client.Connected)
        {
            callback(true);
            return;
        }
        pendingEstablish.Add(callback);
        // One handler for every attempt, so attempts do not pile up handlers that outlive them.
        ConnectionManager.core.Connect(connectionUrl, establishHandler ??= OnEstablished);
    }

    void OnEstablished(bool success, LoginError? error)
    {
        if (pendingEstablish.Count == 0) return;
        var waiting = pendingEstablish.ToArray();
        pendingEstablish.Clear();
        foreach (var callback in waiting)
        {
            try { callback(success && error == null); }
            catch (Exception e) { Log.Exception(e, "EstablishConnection"); }
        }
    }
}
