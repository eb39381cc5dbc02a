using System.Numerics;
using Mellowpop;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Server;
using Quorvel;

namespace MiniGame;

/// <summary>
/// The rules of the catching game: spawning, scoring, lives, rewards, pause, reset, game over,
/// music and sharing. It hears the player, the catcher and the dialogues only through the event
/// bus; it reaches the server through the connection manager.
/// </summary>
public sealed partial class GameController : Component
{
    // Scene references.
    public Camera? gameCamera;
    public RectTransform? canvas;
    public Template[] playerTemplates = [];
    public RectTransform? playerContainer, background, brickWall, consumablesContainer;
    public ConsumablesDestructor? consumablesDestructor;
    public PointerEventDispatcher? pauseButton;
    public Text? scoreDisplay, rewardDisplay;
    public LivesDisplay? livesDisplay;
    public DialogueManager? dialogueManager;
    public Template? selectCharacterDialogueTemplate, exitGameDialogueTemplate, gameOverDialogueTemplate;
    public Template? rewardItemDisplayTemplate;
    public Template[] candyTemplates = [];
    public Template? iceCreamTemplate, rewardTemplate;
    /// <summary>The desktop form of the phone's vibration: the game view shakes.</summary>
    public GameShake? shake;
    /// <summary>Pops when the score changes.</summary>
    public RectTransform? scorePop;
    /// <summary>The "+10" that rises from a caught treat: a text label.</summary>
    public Template? scorePopTemplate;
    SceneObjectPool? scorePopPool;
    /// <summary>The steps of a game whose configuration has none.</summary>
    public Threshold[] fallbackThresholds = [];

    // State.
    public List<SceneObjectPool> candiesPool = new();
    public SceneObjectPool? iceCreamPool, rewardPool;
    public List<Consumable> activeConsumables = new(128);
    public SelectCharacterDialogue? selectCharacterDialogue;
    public GameConfig? config;
    public Threshold? threshold;
    public RewardThreshold? reward_threshold;
    public int reward_threshold_random;
    public int reward_threshold_index;
    public bool reward_spawned;
    public Users? user;
    public Player? player;
    public CharacterType playerType = CharacterType.BOY;
    public int score;
    public int lives = 3;
    public int rewards;
    public bool isPaused = true;
    public int spawnLocationIndex = 1;
    public int candySpawnInterval;
    public int iceCreamSpawnInterval = 60;
    public Vector2 canvasSize;

    /// <summary>Every draw of the game; tests put a fixed one here.</summary>
    public Random random = new();
    /// <summary>Whether the device has a network connection of any kind.</summary>
    public Func<bool> hasNetwork = static () => Application.internetReachability != NetworkReachability.NotReachable;

    public Camera? GameCamera => gameCamera;
    public RectTransform? Canvas => canvas;

    static App app => App.core;

    protected override void Awake()
    {
        var parent = consumablesContainer ?? (Transform)transform;
        if (iceCreamTemplate != null) iceCreamPool = new SceneObjectPool(iceCreamTemplate, 1, parent);
        foreach (var t in candyTemplates) candiesPool.Add(new SceneObjectPool(t, 1, parent));
        if (rewardTemplate != null) rewardPool = new SceneObjectPool(rewardTemplate, 1, parent);
        if (scorePopTemplate != null) scorePopPool = new SceneObjectPool(scorePopTemplate, 2, parent);

        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.DESTRUCT_CONSUMABLE, OnDestructConsumable);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.HIT_CANDY, OnHitCandy);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.HIT_ICECREAM, OnHitIceCream);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.HIT_REWARD, OnHitReward);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.REPLAY, OnReplay);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.CONTINUE, OnContinue);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.EXIT, OnExit);
        EventDispatcher.AddEventListener<GameEvent, SceneObject>(GameEvent.SHARE_SCORE, OnShare);
        EventDispatcher.AddEventListener<CharacterSelectionEvent, SceneObject>(CharacterSelectionEvent.SELECTED, OnCharacterSelected);
        EventDispatcher.AddEventListener<NavBarEvent, NavBarScreen>(NavBarEvent.ON_BACK, OnNavBarBack);
        if (pauseButton != null) pauseButton.ON_POINTER_DOWN += OnPauseButton;
    }

    protected override void OnDestroy()
    {
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.DESTRUCT_CONSUMABLE, OnDestructConsumable);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.HIT_CANDY, OnHitCandy);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.HIT_ICECREAM, OnHitIceCream);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.HIT_REWARD, OnHitReward);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.REPLAY, OnReplay);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.CONTINUE, OnContinue);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.EXIT, OnExit);
        EventDispatcher.RemoveEventListener<GameEvent>(GameEvent.SHARE_SCORE, OnShare);
        EventDispatcher.RemoveEventListener<CharacterSelectionEvent>(CharacterSelectionEvent.SELECTED, OnCharacterSelected);
        EventDispatcher.RemoveEventListener<NavBarEvent>(NavBarEvent.ON_BACK, OnNavBarBack);
        if (pauseButton != null) pauseButton.ON_POINTER_DOWN -= OnPauseButton;
    }

    protected override void Start() => FitContainer();

    /// <summary>
    /// The container's origin sits on the canvas's top-left corner, x to the right and y up. A
    /// desktop window can change size while the game runs, so this is kept up to date each frame.
    /// </summary>
    void FitContainer()
    {
        if (canvas == null) return;
        var size = canvas.rect.size;
        if (size == canvasSize && consumablesContainer != null && consumablesContainer.sizeDelta == size) return;
        canvasSize = size;
        if (consumablesContainer == null) return;
        consumablesContainer.sizeDelta = size;
        var z = consumablesContainer.localPosition.Z;
        consumablesContainer.localPosition = new Vector3(-size.X / 2, size.Y / 2, z);
    }

    protected override void Update()
    {
        FitContainer();
        LowerSharePanel();
        DeveloperKeys();
        if (isPaused || threshold == null) return;
        if (candySpawnInterval <= 0)
        {
            SpawnCandy();
            candySpawnInterval = Interval(threshold.minCandySpawnInterval, threshold.maxCandySpawnInterval);
        }
        if (iceCreamSpawnInterval <= 0)
        {
            SpawnIceCream();
            iceCreamSpawnInterval = Interval(threshold.minIcecreamSpawnInterval, threshold.maxIcecreamSpawnInterval);
        }
        candySpawnInterval--;
        iceCreamSpawnInterval--;
        for (int i = 0; i < activeConsumables.Count; i++)
        {
            var item = activeConsumables[i];
            item.UpdatePosition();
            item.UpdateRotation();
        }
    }

    int Interval(int min, int max) => (int)MathF.Round((float)random.NextDouble() * (max - min) + min, MidpointRounding.AwayFromZero);
}
