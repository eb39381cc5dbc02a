using Mellowpop.Ddp;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    Action<bool>? initialLoginCallback;
    Action<bool, LoginError?>? connectionHandler;

    /// <summary>Raised at the end of every login-finished sequence with its outcome (for the screens and tests).</summary>
    public event Action<bool>? loginFinishedEvent;

    /// <summary>
    /// Connects and logs in with <see cref="username"/>; a refused login creates a new user and logs
    /// in as it. <paramref name="callback"/> gets true when logged in, false when a new user cannot
    /// be made or logged in; nothing while the server cannot be reached. Every later DDP connection
    /// (the client's own reconnects) logs in again.
    /// </summary>
    public void InitialLogin(Action<bool> callback)
    {
        initialLoginCallback = callback;
        StartLoginRetries();
        ConnectionManager.core.Connect(connectionUrl, connectionHandler ??= OnConnection);
    }

    void OnConnection(bool success, LoginError? error)
    {
        if (error != null || !success)
        {
            LoginAttemptFailed(ServerAwayReason);
            return;
        }
        // The user name is also the login credential: the log gets a prefix only.
        Log.Debug("Connected..." + NamePrefix(username));
        connectionState = EConnectionState.CONNECTED;
        ConnectionManager.core.LoginWithUsername(new Usertest { appUser = username }, OnLogin, OnLoginRefused);
    }

    /// <summary>Enough of a user name to follow a session in the log, never the whole credential.</summary>
    public static string NamePrefix(string name) => name.Length <= 5 ? new string('*', name.Length) : name[..5] + "…";

    void OnLogin(DdpError? error, LoginResult? result)
    {
        if (error != null || !ddp.IsLoggedIn) return;
        Log.Debug("Logged in with id");
        initialLoginCallback?.Invoke(true);
    }

    void OnLoginRefused(ResultError error)
    {
        // An error the client made itself (the connection dropped before the answer, say) is no
        // refusal by the server: making a new user then would drop the stored one. The next
        // connection logs in again.
        if (error.typeError == DdpClientErrors.ErrorType)
        {
            Log.Debug($"Login not answered: {error.code} {error.reason}");
            return;
        }
        Log.Debug("Try create");
        ConnectionManager.core.CallMethod<CreatedUser>(ServerMethods.createUserApp, _ =>
        {
            Log.Debug("Failed creation");
            initialLoginCallback?.Invoke(false);
        }, created =>
        {
            if (created == null) return;
            PlayerPrefs.DeleteAll();
            PlayerPrefs.SetString(StorageKeys.username, created.userId);
            PlayerPrefs.SetString(StorageKeys.initLoad, JsonRecord.ToJson(created));
            username = created.userId;
            ConnectionManager.core.LoginWithUsername(new Usertest { appUser = created.userId }, (loginError, _) =>
            {
                if (loginError != null)
                {
                    initialLoginCallback?.Invoke(false);
                    Log.Debug(ConnectionManager.ToResultError(loginError, withError: true).code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (ddp.IsLoggedIn)
                {
                    Log.Debug("Logged in with id");
                    initialLoginCallback?.Invoke(true);
                }
            }, null);
        });
    }

    /// <summary>The login-finished handler: runs after every login, also after reconnects.</summary>
    void OnLoginFinished(bool success)
    {
        connectionState = EConnectionState.CONNECTED;
        if (!success)
        {
            hooks.showLoadingScreenText?.Invoke(true);
            hooks.setLoadingFailureReason?.Invoke(LoginRefusedReason);
            LoginAttemptFailed(LoginRefusedReason);
            RaiseLoginFinished(false);
            return;
        }
        LoginAttemptSucceeded();
        hooks.setLoadingBar?.Invoke(1f);
        Log.Debug(success.ToString());
        online = true;
        firstInit = true;
        OpenCollections();
        UpdateInventoryList();
        HideNavBarLoadingScreen();
        MakePersonalQrCode();
        PlayerPrefs.DeleteKey(StorageKeys.halfMap);
        PlayerPrefs.DeleteKey(StorageKeys.completeMap);
        if (!PlayerPrefs.HasKey(StorageKeys.tutorialShown))
        {
            PlayerPrefs.SetInt(StorageKeys.tutorialShown, 1);
            if (tutorialPopUp != null) tutorialPopUp.Show(null);
            else Log.Error("No tutorial pop-up to show");
        }
        hooks.populateMap?.Invoke();
        hooks.startAmbientSound?.Invoke();
        hooks.mapCameraActivation?.Invoke(true);
        hooks.updatePercentage?.Invoke();
        hooks.reCheckMapPercentageAward?.Invoke();
        ConfirmDeepLink();
        RaiseLoginFinished(true);
    }

    void RaiseLoginFinished(bool success)
    {
        try { loginFinishedEvent?.Invoke(success); }
        catch (Exception e) { Log.Exception(e, "loginFinished"); }
    }

    // Each collection is opened once for the life of the app.
    void OpenCollections()
    {
        var client = ddp;
        if (userCollection == null)
        {
            userCollection = client.GetCollection<Users>(client.Users?.Name ?? DdpClient.UsersCollectionName);
            userObserve = userCollection.Find().Observe(
                added: (id, doc) => userAdded?.Invoke(id, doc),
                changed: (id, doc, fields, cleared) =>
                {
                    usersChanged?.Invoke(id, doc, fields, cleared);
                    hooks.updateCity?.Invoke();
                    if (cleared.Count > 0) Log.Debug(string.Join(", ", cleared));
                },
                removed: id => usersRemoved?.Invoke(id),
                observeOldContent: true);
        }
        if (transactionCollection == null)
        {
            transactionCollection = client.GetCollection<TransactionsCollection>(ServerCollections.Transactions);
            transactionObserve?.Dispose();
            transactionObserve = transactionCollection.Find().Observe(
                added: (id, doc) => transactionAdded?.Invoke(id, doc),
                changed: (id, doc, fields, cleared) => transactionChanged?.Invoke(id, doc, fields, cleared),
                observeOldContent: true);
        }
        buildingCollection ??= client.GetCollection<BuildingCollection>(ServerCollections.Buildings);
        if (configsCollection == null)
        {
            configsCollection = client.GetCollection<Configs>(ServerCollections.Configs);
            if (configsCollection.FindOne() is { } config)
            {
                if (!string.IsNullOrEmpty(config.formUrl)) awardClaim50Url = config.formUrl;
                if (!string.IsNullOrEmpty(config.formUrl100)) awardClaim100Url = config.formUrl100;
                if (config.mapPrecentage > 0) mapRequiredFillPrecentage = config.mapPrecentage;
            }
        }
    }
}
