/*
 * Builds the step-by-step pop-up of the first run in code and hands back the wired TutorialPopUp.
 * Build makes the dimmed root, then goes through TutorialTexts.Steps: Step lays out the common
 * card and returns its empty media area, which Welcome, Gift or Video fills according to the
 * step's index. The root stays inactive until all of that is connected. Video frames are not drawn
 * during the build; GeneratedFrames sits beside the player, keeps the drawing function and calls
 * it once the video is playing.
 */
using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content.Tutorial;

/// <summary>
/// The first-run tutorial: a dimmed layer with four step cards, welcome, the welcome gift, a video
/// of typing a code and a video of placing a building.
/// </summary>
public static class FirstRunTutorial
{
    /// <summary>
    /// Badge, title, media, text and button sit at fixed offsets from the card's centre, from y 548
    /// down to -574, so a new height means moving them too.
    /// </summary>
    public static readonly Vector2 CardSize = new(920, 1240);
    /// <summary>Seconds each step waits after the previous one closed; the first waits for the loading screen to fade.</summary>
    public static readonly float[] Delays = [0.6f, 0.25f, 0.25f, 0.25f];
    /// <summary>
    /// Gift centres its row with (i - 1) * 250, which balances for exactly three slots.
    /// </summary>
    public const int GiftSlots = 3;

    public static TutorialPopUp Build(RectTransform parent)
    {
        var rt = Ui.Fill("tutorialPopUp", parent);
        // Nothing wakes up before it is wired.
        rt.sceneObject.SetActive(false);
        var group = TutorialArt.HiddenGroup(rt.sceneObject);
        Ui.Panel(Ui.Fill("Backdrop", rt), Palette.Dim.WithAlpha(0.62f), raycast: true);
        var popUp = rt.sceneObject.AddComponent<TutorialPopUp>();
        // The null stands where Step passes its card's parent: the root has no card of its own,
        // and the cards get their own transitions.
        TutorialArt.CardTransitions(popUp.inTransition, popUp.outTransition, rt.sceneObject, group, null, 0.3f);

        var steps = TutorialTexts.Steps;
        // Texts and pictures are matched by index alone, so reordering TutorialTexts.Steps moves
        // the words but not the pictures. A fifth step would show the map video and reuse the last
        // delay, since the switch and the Math.Min both fall back to their final entry.
        for (int i = 0; i < steps.Length; i++)
        {
            var (step, media) = Step(rt, i, steps.Length);
            step.delay = Delays[Math.Min(i, Delays.Length - 1)];
            switch (i)
            {
                case 0: Welcome(media); break;
                case 1: step.newImageIcons = Gift(media); break;
                case 2: Video(step, media, TutorialVideos.Code); break;
                default: Video(step, media, TutorialVideos.Map); break;
            }
            popUp.tutorialSteps.Add(step);
        }
        rt.sceneObject.SetActive(true);
        return popUp;
    }

    /// <summary>
    /// Lays out what the steps share and leaves the media area empty for the caller. The index
    /// picks the texts and, with count, the badge: index 0 of 4 reads "KORAK 1/4".
    /// </summary>
    static (TutorialStep step, RectTransform media) Step(RectTransform parent, int index, int count)
    {
        var (title, body, button) = TutorialTexts.Steps[index];
        var rt = Ui.Fill("tutorialSteps:" + index, parent);
        var group = TutorialArt.HiddenGroup(rt.sceneObject);
        var card = TutorialArt.Card(rt, CardSize);
        var step = rt.sceneObject.AddComponent<TutorialStep>();
        TutorialArt.CardTransitions(step.inTransition, step.outTransition, rt.sceneObject, group, (RectTransform)card.parent!);

        var badge = Ui.Rect("Badge", card, Ui.Center, new Vector2(0, 548), new Vector2(250, 62));
        Ui.Panel(badge, Palette.BlueSoft, 31);
        Ui.Label("Text", badge, Ui.Center, Vector2.Zero, new Vector2(250, 62), $"KORAK {index + 1}/{count}", 30, Palette.BlueDeep, bold: true);
        Ui.Label("Title", card, Ui.Center, new Vector2(0, 462), new Vector2(860, 90), title, Palette.HeadingSize, Palette.Ink, bold: true);
        // At 800 by 600 this has the same 4:3 shape as the 768 by 576 video screen, which leaves a
        // border of 16 at the sides and 12 above and below.
        var media = Ui.Rect("Media", card, Ui.Center, new Vector2(0, 92), new Vector2(800, 600));
        Ui.Label("Body", card, Ui.Center, new Vector2(0, -318), new Vector2(820, 170), body, 42, Palette.InkSoft);
        step.next_btn = TutorialArt.Pill("next_btn", card, new Vector2(0, -476), new Vector2(560, 124), button, Palette.Red, Palette.Paper);
        Ui.Label("EnterHint", card, Ui.Center, new Vector2(0, -574), new Vector2(600, 44), TutorialTexts.EnterHint, 28, Palette.InkSoft.WithAlpha(0.8f));
        return (step, media);
    }

