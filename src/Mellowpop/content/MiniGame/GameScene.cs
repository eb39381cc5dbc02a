/*
 * Builds the mini game's whole object tree in code and hands its pieces to one GameController.
 * Build creates the screen, then adds the sky, touch area, item container, wall, player container
 * and catcher under a shared view, and the HUD beside that view. Creation order matters, because
 * later siblings draw over earlier ones. Things spawned during play (characters, treats, score
 * pops, the reward card) are Template factories that run their lambda when a copy is wanted. The
 * sky, wall and HUD are built at once, and Music gives the app its two looping audio sources.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using MiniGame;
using Mellowpop.Server;
using Quorvel;

namespace Mellowpop.Content.MiniGame;

/// <summary>
/// The game's screen, reading bottom to top as it draws: the sky with its sun and drifting clouds,
/// the falling treats, the brick wall the character stands on, the character, then the score,
/// hearts, reward count and pause button over it all.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Shared by the wall's own rect, the height the character stands at and the foot of the town
    /// roofs, so changing it moves all three together.
    /// </summary>
    public const float WallHeight = 270;
    /// <summary>
    /// Sets the ice cream's width and also how far below the bottom edge the catcher lies; candies
    /// and rewards use their own 140.
    /// </summary>
    public const float ItemWidth = 120;
    /// <summary>The falling items' layer: they never touch one another, only the player and the catcher.</summary>
    public const int ItemLayer = 12;

    /// <summary>
    /// Returns the screen with its controller fully wired. The controller's fields are filled in
    /// here one by one, so a new field on it needs its assignment in this method too.
    /// </summary>
    public static GameScreen Build(RectTransform parent, DialogueManager dialogues, App app)
    {
        LayerMask.SetLayerName(ItemLayer, "GameItem");
        Physics2D.IgnoreLayerCollision(ItemLayer, ItemLayer);
        var rt = Ui.Fill("GameScreen", parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // The group starts fully transparent, so the half-built screen is not seen; something must
        // raise the alpha before the game shows.
        group.alpha = 0;
        var screen = rt.sceneObject.AddComponent<GameScreen>();
        MainScene.Fades(screen, rt.sceneObject, 0.3f);
        var controller = rt.sceneObject.AddComponent<GameController>();
        screen.controller = controller;

        // The view that shakes for a lost life; the HUD stays still above it.
        var view = Ui.Fill("GameView", rt);
        controller.shake = view.sceneObject.AddComponent<GameShake>();
        controller.canvas = view;
        controller.gameCamera = app.modelCamera;
        controller.background = Sky(view);

        var touch = Ui.Fill("touchArea", view);
        // A clear panel still takes pointer hits because raycast is on. The pictures made by
        // Sprite switch theirs off, so treats and characters do not block a drag that starts on
        // top of them.
        Ui.Panel(touch, Color.clear, raycast: true);
        var pointer = touch.sceneObject.AddComponent<PointerEventDispatcher>();

        // The container has zero size and sits at the centre of the view, so it works as a plain
        // origin for the falling items, not as a clipping area.
        var items = Ui.Rect("consumablesContainer", view, Ui.Center, Vector2.Zero, Vector2.Zero);
        items.pivot = new Vector2(0, 1);
        controller.consumablesContainer = items;

        // Over the items: a missed treat drops behind the wall to the catcher below it.
        controller.brickWall = Wall(view);

        // The centre of the character lies half its height above y = 246 (270 - 24), so the feet
        // overlap the top 24 units of the wall instead of resting on its very edge.
        var players = Ui.Rect("playerContainer", view, new Vector2(0.5f, 0), new Vector2(0, WallHeight - 24 + GameArt.CharacterHeight / 2f), Vector2.Zero);
        controller.playerContainer = players;
        // Both characters get the same dispatcher, the one on the touch area, so whichever is
        // chosen follows the same pointer events.
        controller.playerTemplates = [Character(CharacterType.BOY, pointer), Character(CharacterType.GIRL, pointer)];

        // The catcher lies out of sight, 120 units under the bottom edge, so a treat has left the
        // screen by the time it touches it.
        var catcher = Ui.Rect("consumablesDestructor", view, new Vector2(0.5f, 0), new Vector2(0, -ItemWidth), new Vector2(0, 60));
        catcher.anchorMin = new Vector2(0, 0);
        catcher.anchorMax = new Vector2(1, 0);
        // With the anchors on both sides, the x of sizeDelta is added to the parent's width: the
        // catcher is 400 wider than the view, 200 to a side if centred, so items near the edges
        // still hit it.
        catcher.sizeDelta = new Vector2(400, 60);
        catcher.sceneObject.AddComponent<BoxCollider2D>();
        controller.consumablesDestructor = catcher.sceneObject.AddComponent<ConsumablesDestructor>();

        // The height follows from the picture's own proportions, so the art is not squeezed. Ice
        // cream is the one treat built with points, 10 each; candies and the reward carry a score
        // of 0.
        controller.iceCreamTemplate = Item<IceCream>("IceCream", GameArt.IceCream(), new Vector2(ItemWidth, ItemWidth * GameArt.IceCreamHeight / GameArt.IceCreamWidth), 10);
        // One template for each kind of candy, with the array index equal to the kind number.
        // ToArray builds them now, so the controller holds a fixed set.
        controller.candyTemplates = Enumerable.Range(0, GameArt.CandyKinds)
            .Select(k => Item<Candy>("Candy" + k, GameArt.Candy(k), new Vector2(140, 140f * GameArt.CandyHeight / GameArt.CandyWidth), 0)).ToArray();
        // The lambda's parent and rt hide the outer ones of the same name: a pop goes under the
        // parent it is given, or under a new "Pops" object when that is null. The other templates
        // treat a null parent the same way.
        controller.scorePopTemplate = new("scorePop", parent =>
        {
            var rt = Ui.Rect("scorePop", parent ?? new SceneObject("Pops", rect: true).transform, Ui.Center, Vector2.Zero, new Vector2(200, 90));
            var label = Ui.Label(rt, "+10", Palette.HeadingSize + 10, Palette.Red, bold: true);
            // Pops appear over the play area, so the label must not take pointer hits away from
            // the touch area.
            label.raycastTarget = false;
            return rt.sceneObject;
        });
        controller.rewardTemplate = Item<Reward>("Reward", GameArt.Reward(), new Vector2(140, 140), 0);

        Hud(rt, controller);
        controller.rewardItemDisplayTemplate = RewardCard();
        controller.dialogueManager = dialogues;
        controller.selectCharacterDialogueTemplate = GameDialogues.SelectCharacter();
        controller.exitGameDialogueTemplate = GameDialogues.ExitGame();
        controller.gameOverDialogueTemplate = GameDialogues.GameOver();
        controller.scoreCard = ScoreCard.Paint;
        controller.shareText = "Moj rezultat u Mellowpop igri: {0} poena!";
        // A single row from 0 to int.MaxValue, so this table never raises the difficulty as the
        // score grows. Ice cream has the shorter intervals (50 to 90 against 90 to 150) and so is
        // set to come more often than candy.
        controller.fallbackThresholds =
        [
            new Threshold { scoreFrom = 0, scoreTo = int.MaxValue, speed = 16, randomSpeedAddon = 4,
                minCandySpawnInterval = 90, maxCandySpawnInterval = 150, minIcecreamSpawnInterval = 50, maxIcecreamSpawnInterval = 90 },
        ];
        Music(app);
        return screen;
    }

    /// <summary>
    /// Adds the backdrop from back to front: gradient, sun, clouds, then the roofs. The returned
    /// rect is what the controller keeps as its background.
    /// </summary>
    static RectTransform Sky(RectTransform view)
    {
        var rt = Ui.Fill("background", view);
        var sky = rt.sceneObject.AddComponent<RawImage>();
        sky.texture = Gradient(Color.FromHex("#6EC3FF"), Color.FromHex("#E4F6FF"));
        sky.raycastTarget = false;
        var sun = Ui.Rect("Sun", rt, new Vector2(1, 1), new Vector2(-190, -360), new Vector2(260, 260));
        Sprite(sun, GameArt.Sun());
        sun.sceneObject.AddComponent<Mellowpop.Screens.Bob>();
        Cloud(rt, new Vector2(0, 1), new Vector2(220, -520), 1f, BuildingInitialMoveDirection.RIGHT, 3.2f);
        Cloud(rt, new Vector2(1, 1), new Vector2(-300, -760), 0.75f, BuildingInitialMoveDirection.LEFT, 4f);
        Cloud(rt, new Vector2(0, 0.5f), new Vector2(260, 40), 0.6f, BuildingInitialMoveDirection.LEFT, 3.6f);
        Cloud(rt, new Vector2(1, 0.5f), new Vector2(-200, -220), 0.9f, BuildingInitialMoveDirection.RIGHT, 4.4f);
        // A row of town roofs peeking over the wall.
        var town = Color.FromHex("#B9DDF7");
        // Seven roofs spread evenly from edge to edge: the anchor x runs 0, 1/6 and so on to 1, so
        // the first and last are centred on the screen's sides and half cut off.
        float[] heights = [260, 340, 220, 400, 300, 250, 360];
        for (int i = 0; i < heights.Length; i++)
        {
            // The centre is raised by half the height less 30, which puts each foot at y = 240
            // whatever the height, 30 units behind the wall. The 260 roof has its centre at 370
            // and its top at 500.
            var house = Ui.Rect("House", rt, new Vector2(i / (heights.Length - 1f), 0), new Vector2(0, WallHeight + heights[i] / 2 - 30), new Vector2(170, heights[i]));
            Ui.Panel(house, town, 22);
            // Two windows, at x = -36 and x = 36, hung 60 below the roof's top edge so they stay
            // near the top on tall and short houses alike.
            for (int w = 0; w < 2; w++)
                Ui.Panel(Ui.Rect("Window", house, new Vector2(0.5f, 1), new Vector2(-36 + w * 72, -60), new Vector2(40, 50)), Palette.Paper.WithAlpha(0.6f), 10);
        }
        return rt;
    }

    /// <summary>
    /// One scale sets both size and sway, so small clouds also travel less: at 0.6 a cloud is 180
    /// by 84 and moves 36. The duration is passed separately, which keeps the clouds out of step.
    /// </summary>
    static void Cloud(RectTransform parent, Vector2 anchor, Vector2 at, float scale, BuildingInitialMoveDirection dir, float seconds)
    {
        var rt = Ui.Rect("Cloud", parent, anchor, at, new Vector2(300, 140) * scale);
        Sprite(rt, GameArt.Cloud());
        var sway = rt.sceneObject.AddComponent<BuildingWiggling>();
        sway.InitialMoveDirection = dir;
        sway.MoveDistance = 60 * scale;
        sway.MoveDuration = seconds;
    }

    static RectTransform Wall(RectTransform view)
    {
        var rt = Ui.Rect("brickWall", view, new Vector2(0.5f, 0), new Vector2(0, WallHeight / 2), new Vector2(0, WallHeight));
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // A sizeDelta x of 0 between stretched anchors means exactly the parent's width, so the
        // wall fits any screen while its height stays fixed.
        rt.sizeDelta = new Vector2(0, WallHeight);
        var bricks = rt.sceneObject.AddComponent<RawImage>();
        bricks.texture = GameArt.BrickTile();
        bricks.raycastTarget = false;
        var tiler = rt.sceneObject.AddComponent<TiledWall>();
        // Tiles are drawn at three quarters of their painted size; both sides must use the same
        // factor or the bricks look stretched.
        tiler.tileWidth = GameArt.BrickTileWidth * 0.75f;
        tiler.tileHeight = GameArt.BrickTileHeight * 0.75f;
        var top = Ui.Rect("Coping", rt, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(0, 34));
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.sizeDelta = new Vector2(0, 34);
        Ui.Panel(top, Color.FromHex("#8E3B2A"), 10);
        return rt;
    }

    /// <summary>
    /// Gives a factory, not a character: the lambda runs for each copy and builds the body picture,
    /// the Player component and its collider from scratch.
    /// </summary>
    static Template Character(CharacterType type, PointerEventDispatcher touch) => new("Player " + type, parent =>
    {
        var rt = Ui.Rect(type == CharacterType.BOY ? "boyPlayer" : "girlPlayer", parent ?? new SceneObject("Players", rect: true).transform,
            Ui.Center, Vector2.Zero, new Vector2(GameArt.CharacterWidth, GameArt.CharacterHeight));
        var body = Ui.Fill("Body", rt);
        // The pivot is at the feet, so scaling or tilting the body keeps it standing on the wall
        // while the root stays where it is.
        body.pivot = new Vector2(0.5f, 0);
        Sprite(body, GameArt.Character(type));
        // What catches: the basket and the head, not the legs.
        var hit = Ui.Rect("hitArea", rt, Ui.Center, new Vector2(0, 30), new Vector2(176, 190));
        var player = rt.sceneObject.AddComponent<Player>();
        player.PlayerType = type;
        player.body = body;
        // The collider sits on the player's root and takes its size and offset from the helper
        // rect: 176 by 190, raised by 30, so it reaches from 65 below the centre to 125 above it.
        player.hitArea = rt.sceneObject.AddComponent<BoxCollider2D>();
        ((BoxCollider2D)player.hitArea).size = hit.sizeDelta;
        ((BoxCollider2D)player.hitArea).offset = hit.anchoredPosition;
        // The helper rect was only a way to write down the box; its numbers have been copied, so
        // it can go.
        EngineObject.Destroy(hit.sceneObject);
        player.pointerEventDispatcher = touch;
        return rt.sceneObject;
    });

    /// <summary>
    /// Shared factory for ice creams, candies and rewards, which differ only in component type,
    /// picture, size and score. T must be a Consumable because hitArea and score are set through
    /// it.
    /// </summary>
    static Template Item<T>(string name, Sprite sprite, Vector2 size, int score) where T : Consumable, new() => new(name, parent =>
    {
        var rt = Ui.Rect(name, parent ?? new SceneObject("Items", rect: true).transform, Ui.Center, Vector2.Zero, size);
        // Without this layer the items would collide with each other, since the collision rule in
        // Build is set for ItemLayer alone.
        rt.sceneObject.layer = ItemLayer;
        Sprite(rt, sprite);
        var item = rt.sceneObject.AddComponent<T>();
        item.hitArea = rt.sceneObject.AddComponent<BoxCollider2D>();
        item.score = score;
        return rt.sceneObject;
    });

    /// <summary>
    /// Parented to the screen and not to the view, and built after it, so the HUD covers the game
    /// and does not move with the shake.
    /// </summary>
    static void Hud(RectTransform rt, GameController controller)
    {
        var top = new Vector2(0.5f, 1);
        var livesRt = Ui.Rect("livesDisplay", rt, new Vector2(0, 1), new Vector2(200, -110), new Vector2(330, 110));
        Ui.Panel(livesRt, Palette.Paper.WithAlpha(0.85f), 55);
        var lives = livesRt.sceneObject.AddComponent<LivesDisplay>();
        // Both heart sprites must be set before the renderers are made, because the lambda below
        // reads activeLife for each heart.
        lives.activeLife = GameArt.Heart(true);
        lives.inactiveLife = GameArt.Heart(false);
        // Hearts lie at x = 65, 165 and 265, centred in the 330 wide pill. ToArray matters: Select
        // is lazy, and without it hearts would be created again on each pass over the sequence.
        lives.lifeRenderers = Enumerable.Range(0, 3).Select(i =>
        {
            var heart = Ui.Rect("life:" + i, livesRt, new Vector2(0, 0.5f), new Vector2(65 + i * 100, 0), new Vector2(84, 84));
            return Sprite(heart, lives.activeLife);
        }).ToArray();
        // The index passed with the event must be a valid place in lifeRenderers, 0 to 2. The
        // heart jumps to one and a half times its size and springs back in 0.35 seconds.
        lives.lifeLost += i =>
        {
            var heart = lives.lifeRenderers[i].rectTransform!;
            heart.localScale = new Vector3(1.5f, 1.5f, 1);
            Tween.Scale(heart, Vector3.One, 0.35f).SetEase(Ease.OutBack);
        };
        controller.livesDisplay = lives;

        // The shadow is created before the pill with the same place and size, so it is drawn
        // behind it.
        Ui.Shadow(rt, top, new Vector2(0, -150), new Vector2(300, 170), 60, 10);
        var pill = Ui.Rect("Score", rt, top, new Vector2(0, -150), new Vector2(300, 170));
        Ui.Panel(pill, Palette.Paper, 60);
        Ui.Label("Label", pill, top, new Vector2(0, -30), new Vector2(300, 40), "POENI", Palette.SmallSize - 8, Palette.InkSoft, bold: true);
        controller.scoreDisplay = Ui.Label("scoreDisplay", pill, Ui.Center, new Vector2(0, -16), new Vector2(300, 120), "0", 100, Palette.Red, bold: true);
        // The controller is given the whole pill here, not just the number, while scoreDisplay is
        // the label whose text changes.
        controller.scorePop = pill;

        var rewardsRt = Ui.Rect("Rewards", rt, new Vector2(1, 1), new Vector2(-300, -110), new Vector2(190, 110));
        Ui.Panel(rewardsRt, Palette.Paper.WithAlpha(0.85f), 55);
        Sprite(Ui.Rect("Icon", rewardsRt, new Vector2(0, 0.5f), new Vector2(55, 4), new Vector2(90, 90)), GameArt.Reward());
        controller.rewardDisplay = Ui.Label("rewardDisplay", rewardsRt, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(80, 100), "0", Palette.HeadingSize, Palette.Blue, bold: true);

        var pause = Ui.Rect("pauseButton", rt, new Vector2(1, 1), new Vector2(-110, -110), new Vector2(120, 120));
        Ui.Panel(pause, Palette.Blue, 60, raycast: true);
        Sprite(Ui.Rect("Icon", pause, Ui.Center, Vector2.Zero, new Vector2(80, 80)), GameArt.Pause());
        pause.sceneObject.AddComponent<Mellowpop.Screens.PressScale>();
        // The pause button has a dispatcher of its own, separate from the touch area's, so a press
        // on it can be told from a drag of the character.
        controller.pauseButton = pause.sceneObject.AddComponent<PointerEventDispatcher>();
    }

    /// <summary>The card that drops in with the building the server granted.</summary>
    static Template RewardCard() => new("rewardItemDisplay", parent =>
    {
        var rt = Ui.Rect("rewardItemDisplay", parent ?? new SceneObject("Rewards", rect: true).transform, Ui.Center, Vector2.Zero, new Vector2(480, 480));
        Ui.Panel(rt, Palette.Paper, Palette.RadiusLarge);
        var badge = Ui.Rect("Badge", rt, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(360, 70));
        Ui.Panel(badge, Palette.Sun, 35);
        Ui.Label("Label", badge, Ui.Center, Vector2.Zero, new Vector2(360, 70), "NOVA ZGRADA!", Palette.SmallSize, Palette.Ink, bold: true);
        var flash = badge.sceneObject.AddComponent<Mellowpop.Behaviours.FlashingText>();
        (flash.ScaleUp, flash.ScaleDown, flash.Speed) = (1.08f, 1f, 0.35f);
        var icon = Ui.Rect("Building", rt, Ui.Center, new Vector2(0, 5), new Vector2(320, 300));
        // The picture has no sprite yet and the name label starts empty; both belong to the
        // granted building and must be filled on each copy. Keeping the aspect lets buildings of
        // any shape fit the 320 by 300 space.
        var image = Ui.Panel(icon, Palette.Paper);
        image.preserveAspect = true;
        // The building's name: a name of the catalogue, written in the current script, never translated.
        Ui.Label("Name", rt, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(440, 60), "", Palette.SmallSize, Palette.BlueDeep, bold: true);
        return rt.sceneObject;
    });

    static Image Sprite(RectTransform rt, Sprite? sprite)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Makes a texture only 2 pixels wide, since the colour changes with height alone. Row 0 gets
    /// the bottom colour and row 127 exactly the top one, because the divisor is h - 1.
    /// </summary>
    static Texture2D Gradient(Color top, Color bottom)
    {
        const int h = 128;
        var px = new Color32[2 * h];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(bottom, top, y / (h - 1f));
            px[y * 2] = px[y * 2 + 1] = (Color32)c;
        }
        // Clamp keeps the top and bottom rows from blending into each other when the texture is
        // stretched over the screen.
        var tex = new Texture2D(2, h) { name = "game-sky", wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Both sources loop but neither plays on creation; starting them is left to the hook and to
    /// whoever uses the app's fields.
    /// </summary>
    static void Music(App app)
    {
        var obj = new SceneObject("Music");
        var ambient = obj.AddComponent<AudioSource>();
        ambient.playOnAwake = false;
        ambient.loop = true;
        ambient.clip = AppSounds.AmbientLoop();
        ambient.volume = 0.5f;
        var game = obj.AddComponent<AudioSource>();
        game.playOnAwake = false;
        game.loop = true;
        game.clip = AppSounds.GameLoop();
        app.ambientAudioSource = ambient;
        app.miniGameAmbientAudioSource = game;
        // An existing hook is kept. This one starts the ambience only if it is not already playing
        // and the game's own loop is silent, so the two tracks do not overlap through it.
        app.hooks.startAmbientSound ??= () =>
        {
            if (ambient && !ambient.isPlaying && !(game && game.isPlaying)) ambient.Play();
        };
    }
}
