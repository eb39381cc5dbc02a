using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    public const int AdditiveSceneIndex = 2;
    public const string DeveloperKeysVariable = "MELLOWPOP_DEVELOPER_KEYS";

    Routine? startRoutine;

    protected override void Awake()
    {
        base.Awake();
        if (!isRegisteredInstance) return;
        Application.targetFrameRate = 60;
        developerKeys = developerKeys || Environment.GetEnvironmentVariable(DeveloperKeysVariable) == "1";
        // Links also arrive while running (a second launch forwards its link), so the handler is
        // registered in every case, after a launch link has been taken.
        if (!string.IsNullOrEmpty(Application.absoluteURL)) onDeepLinkActivated(Application.absoluteURL);
        Application.deepLinkActivated += onDeepLinkActivated;
        connectionState = EConnectionState.CONNECTED;
        WireMapFill();
        ReportActivation();
    }

    protected override void OnDestroy()
    {
        if (isRegisteredInstance)
        {
            Application.deepLinkActivated -= onDeepLinkActivated;
            UnwireMapFill();
            RoutineRunner.Stop(startRoutine);
            RoutineRunner.Stop(waitScreenRoutine);
            userObserve?.Dispose();
            transactionObserve?.Dispose();
        }
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (!isRegisteredInstance) return;
        ReportMissingReferences();
        if (SceneManager.sceneCountInBuildSettings > AdditiveSceneIndex && SceneManager.GetSceneByBuildIndex(AdditiveSceneIndex) == null)
            SceneManager.LoadScene(AdditiveSceneIndex, Engine.LoadSceneMode.Additive);
        startRoutine = RoutineRunner.RunAsap(InitWhenServerReady());
        hooks.showLoadingScreenText?.Invoke(false);
        hooks.hideArTutNotificationInstant?.Invoke();
    }

    // The embedded server may still be starting; the first probe must not run before it listens.
    IEnumerable InitWhenServerReady()
    {
        while (!workOffline && !serverReady()) yield return null;
        Init();
    }

    /// <summary>Starts logging in with the stored user name (or, offline, just shows the local data).</summary>
    public void Init()
    {
        if (PlayerPrefs.HasKey(StorageKeys.username)) username = PlayerPrefs.GetString(StorageKeys.username);
        hooks.setLoadingBar?.Invoke(0f);
        if (workOffline)
        {
            UpdateInventoryList();
            HideNavBarLoadingScreen();
        }
        else InitialLogin(loginFinished ??= OnLoginFinished);
        // Init runs again after a logout; the handler is added once.
        usersChanged -= OnUserChanged;
        usersChanged += OnUserChanged;
        hooks.setMapCameraControl?.Invoke(true);
    }

    Action<bool>? loginFinished;

    protected override void Update()
    {
        if (!isRegisteredInstance) return;
        // Developer shortcuts only: on a desktop every user types letters into the code fields.
        if (developerKeys && !(hooks.textFieldFocused?.Invoke() ?? Engine.UI.InputField.AnyFocused))
        {
            if (Input.GetKeyDown(KeyCode.Y))
            {
                PlayerPrefs.DeleteAll();
                Log.Debug("Developer key Y: local storage cleared");
            }
            if (Input.GetKeyDown(KeyCode.Z))
            {
                foreach (var key in StorageKeys.NavBarTutorials) PlayerPrefs.DeleteKey(key);
                Log.Debug("Developer key Z: navigation tutorials reset");
            }
            if (Input.GetKeyDown(KeyCode.N)) FindObjectOfType<Map.MapComponent>(includeInactive: true)?.CheckMap(null);
        }
        CheckInternetConnection();
    }

    /// <summary>
    /// Takes the transaction id from a link: the value of its "t" key (see <see cref="Screens.ShareLink"/>).
    /// A link without one, or with a value that is no transaction id, is logged and ignored. A link
    /// that arrives while logged in is confirmed at once.
    /// </summary>
    public void onDeepLinkActivated(string deepLink)
    {
        var id = Screens.ShareLink.TransactionId(deepLink, out var problem);
        if (id == null)
        {
            Log.Error("DEEP LINKING: " + problem);
            return;
        }
        deepLinkTransactionId = id;
        Log.Debug("DEEP LINKING: transactionId - " + deepLinkTransactionId);
        if (firstInit && ddp.IsLoggedIn) ConfirmDeepLink();
    }

    /// <summary>The app came back to the foreground (false) or went to the background (true).</summary>
    public void OnApplicationPause(bool pause)
    {
        if (!pause) ReportActivation();
    }

    static void ReportActivation()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else SocialSdk.Init(SocialSdk.ActivateApp);
    }
}