    static void Welcome(RectTransform media)
    {
        Ui.Panel(media, Palette.Blue, Palette.RadiusMedium);
        // The circles hang on corner anchors, so their offsets point inwards: from the top-left
        // corner, x is positive and y negative.
        Ui.Circle("Bubble", media, new Vector2(0, 1), new Vector2(140, -130), 200, Palette.BlueDeep.WithAlpha(0.45f));
        Ui.Circle("Bubble", media, new Vector2(1, 0), new Vector2(-160, 150), 240, Palette.BlueDeep.WithAlpha(0.4f));
        Ui.Circle("Sun", media, new Vector2(1, 1), new Vector2(-110, -100), 110, Palette.Sun);
        var logo = Ui.Rect("Logo", media, Ui.Center, new Vector2(0, 10), new Vector2(700, 420));
        Logo.Build(logo, 0.72f);
    }

    /// <summary>
    /// The returned slots go into the step's newImageIcons in left-to-right order; they hold no
    /// item picture yet.
    /// </summary>
    static ReddemedItemDisplay[] Gift(RectTransform media)
    {
        Ui.Panel(media, Palette.Cream, Palette.RadiusMedium);
        Ui.Circle("Glow", media, Ui.Center, new Vector2(0, 20), 520, Palette.Sun.WithAlpha(0.25f));
        var ribbon = Ui.Rect("Ribbon", media, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(640, 84));
        Ui.Panel(ribbon, Palette.Red, 42);
        Ui.Label("Text", ribbon, Ui.Center, Vector2.Zero, new Vector2(640, 84), "POKLON ZA POČETAK", Palette.SmallSize, Palette.Paper, bold: true);
        var slots = new ReddemedItemDisplay[GiftSlots];
        // Gives (-250, 50), (0, 90) and (250, 50): the middle slot is raised by 40, and slots 220
        // wide at steps of 250 keep a gap of 30.
        for (int i = 0; i < GiftSlots; i++)
            slots[i] = Slot(media, "newImageIcons:" + i, new Vector2((i - 1) * 250, 50 + (i == 1 ? 40 : 0)));
        return slots;
    }

    /// <summary>A gift slot: a question-mark pad until an icon pops in.</summary>
    internal static ReddemedItemDisplay Slot(RectTransform parent, string name, Vector2 position)
    {
        var rt = Ui.Rect(name, parent, Ui.Center, position, new Vector2(220, 220));
        Ui.Circle("Pad", rt, Ui.Center, new Vector2(0, -8), 220, Palette.BlueDeep.WithAlpha(0.18f));
        Ui.Circle("Pad", rt, Ui.Center, Vector2.Zero, 220, Palette.Paper);
        // Created before the icon, so the question mark lies beneath it and is covered when the
        // icon grows.
        var placeholder = Ui.Circle("placeholderImage", rt, Ui.Center, Vector2.Zero, 160, Palette.BlueSoft);
        Ui.Label("Mark", placeholder.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(160, 160), "?", 90, Palette.Blue, bold: true);
        var icon = Ui.Panel(Ui.Rect("itemIcon", rt, Ui.Center, new Vector2(0, 6), new Vector2(200, 200)), Color.white);
        icon.preserveAspect = true;
        icon.rectTransform!.localScale = Vector3.Zero;
        icon.sceneObject.SetActive(false);
        // The last value depends only on the sign of x: 0.15 left of centre, 0 in the middle, 0.3
        // to the right. Two slots on the same side would share it.
        Motion.Levitate(icon.rectTransform, 12, 0.9f, position.X > 0 ? 0.3f : position.X < 0 ? 0.15f : 0);

        var tween = rt.sceneObject.AddComponent<TweenComponent>();
        var popIn = rt.sceneObject.AddComponent<RectTransformScaleUXComponent>();
        // The component lives on the slot's object but scales only the icon, so pad and question
        // mark keep their size.
        popIn.target = icon.rectTransform;
        popIn.to = Vector3.One;
        popIn.duration = 0.45f;
        // OutBack overshoots its target before settling, so the icon briefly grows past full size.
        popIn.ease = AnimationCurves.OutBack;
        tween.inTransition.animations.Add(popIn);
        var popOut = rt.sceneObject.AddComponent<RectTransformScaleUXComponent>();
        popOut.target = icon.rectTransform;
        popOut.to = Vector3.Zero;
        popOut.duration = 0.2f;
        tween.outTransition.animations.Add(popOut);

        var slot = rt.sceneObject.AddComponent<ReddemedItemDisplay>();
        slot.placeholderImage = placeholder;
        slot.itemIcon = icon;
        slot.tweenComponent = tween;
        return slot;
    }

