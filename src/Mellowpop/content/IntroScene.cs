/*
 * Sets up the first scene: a camera with a plain blue background, a canvas with bubbles, logo,
 * tagline and status line, a looping busy mark and a progress bar. The canvas root and the loader
 * object are both switched off while their components are wired, and switched on at the end, the
 * loader first. The loader receives the bar and the "intro" clip, whose callback poses logo,
 * tagline and bubbles from the clip's time.
 */
using Mellowpop.Behaviours;
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// Build index 0: the brand intro with its animation and the progress bar the loader fills while
/// the main scene loads in the background.
/// </summary>
public static class IntroScene
{
    public const int BuildIndex = 0;
    public const string Name = "Intro";

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Intro Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Palette.Blue;

        var (_, scaler, root) = Ui.Canvas("Intro Canvas");
        // Kept inactive until the last line, so the aspect controller has its scaler and camera
        // before it goes live.
        root.sceneObject.SetActive(false);
        var fitter = root.sceneObject.AddComponent<AspectController>();
        fitter.canvasScalers = [scaler];
        fitter.mainCamera = cam;

        Ui.Panel(Ui.Fill("Background", root), Palette.Blue);
        var bubbles = Ui.Fill("Bubbles", root);
        var b1 = Ui.Circle("Bubble", bubbles, new Vector2(0, 1), new Vector2(120, -260), 620, Palette.BlueDeep.WithAlpha(0.55f));
        var b2 = Ui.Circle("Bubble", bubbles, new Vector2(1, 0), new Vector2(-80, 420), 760, Palette.BlueDeep.WithAlpha(0.45f));
        var b3 = Ui.Circle("Bubble", bubbles, new Vector2(1, 1), new Vector2(-160, -560), 180, Palette.Sun.WithAlpha(0.9f));
        var b4 = Ui.Circle("Bubble", bubbles, new Vector2(0, 0), new Vector2(210, 760), 110, Palette.Red.WithAlpha(0.95f));

        var logo = Ui.Rect("Logo", root, Ui.Center, new Vector2(0, 120), new Vector2(900, 560));
        // The group lets the clip fade all parts of the logo with a single alpha.
        var logoGroup = logo.sceneObject.AddComponent<CanvasGroup>();
        Logo.Build(logo);

        var tagline = Ui.Label("Tagline", root, Ui.Center, new Vector2(0, -250), new Vector2(900, 80),
            "SAKUPI ZGRADE. SAGRADI SVOJ GRAD.", Palette.SmallSize, Palette.Paper.WithAlpha(0.9f), bold: true);

        var status = Ui.Label("Status", root, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(800, 70),
            "UČITAVANJE...", Palette.SmallSize, Palette.Paper, bold: true);
        // Beside the status line, as the busy mark: it fits a landscape window as well.
        var house = Ui.Rect("Hop", root, new Vector2(0.5f, 0), new Vector2(-178, 362), new Vector2(150, 150));
        var houseImage = Ui.Panel(house, Palette.Paper);
        houseImage.preserveAspect = true;
        var adapter = house.sceneObject.AddComponent<SpriteRendererAdapter>();
        adapter.ImageComponent = houseImage;
        var sheet = house.sceneObject.AddComponent<ImageSpriteSheetAnimator>();
        sheet.SpriteRenderer = adapter;
        sheet.Loop = true;
        sheet.Fps = 24;
        // With 24 frames, the default of Get, and 24 frames per second, one loop lasts a second.
        sheet.SpriteSheet = LoadingFrames.Get().Select(f => Sprite.Create(f)).ToArray();
        sheet.IsPlaying = true;
        var bar = Ui.ProgressBar("loading_bar", root, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(720, 40), Palette.Track, Palette.Sun);

        var loaderObj = new SceneObject("Loader");
        // Off until the bar and the animation are assigned, so the loader does not become active
        // with empty fields.
        loaderObj.SetActive(false);
        var animation = loaderObj.AddComponent<ClipAnimation>();
        animation.AddClip("intro", 1.2f, t =>
        {
            // The logo pops in, the tagline follows, the bubbles drift in.
            float k = Math.Clamp(t / 0.8f, 0, 1);
            // Overshooting ease: pop is 0 at k = 0, peaks near 1.05 at about k = 0.64 and settles
            // at 1. The logo's scale thus runs from 0.6 to about 1.02 and back to 1.
            float pop = 1 + 2.2f * MathF.Pow(k - 1, 3) + 1.2f * MathF.Pow(k - 1, 2);
            logo.localScale = new Vector3(0.6f + 0.4f * pop, 0.6f + 0.4f * pop, 1);
            logoGroup.alpha = Math.Clamp(k * 2, 0, 1);
            // Waits half a second, then fades in over the next half; the factor 0.9 ends at the
            // alpha the label was built with.
            tagline.alpha = Math.Clamp((t - 0.5f) / 0.5f, 0, 1) * 0.9f;
            // Cubic ease-out over the clip's whole 1.2 seconds: at 0.6 seconds drift is already
            // 0.875.
            float drift = 1 - MathF.Pow(1 - Math.Clamp(t / 1.2f, 0, 1), 3);
            // The two large bubbles grow from 0.7 to full size, while the two small ones only fade
            // in.
            b1.rectTransform!.localScale = b2.rectTransform!.localScale = new Vector3(0.7f + 0.3f * drift, 0.7f + 0.3f * drift, 1);
            b3.alpha = b4.alpha = 0.95f * drift;
        });
        var loader = loaderObj.AddComponent<AsynSceneLoader>();
        loader.loading_bar = bar;
        loader.animation_player = animation;
        loaderObj.SetActive(true);
        _ = status;
        root.sceneObject.SetActive(true);
    }
}
