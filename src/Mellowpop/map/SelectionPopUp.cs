using System.Numerics;
using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Map;

/// <summary>
/// The chosen building as a 3D preview that turns in quarter turns; pressing the drag handle puts
/// the building on the map under the pointer, turned as the preview, and hands it to the placement
/// controller to be dragged into place.
/// </summary>
public sealed class SelectionPopUp : BasePopUp
{
    public Button? rotLeft_btn, rotRight_btn;
    /// <summary>Back to the wallet strip (the desktop's Escape does the same).</summary>
    public Button? close_btn;
    public MenuObjectRotator? mor;
    public DragDetector? dragDetector;
    public List<SceneObject> building3dModels = new();
    public MapObjectController? mapController;
    public Text? tutorial_text;
    /// <summary>The building's name over the preview.</summary>
    public Text? title;
    public string gradiliste_tut = "", gallery_tut = "";
    public Quaternion spawnRot = Quaternion.Identity;
    public SceneObject? currentObject;
    /// <summary>The building's icon on the drag handle.</summary>
    public Image? handleIcon;

    App app => App.core;
    bool wired;

    protected override void Start()
    {
        base.Start();
        Wire();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        dragDetector ??= GetComponentInChildren<DragDetector>(true);
        rotLeft_btn?.onClick.AddListener(() => Turn(ESide.LEFT, 90));
        rotRight_btn?.onClick.AddListener(() => Turn(ESide.RIGHT, -90));
        close_btn?.onClick.AddListener(CloseByUser);
        if (dragDetector != null) dragDetector.onDragStart = Spawn;
        SetPreview(false);
    }

    void Turn(ESide side, float angle)
    {
        if (mor != null) spawnRot = mor.Rotate(side);
        GetController()?.RotateObject(angle);
        AudioPlayer.core.PlaySound(app.audioCollection?.rotation_sfx);
    }

    /// <summary>Desktop: the arrow keys turn the preview as its buttons do.</summary>
    protected override void Update()
    {
        if (!isShown || (app.hooks.textFieldFocused?.Invoke() ?? InputField.AnyFocused)) return;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Turn(ESide.LEFT, 90);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Turn(ESide.RIGHT, -90);
    }

    public MapObjectController? GetController() => mapController ??= FindObjectOfType<MapObjectController>();

    public override void CloseByUser()
    {
        Hide();
        app.inventoryScreen?.Show(null);
    }

    public override void OnShow()
    {
        Wire();
        app.MapCameraActivation(true, false);
        GetController();
        if (app.singleSelection is { } type) ShowModel(type.index);
        app.hooks.hideTransferInfoPanel?.Invoke();
        if (tutorial_text != null) tutorial_text.text = app.eGalleryType == EGalleryType.AWARDED ? gallery_tut : gradiliste_tut;
        if (handleIcon != null) handleIcon.sprite = app.singleSelection?.icon;
        if (title != null) title.text = app.inventoryScreen?.NameOf(app.singleSelection).ToUpperInvariant() ?? "";
        app.screenStates = EScreenStates.SELECTION;
        SetPreview(true);
    }

    public override void OnHide() => SetPreview(false);

    /// <summary>The preview camera draws only while the pop-up is up.</summary>
    void SetPreview(bool on)
    {
        var cam = mor?.recordCamera;
        if (cam != null && cam.enabled != on) cam.enabled = on;
    }

    public void ShowModel(int index)
    {
        currentObject = index >= 0 && index < building3dModels.Count ? building3dModels[index] : null;
        foreach (var model in building3dModels)
        {
            bool on = model == currentObject;
            if (model.activeSelf != on) model.SetActive(on);
        }
        spawnRot = Quaternion.Identity;
        mor?.Setup(currentObject);
    }

    void Spawn()
    {
        var controller = GetController();
        var type = app.singleSelection;
        if (controller == null || type == null) return;
        var before = controller.cityGrid?.selectedObject;
        controller.SpawnNewBuilding(type);
        var spawned = controller.cityGrid?.selectedObject;
        // A type without a model spawns nothing (the building selected before is not a new one): the pop-up stays.
        if (spawned == null || spawned == before)
        {
            Log.Error("Selection: no building to put on the map for " + type.id);
            return;
        }
        app.hooks.setMapCameraControl?.Invoke(false);
        spawned.transform.rotation = spawnRot;
        // The footprint turns with the model: a turned long building must test the cells it covers.
        spawned.direction = BuildingComponent.RotateDirection(spawned.direction, MathUtil.ToEuler(spawnRot).Y);
        controller.eControllerState = EControllerState.MOVE;
        AudioPlayer.core.PlaySound(app.audioCollection?.selection_sfx);
        Hide();
        spawnRot = Quaternion.Identity;
    }
}
