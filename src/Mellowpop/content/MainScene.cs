/*
 * Builds the main scene in code, as a tree of objects that stays largely inactive until its
 * references are filled in. Build makes the city first, then the switched-off canvas with its
 * screens, pop-ups and dialogue layer, and gathers the results in one Parts record. That record
 * goes to the Extending handlers, or an offline start-up takes over when there are none, and then
 * to TutorialScene. After that the screen list is copied into the manager, and the start-up and
 * the canvas are activated. Code that adds screens therefore has to run before that copy.
 */
using System.Numerics;
using Core.Patterns.Threading;
using Core.Tweening;
using Core.Patterns.Singletons;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;
using Quorvel;

namespace Mellowpop.Content;

/// <summary>
/// Build index 1: the city backdrop, the screen manager with the home and loading screens, the
/// shared pop-ups and the dialogue layer. Other parts of the app add their objects and screens
/// through <see cref="Extending"/> while the scene is being built, before anything wakes up.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 1;
    public const string Name = "Main";

    /// <summary>What the scene offers to the code that extends it.</summary>
    public sealed record Parts(Scene scene, RectTransform canvas, RectTransform screens, RectTransform popUps,
        ScreenManager manager, List<ScreenBase> uiScreens, StartupScreens startup, DialogueManager dialogues, City.CityScene.Parts city);

    /// <summary>
    /// Raised while the scene is built: add screens to <see cref="Parts.uiScreens"/> (the first is
    /// the start screen) and the application root. With no handler a stand-in start-up runs.
    /// </summary>
    public static event Action<Parts>? Extending;

    /// <summary>
    /// Handlers of Extending must be attached before this call, since the event is read once here
    /// and a later subscriber would miss the scene. What they receive are the live objects, so
    /// whatever they hang under the canvas takes part in the activation at the end.
    /// </summary>
    public static void Build(Scene scene)
    {
        var city = City.CityScene.Build();
        Map.CityPlacement.Build(city);
        // The routine runner lives here, in the scene that stays for the whole run.
        _ = RoutineRunner.core;
        _ = EventSystemSingletone.Instance;

        var (_, scaler, canvas) = Ui.Canvas("Main Canvas");
        // Nothing wakes up before it is wired: the canvas and the start-up come alive at the end.
        canvas.sceneObject.SetActive(false);
        var fitter = canvas.sceneObject.AddComponent<AspectController>();
        fitter.canvasScalers = [scaler];

        // The layers are created in this order so that pop-ups lie above the screens and dialogues
        // above both, as later siblings are drawn on top.
        var screensRoot = Ui.Fill("Screens", canvas);
        var popUps = Ui.Fill("PopUps", canvas);
        var dialogues = BuildDialogues(canvas);

        var home = BuildHome(screensRoot);
        var (loading, overlay, bar, failure, detail) = BuildLoading(screensRoot);

        var startupObj = new SceneObject("Startup");
        startupObj.SetActive(false);
        var startup = startupObj.AddComponent<StartupScreens>();
        startup.homeScreen = home;
        startup.loadingScreen = loading;
        startup.loadingOverlay = overlay;
        startup.loadingBar = bar;
        startup.loadingScreenText = failure;
        startup.loadingFailureDetail = detail;
        startup.waitScreen = PopUpArt.WaitScreen(popUps);
        startup.noConnectionScreen = PopUpArt.NoConnection(popUps);

        var manager = screensRoot.sceneObject.AddComponent<ScreenManager>();
        startup.screenManager = manager;
        // This same list instance travels inside Parts, so screens added by the handlers and by
        // TutorialScene land here. Home comes first and is the start screen unless a handler
        // inserts another at index 0.
        var list = new List<ScreenBase> { home, loading };
        var parts = new Parts(scene, canvas, screensRoot, popUps, manager, list, startup, dialogues, city);
        var extend = Extending;
        if (extend != null) extend(parts);
        else
        {
            var standIn = new SceneObject("Offline Startup");
            // Inactive while the component is added, so that OfflineStartup has its startup
            // reference before it wakes. It is activated ahead of the Startup object, so it cannot
            // count on StartupScreens having woken yet.
            standIn.SetActive(false);
            standIn.AddComponent<OfflineStartup>().startup = startup;
            standIn.SetActive(true);
        }
        TutorialScene.Build(parts);
        // A snapshot: screens added to the list after this point do not reach the manager.
        manager.uiScreens = list.ToArray();
        // The start-up wakes before the canvas, and so before the screens and the manager that
        // live under it.
        startupObj.SetActive(true);
        canvas.sceneObject.SetActive(true);
    }

    static DialogueManager BuildDialogues(RectTransform canvas)
    {
        var rt = Ui.Fill("Dialogues", canvas);
        // Alpha 0 makes the backdrop invisible at first, yet it is already a raycast target.
        var backdrop = Ui.Panel(rt, Palette.Dim.WithAlpha(0), raycast: true);
        var manager = rt.sceneObject.AddComponent<DialogueManager>();
        manager.background = backdrop;
        return manager;
    }

    /// <summary>The map's own screen: transparent over the city, with its header and a hint.</summary>
    static ScreenBase BuildHome(RectTransform parent)
    {
        var rt = Ui.Fill("HomeScreen", parent);
        // The group has to exist before Fades runs, because Fades looks it up on this object.
        // Alpha 0 is where the fade in starts from.
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var screen = rt.sceneObject.AddComponent<HomeScreen>();
        Fades(screen, rt.sceneObject, 0.35f);

        var top = new Vector2(0.5f, 1);
        Ui.Shadow(rt, top, new Vector2(0, -320), new Vector2(1000, 200), Palette.RadiusLarge);
        var header = Ui.Rect("Header", rt, top, new Vector2(0, -320), new Vector2(1000, 200));
        Ui.Panel(header, Palette.Paper, Palette.RadiusLarge);
        var badge = Ui.Rect("Badge", header, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(132, 132));
        Ui.Panel(badge, Palette.Red, 66);
        Ui.Label("BadgeText", badge, Ui.Center, Vector2.Zero, new Vector2(132, 132), "M", 80, Palette.Paper, bold: true);
        Ui.Label("Title", header, new Vector2(0, 0.5f), new Vector2(490, 28), new Vector2(560, 80),
            "MOJ GRAD", Palette.HeadingSize, Palette.Ink, bold: true, TextAnchor.MiddleLeft);
        Ui.Label("Subtitle", header, new Vector2(0, 0.5f), new Vector2(490, -40), new Vector2(560, 60),
            "Postavi zgrade i popuni mapu", Palette.SmallSize, Palette.InkSoft, alignment: TextAnchor.MiddleLeft);

        var ring = Ui.Rect("Fill", header, new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(140, 140));
        Ui.Panel(ring, Palette.BlueSoft, 70);
        // The arc fills the whole 140 unit disc and the 104 unit hole is laid over it, which
        // leaves a band (140 - 104) / 2 = 18 units wide. The fill starts at the top, so a
        // fillAmount of 0.25 would show a quarter of the band.
        var arc = Ui.Panel(Ui.Fill("Arc", ring), Palette.Blue, 70);
        arc.type = Image.Type.Filled;
        arc.fillMethod = Image.FillMethod.Radial360;
        arc.fillOrigin = (int)Image.Origin360.Top;
        arc.fillAmount = 0f;
        var hole = Ui.Rect("Hole", ring, Ui.Center, Vector2.Zero, new Vector2(104, 104));
        Ui.Panel(hole, Palette.Paper, 52);
        // Inside the hole: "100%" shrinks to fit rather than run over the ring.
        var percent = Ui.Label("Percent", ring, Ui.Center, Vector2.Zero, new Vector2(92, 60), "0%", 38, Palette.BlueDeep, bold: true);
        percent.resizeTextForBestFit = true;
        percent.resizeTextMinSize = 24;
        percent.resizeTextMaxSize = 38;

        var bottom = new Vector2(0.5f, 0);
        var hint = Ui.Rect("Hint", rt, bottom, new Vector2(0, 460), new Vector2(820, 110));
        Ui.Shadow(rt, bottom, new Vector2(0, 460), new Vector2(820, 110), 55, 10);
        // The hint was created before its shadow, so it is moved to the end to be drawn above it.
        // The shadow is a sibling, so the pulse scales the hint without it.
        hint.SetAsLastSibling();
        Ui.Panel(hint, Palette.Blue, 55);
        Ui.Label("HintText", hint, Ui.Center, Vector2.Zero, new Vector2(780, 110),
            "DODIRNI MAPU I POSTAVI ZGRADU", Palette.SmallSize, Palette.Paper, bold: true);
        Motion.Pulse(hint, 1.04f, 0.8f);
        return screen;
    }

    static (LoadingScreen, TweenComponent, Image, Text, Text) BuildLoading(RectTransform parent)
    {
        var rt = Ui.Fill("LoadingScreen", parent);
        var screen = rt.sceneObject.AddComponent<LoadingScreen>();
        screen.persistantScreen = true;

        // The visible parts hang under this overlay rather than directly under the screen, so one
        // canvas group fades them together.
        var overlayRt = Ui.Fill("loadingOverlay", rt);
        var group = overlayRt.sceneObject.AddComponent<CanvasGroup>();
        var overlay = overlayRt.sceneObject.AddComponent<TweenComponent>();
        var fadeOut = overlayRt.sceneObject.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeOut.target = group;
        fadeOut.to = 0;
        fadeOut.duration = 0.45f;
        fadeOut.ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        overlay.outTransition.animations.Add(fadeOut);
        // Equal to the duration of the fade, so that the out transition lasts as long as the fade
        // needs. Change the two together.
        overlay.outTransition.transitionDelay = 0.45f;
        var fadeIn = overlayRt.sceneObject.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeIn.target = group;
        fadeIn.to = 1;
        fadeIn.duration = 0.25f;
        overlay.inTransition.animations.Add(fadeIn);
        overlay.isShown = true;

        Ui.Panel(Ui.Fill("Background", overlayRt), Palette.Blue, raycast: true);
        Ui.Circle("Bubble", overlayRt, new Vector2(0, 1), new Vector2(60, -140), 520, Palette.BlueDeep.WithAlpha(0.5f));
        Ui.Circle("Bubble", overlayRt, new Vector2(1, 0), new Vector2(-40, 300), 640, Palette.BlueDeep.WithAlpha(0.4f));
        Ui.Circle("Bubble", overlayRt, new Vector2(1, 1), new Vector2(-170, -420), 120, Palette.Sun.WithAlpha(0.9f));

        var logo = Ui.Rect("Logo", overlayRt, Ui.Center, new Vector2(0, 470), new Vector2(700, 420));
        Logo.Build(logo, 0.72f);

        Ui.Circle("VideoPad", overlayRt, Ui.Center, new Vector2(0, 10), 400, Palette.BlueDeep.WithAlpha(0.6f));
        var videoRt = Ui.Rect("Video", overlayRt, Ui.Center, new Vector2(0, 30), new Vector2(360, 360));
        var video = videoRt.sceneObject.AddComponent<FrameSequenceVideo>();
        var frames = LoadingFrames.Sources();
        // Without a frame sequence no RawImage is added, and HoppingHouse builds into the same
        // rectangle with the same video component. The looping, frame rate and Play lines below
        // thus serve both cases.
        if (frames != null)
        {
            var raw = videoRt.sceneObject.AddComponent<RawImage>();
            raw.raycastTarget = false;
            video.frames = frames;
            video.target = raw;
        }
        else HoppingHouse.Build(videoRt, video);
        video.isLooping = true;
        video.frameRate = 24;
        var player = overlayRt.sceneObject.AddComponent<LoadingVideoPLayer>();
        player.player = video;
        player.tweenComp = overlay;
        video.Play();

        Ui.Label("Status", overlayRt, Ui.Center, new Vector2(0, -290), new Vector2(900, 70),
            "PRIPREMAMO TVOJ GRAD...", Palette.SmallSize, Palette.Paper, bold: true);
        var bar = Ui.ProgressBar("loadingBar", overlayRt, Ui.Center, new Vector2(0, -370), new Vector2(640, 36), Palette.Track, Palette.Sun);

        var failure = Ui.Label("loadingScreenText", overlayRt, Ui.Center, new Vector2(0, -520), new Vector2(900, 80),
            "UČITAVANJE NIJE USPELO", Palette.BodySize, Palette.Paper, bold: true);
        // A child of the failure text, so it is shown and hidden with it. Its centre lies at -520
        // - 72 = -592 from the middle of the overlay.
        var detail = Ui.Label("Detail", failure.rectTransform!, Ui.Center, new Vector2(0, -72), new Vector2(860, 110),
            App.ServerAwayReason, Palette.SmallSize, Palette.BlueSoft);
        // Build unpacks this tuple by position. The last two entries have the same type, so
        // swapping them would still compile and would put the heading and its detail in each
        // other's fields.
        return (screen, overlay, bar, failure, detail);
    }

    /// <summary>A fade in and a fade out (with its delay) for a screen whose object carries a canvas group.</summary>
    internal static void Fades(ScreenBase screen, SceneObject on, float seconds)
    {
        var group = on.GetComponent<CanvasGroup>()!;
        var fadeIn = on.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeIn.target = group;
        fadeIn.to = 1;
        fadeIn.duration = seconds;
        screen.inTransition.animations.Add(fadeIn);
        var fadeOut = on.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeOut.target = group;
        fadeOut.to = 0;
        fadeOut.duration = seconds;
        screen.outTransition.animations.Add(fadeOut);
        // The delay matches the length of the fade, 0.35 seconds for the home screen. Animations
        // are appended, so a second call for the same screen would stack another pair.
        screen.outTransition.transitionDelay = seconds;
    }
}
