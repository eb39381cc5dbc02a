using System.Text.Json.Nodes;
using Core.Patterns.Singletons;
using Core.Patterns.Threading;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Server;
using Quorvel;

namespace Mellowpop;

/// <summary>
/// The root of the running app: starts it, holds the app-wide references and the four global
/// states, watches connectivity, handles deep links, logs in (creating the server user on the
/// first run), keeps the live server collections and the user's inventory, and offers the delayed
/// wait screen, the block notification and the model-camera screenshot.
/// </summary>
public sealed partial class App : Singleton<App>
{
    /// <summary>When true, <see cref="Init"/> skips the server entirely.</summary>
    public bool workOffline = true;
    /// <summary>The server's DDP WebSocket URL; the running app sets it from the command line.</summary>
    public string connectionUrl = "ws://192.168.1.10:4000/websocket";
    /// <summary>The login user name, from the storage key "username".</summary>
    public string username = "";
    public Color color_blue = Color.FromHex("#2F6FD0");
    public Color color_red = Color.FromHex("#E0312B");
    /// <summary>Fraction of the grid's walkable cells placed buildings must cover for a full map.</summary>
    public float mapRequiredFillPrecentage = 0.6f;
    EScreenStates _screenStates = EScreenStates.HOME;
    EConnectionState currentConnectionState = EConnectionState.NO_CONNECTION;
    public EGalleryType eGalleryType = EGalleryType.FREE;
    public EAppState appState = EAppState.AR;

    public DdpCollection<Users>? userCollection;
    public DdpCollection<TransactionsCollection>? transactionCollection;
    public DdpCollection<BuildingCollection>? buildingCollection;
    public DdpCollection<Configs>? configsCollection;
    public IDisposable? userObserve;
    public IDisposable? transactionObserve;

    public event Action<string, Users>? userAdded;
    public event Action<string, Users, JsonObject, IReadOnlyList<string>>? usersChanged;
    public event Action<string>? usersRemoved;
    public event Action<string, TransactionsCollection>? transactionAdded;
    public event Action<string, TransactionsCollection, JsonObject, IReadOnlyList<string>>? transactionChanged;

    /// <summary>The exchange transaction the exchange screen follows.</summary>
    public TransactionsCollection? currentTransaction;
    /// <summary>The local building catalogue.</summary>
    public BuildingCatalogData buildingObjData = new();
    /// <summary>Buildings picked for an exchange.</summary>
    public List<BuildingType> currentSelection = new();
    /// <summary>The building picked in the inventory.</summary>
    public BuildingType? singleSelection;
    public QRGenerator qrGenerator = new();
    /// <summary>256 × 256 QR code of the user name.</summary>
    public Texture2D? qrTexture;
    public NewTutorialScreen? newTutorialScreen;
    public TutorialPopUp? tutorialPopUp;
    public string awardClaim50Url = "";
    public string awardClaim100Url = "";
    /// <summary>Transaction id from a deep link, confirmed after the next successful login.</summary>
    public string deepLinkTransactionId = "";
    /// <summary>Engine time of the last reconnect attempt and of the last server probe.</summary>
    public float startReconnectTime, startCheckTime;
    /// <summary>Result of the last periodic server probe.</summary>
    public bool online;
    /// <summary>True after the first successful login; the connectivity watch waits for it.</summary>
    public bool firstInit;
    public Routine? waitScreenRoutine;

    /// <summary>The 3D model camera that <see cref="CaptureScreenshot"/> renders.</summary>
    public Camera? modelCamera;

    /// <summary>Keys Y (wipe storage) and Z (nav-bar tutorials again) work only with this set.</summary>
    public bool developerKeys;

    /// <summary>Calls into the screens, pop-ups and map; see <see cref="AppHooks"/>.</summary>
    public AppHooks hooks = new();

    /// <summary>Completes when the server the app talks to can be reached (the embedded one has started).</summary>
    public static Func<bool> serverReady { get; set; } = static () => true;

    static App() => EngineLoop.Resetting += () => serverReady = static () => true;

    /// <summary>The DDP client of the connection manager.</summary>
    public DdpClient ddp => ConnectionManager.core.client;

    /// <summary>The current screen state; every set dispatches "App state change".</summary>
    public EScreenStates screenStates
    {
        get => _screenStates;
        set
        {
            var e = new AppStateEvent(this, _screenStates, value);
            _screenStates = value;
            EventDispatcher.DispatchEvent<AppStateEvent, App>(e);
        }
    }

    /// <summary>Connectivity: CONNECTED hides the no-connection pop-up, NO_CONNECTION shows it and clears the map selection.</summary>
    public EConnectionState connectionState
    {
        get => currentConnectionState;
        set
        {
            currentConnectionState = value;
            switch (value)
            {
                case EConnectionState.CONNECTED:
                    // The device's network is there, but the server may still be away.
                    if (!serverLost) hooks.hideNoConnectionScreen?.Invoke();
                    break;
                case EConnectionState.NO_CONNECTION:
                    hooks.showNoConnectionScreen?.Invoke();
                    hooks.clearMapSelection?.Invoke();
                    break;
            }
        }
    }
}