    /// <summary>
    /// Takes the drawing function rather than finished frames, so building the card costs no
    /// drawing. The step receives the player, the pause area and the overlay with its two buttons;
    /// what clicking them does is not decided here.
    /// </summary>
    static void Video(TutorialStep step, RectTransform media, Func<ITextureSource?[]> frames)
    {
        Ui.Panel(media, Palette.BlueSoft, Palette.RadiusMedium);
        var screen = Ui.Rect("player", media, Ui.Center, Vector2.Zero, new Vector2(768, 576));
        var raw = screen.sceneObject.AddComponent<RawImage>();
        // The picture takes no clicks itself; the overlay_btn area above it covers the whole media
        // and does.
        raw.raycastTarget = false;
        var video = screen.sceneObject.AddComponent<FrameSequenceVideo>();
        video.target = raw;
        video.frameRate = TutorialVideos.FrameRate;
        screen.sceneObject.AddComponent<GeneratedFrames>().make = frames;
        step.player = video;

        var pauseArea = Ui.Fill("overlay_btn", media);
        // Fully transparent but still a raycast target: the button needs a graphic that can be hit
        // without hiding the video.
        var hit = Ui.Panel(pauseArea, Palette.Paper.WithAlpha(0), raycast: true);
        step.overlay_btn = pauseArea.sceneObject.AddComponent<Button>();
        Ui.Clicks(pauseArea.sceneObject);
        step.overlay_btn.targetGraphic = hit;
        var pause = Ui.Circle("PauseBadge", pauseArea, new Vector2(1, 0), new Vector2(-60, 60), 76, Palette.Dim.WithAlpha(0.45f));
        Ui.Panel(Ui.Rect("Bar", pause.rectTransform!, Ui.Center, new Vector2(-10, 0), new Vector2(12, 34)), Palette.Paper, 4);
        Ui.Panel(Ui.Rect("Bar", pause.rectTransform!, Ui.Center, new Vector2(10, 0), new Vector2(12, 34)), Palette.Paper, 4);

        // Added after overlay_btn, so it lies on top, and its shade catches clicks that would
        // otherwise reach the pause area.
        var overlayRt = Ui.Fill("overlay", media);
        var group = TutorialArt.HiddenGroup(overlayRt.sceneObject);
        Ui.Panel(Ui.Fill("Shade", overlayRt), Palette.Dim.WithAlpha(0.55f), Palette.RadiusMedium, raycast: true);
        var overlay = overlayRt.sceneObject.AddComponent<TweenComponent>();
        TutorialArt.CardTransitions(overlay.inTransition, overlay.outTransition, overlayRt.sceneObject, group, null, 0.2f);
        step.overlay = overlay;
        var row = Ui.Fill("Buttons", overlayRt);
        var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 40;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // The layout places the buttons but leaves their sizes alone, so the 300 by 112 from
        // OverlayButton stays. Two of them plus the spacing take 640 of the 800 available.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        step.replay_btn = OverlayButton("replay_btn", row, TutorialTexts.Replay, Palette.Paper, Palette.BlueDeep);
        step.continue_btn = OverlayButton("continue_btn", row, TutorialTexts.Continue, Palette.Blue, Palette.Paper);
    }

    static Button OverlayButton(string name, RectTransform row, string text, Color color, Color ink)
    {
        // The zero position is only a start value, because the row's layout group places the
        // button.
        var rt = Ui.Rect(name, row, Ui.Center, Vector2.Zero, new Vector2(300, 112));
        var img = Ui.Panel(rt, color, 56, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        Ui.Clicks(rt.sceneObject);
        button.targetGraphic = img;
        Ui.Label("Label", rt, Ui.Center, Vector2.Zero, new Vector2(300, 112), text, Palette.BodySize, ink, bold: true);
        return button;
    }
}

/// <summary>Draws a video's frames the first time it plays, so a start that shows no tutorial draws none.</summary>
public sealed class GeneratedFrames : Component
{
    /// <summary>
    /// Set by Video during the build and cleared after the frames are drawn, so null also means
    /// there is nothing left to do.
    /// </summary>
    public Func<ITextureSource?[]>? make;
    FrameSequenceVideo? video;

    protected override void Update()
    {
        video ??= GetComponent<FrameSequenceVideo>();
        // Waits until the video is really playing. Frames that are already there are kept, not
        // drawn again.
        if (make == null || video == null || !video.isPlaying || video.frames.Length > 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Runs to the end within this one Update, so the first playing frame carries the whole
        // drawing time that is logged below.
        video.frames = make();
        make = null;
        Log.Debug($"Drew {video.frames.Length} video frames in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }
}
