/*
 * Builds the pop-up in which a building is previewed and picked up for the map. Wire takes the
 * preview layer out of the map camera's view, has Build make the pop-up, orders it against the
 * navigation bar and hands it to the app. Build lays out the card and then calls Stage for the
 * models and their camera; the two halves meet in one render texture, which the camera draws into
 * and the card's raw image shows. Models, preview camera and map camera must agree on
 * PreviewLayer, or the preview comes out empty.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// The selection pop-up over the map, above the bottom bar: the turning 3D preview between its two
/// buttons, the instruction, and the handle the user drags the building onto the map with. The
/// preview models stand on a stage of their own that only the preview camera draws.
/// </summary>
public static class SelectionScene
{
    /// <summary>The layer of the preview stage: the map camera leaves it out.</summary>
    public const int PreviewLayer = 29;
    public const int PreviewPixels = 512;
    /// <summary>
    /// CardY is the height of the card's centre: half the card is added, so its lower edge ends up
    /// 40 units above the bottom bar.
    /// </summary>
    const float CardWidth = 1020, CardHeight = 840, StageY = 5, CardY = NavBarScene.BottomHeight + 40 + CardHeight / 2;
    static readonly Vector3 StagePosition = new(0, -400, 0);
    /// <summary>The preview looks at the model from the map camera's side, a little lower.</summary>
    static readonly Vector3 CameraAngles = new(26f, 45f, 0f);

    public static SelectionPopUp Wire(App app, MainScene.Parts parts)
    {
        LayerMask.SetLayerName(PreviewLayer, "Preview");
        // Clears only bit 29 of the mask, so the map camera keeps the other layers it draws.
        parts.city.camera.cullingMask &= ~(1 << PreviewLayer);
        var popUp = Build(parts.screens, app.buildingObjData);
        var bar = app.navBar;
        // Taking over the bar's index puts the pop-up just before the bar among its siblings, so
        // the bar is drawn over it. Without a bar the pop-up stays where Build added it.
        if (bar != null) popUp.transform.SetSiblingIndex(bar.transform.GetSiblingIndex());
        app.selectionScreen = popUp;
        return popUp;
    }

    public static SelectionPopUp Build(RectTransform parent, Server.BuildingCatalogData catalogue)
    {
        var rt = Ui.Fill("selectionScreen", parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // Starts invisible and lets pointer input through; otherwise an unseen full-screen pop-up
        // would block the map from the start. The same group goes to Fades at the end.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var popUp = rt.sceneObject.AddComponent<SelectionPopUp>();

        var card = InventoryScene.Card("Card", rt, CardY, CardHeight, Palette.Paper);
        // As wide as on a phone, also in a wide window: the preview is one thing in the middle.
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0);
        // With both anchors on one point, sizeDelta is the card's full size instead of a
        // difference from its parent, so size and position are set after the anchors.
        card.sizeDelta = new Vector2(CardWidth, CardHeight);
        card.anchoredPosition = new Vector2(0, CardY);
        popUp.title = Ui.Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(700, 70), "", Palette.HeadingSize - 12, Palette.Ink, bold: true);
        popUp.tutorial_text = Ui.Label("tutorial_text", card, new Vector2(0.5f, 1), new Vector2(0, -142), new Vector2(800, 90), "", 30, Palette.InkSoft);
        // Both instructions are stored on the pop-up while the label itself starts empty; which
        // one shows is decided outside this builder.
        popUp.gradiliste_tut = "Okreni zgradu strelicama, pa je prevuci na slobodno mesto u gradu.";
        popUp.gallery_tut = "Tvoja zgrada iz kolekcije: okreni je i prevuci na mapu grada.";
        popUp.close_btn = Ui.Button("close_btn", card, new Vector2(1, 1), new Vector2(-62, -62), new Vector2(72, 72), Palette.BlueSoft, 36);
        Ui.Label("Mark", popUp.close_btn.transform, Ui.Center, Vector2.Zero, new Vector2(72, 72), "X", 36, Palette.BlueDeep, bold: true);

        Ui.Circle("Stage", card, Ui.Center, new Vector2(0, StageY), 420, Palette.BlueSoft);
        var view = Ui.Rect("preview", card, Ui.Center, new Vector2(0, StageY), new Vector2(440, 440));
        var raw = view.sceneObject.AddComponent<RawImage>();
        // The picture is for looking at only and must not catch the pointer.
        raw.raycastTarget = false;
        popUp.rotLeft_btn = Round("rotLeft_btn", card, new Vector2(-370, StageY), "<");
        popUp.rotRight_btn = Round("rotRight_btn", card, new Vector2(370, StageY), ">");

        var handle = Ui.Rect("dragDetector", card, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 140));
        // The panel has to be a raycast target, since that is what brings pointer events to the
        // DragDetector on the same object.
        Ui.Panel(handle, Palette.Red, 70, raycast: true);
        handle.sceneObject.AddComponent<DragDetector>();
        var badge = Ui.Circle("Badge", handle, new Vector2(0, 0.5f), new Vector2(72, 0), 112, Palette.Paper);
        popUp.handleIcon = Ui.Panel(Ui.Rect("icon", badge.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(96, 96)), Color.white);
        Ui.Label("Label", handle, Ui.Center, new Vector2(50, 14), new Vector2(420, 60), "PREVUCI NA MAPU", 38, Palette.Paper, bold: true);
        Ui.Label("Hint", handle, Ui.Center, new Vector2(50, -34), new Vector2(420, 40), "drži i povuci", 26, Palette.Paper.WithAlpha(0.85f));

        // Stage must run before the texture is assigned, because it creates both the camera and
        // its render texture.
        var (mor, models) = Stage(catalogue);
        popUp.mor = mor;
        popUp.building3dModels = models;
        raw.texture = mor.recordCamera!.targetTexture;
        InventoryScene.Fades(popUp, rt, group, card);
        return popUp;
    }

    /// <summary>
    /// The corner radius of 65 is half the side of 130, which turns the square button into a
    /// circle; change the two together.
    /// </summary>
    static Button Round(string name, RectTransform parent, Vector2 position, string glyph)
    {
        var button = Ui.Button(name, parent, Ui.Center, position, new Vector2(130, 130), Palette.Blue, 65);
        Ui.Label("Mark", button.transform, Ui.Center, new Vector2(0, 4), new Vector2(130, 130), glyph, 70, Palette.Paper, bold: true);
        return button;
    }

    /// <summary>One model per catalogue entry under the holder, all asleep, and the camera that records them.</summary>
    static (MenuObjectRotator, List<SceneObject>) Stage(Server.BuildingCatalogData catalogue)
    {
        // Built asleep: the rotator wakes up with its models in place.
        var stage = new SceneObject("PreviewStage");
        stage.SetActive(false);
        stage.transform.position = StagePosition;
        var holder = new SceneObject("holder", parent: stage.transform);
        var models = new List<SceneObject>();
        // Models are added in catalogue order, so index i in the returned list belongs to template
        // i. An empty catalogue gives an empty list and a stage with no models.
        foreach (var template in catalogue.templates)
        {
            var model = EngineObject.Instantiate(template, holder.transform);
            // Drops any offset the template carries. All models share this one spot, so two awake
            // at once would overlap in the picture.
            model.transform.localPosition = Vector3.Zero;
            SetLayer(model.transform, PreviewLayer);
            model.SetActive(false);
            models.Add(model);
        }
        var camObj = new SceneObject("previewCamera", parent: stage.transform);
        camObj.transform.rotation = MathUtil.FromEuler(CameraAngles);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200;
        // The exact counterpart of the mask change in Wire: this camera draws the preview layer
        // and nothing else.
        cam.cullingMask = 1 << PreviewLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Alpha 0 leaves the area around the model transparent, so the card's circle shows
        // through. The colour equals the circle's, which keeps soft model edges from picking up a
        // foreign tint.
        cam.backgroundColor = new Color(Palette.BlueSoft.r, Palette.BlueSoft.g, Palette.BlueSoft.b, 0);
        cam.targetTexture = new RenderTexture(PreviewPixels, PreviewPixels, 24, RenderTextureFormat.ARGB32) { name = "preview" };
        // A disabled camera does not render by itself each frame, so the texture changes only once
        // something enables the camera or asks it to render.
        cam.enabled = false;
        var mor = stage.AddComponent<MenuObjectRotator>();
        mor.holder = holder;
        mor.recordCamera = cam;
        mor.rotationSpeed = 0.35f;
        mor.rotationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Waking the stage comes last, after holder, camera, speed and curve are set, so the
        // rotator's start-up code finds them filled in.
        stage.SetActive(true);
        return (mor, models);
    }

    /// <summary>
    /// Goes through the whole subtree, because a layer applies to one object only and a child left
    /// on its old layer would be missing from the preview.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
