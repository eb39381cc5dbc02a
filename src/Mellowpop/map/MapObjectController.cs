/*
 * Edits buildings on the map as a small state machine stepped by Update: a long press selects a
 * building, MOVE follows the pointer while the button is held, and SELECT offers the context menu.
 * The shared state is cityGrid.selectedObject, which buttons, keys and server answers read, so it
 * stays set while a request is pending. PlaceObject and RemoveObject check the connection, call
 * the server and report a bool to OnPlaced or OnRemoved, which finish the change or undo it. A
 * picked building moves to the "Ignore Raycast" layer and returns to "Building" once stored or put
 * back.
 */
using System.Collections;
using System.Numerics;
using Core.Audio;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>
/// NONE waits for a long press, MOVE drags while the button is down, and SELECT keeps the menu
/// beside the resting building. PLACE and ROTATE have no step of their own in Update, which only
/// hides the overlay for them.
/// </summary>
public enum EControllerState { NONE = 0, SELECT = 1, MOVE = 2, PLACE = 3, ROTATE = 4 }

/// <summary>
/// Picks buildings up with a long press, drags, turns, places and removes them on the map, and
/// stores every change on the server; a refused change puts a stored building back and drops a new one.
/// </summary>
public sealed class MapObjectController : Component
{
    public const float LongPressSeconds = 0.6f;
    /// <summary>Of the screen height: a press that wanders further is no long press.</summary>
    public const float LongPressSlack = 0.005f;
    public const string IgnoreRaycastLayer = "Ignore Raycast";
    public const string BuildingLayer = "Building";
    static readonly Vector3 RefreshSize = new(10, 1, 10);

    public CityGrid? cityGrid;
    /// <summary>
    /// DetectLongPress casts with buildingMask. Select casts with ignoredLayer, because the
    /// selected building has been switched to the "Ignore Raycast" layer by then.
    /// </summary>
    public LayerMask buildingMask, ignoredLayer;
    public EControllerState eControllerState;
    /// <summary>
    /// Time of the press that may become a long press; 0 means that no press is being timed.
    /// </summary>
    public float startedTime;
    public Vector2 startMousePos;
    public BuildingContextMenu? contextMenu;
    public SceneObject? grid_overlay, citymap, contextMenuHolder;
    /// <summary>Desktop keys: R or right-click turns, Delete removes, Escape deselects.</summary>
    public bool desktopKeys = true;

    App app => App.core;

    protected override void Start()
    {
        contextMenu ??= FindObjectOfType<BuildingContextMenu>(true);
        if (contextMenu == null) return;
        if (contextMenuHolder != null) contextMenu.transform.SetParent(contextMenuHolder.transform, false);
        contextMenu.transform.localScale = Vector3.One;
        contextMenu.HideInstant();
        contextMenu.place_btn?.onClick.AddListener(OnPlaceButton);
        contextMenu.rotate_btn?.onClick.AddListener(OnRotateButton);
        contextMenu.remove_btn?.onClick.AddListener(OnRemoveButton);
    }

    BuildingComponent? Selected => cityGrid?.selectedObject;

    protected override void Update()
    {
        var s = app.screenStates;
        if (s is not (EScreenStates.HOME or EScreenStates.BUILDING or EScreenStates.GALLERY or EScreenStates.SELECTION)) return;
        // Keys come before the state step, so a state they change takes effect in the same frame:
        // after Escape, DetectLongPress runs at once.
        if (desktopKeys) DesktopKeys();
        switch (eControllerState)
        {
            case EControllerState.MOVE: Move(); break;
            case EControllerState.SELECT: Select(); break;
            case EControllerState.NONE: DetectLongPress(); break;
            default: SetOverlay(false); break;
        }
    }

    void DesktopKeys()
    {
        if (app.hooks.textFieldFocused?.Invoke() ?? InputField.AnyFocused) return;
        if (Selected == null)
        {
            if (app.developerKeys && Input.GetKeyDown(KeyCode.B)) SpawnForTesting();
            return;
        }
        if (Input.GetKeyDown(KeyCode.R) || Input.GetMouseButtonDown(1)) OnRotateButton();
        else if (Input.GetKeyDown(KeyCode.Delete)) OnRemoveButton();
        else if (Input.GetKeyDown(KeyCode.Escape)) ClearSelection();
    }

    void Move()
    {
        SetOverlay(true);
        if (Input.GetMouseButton(0))
        {
            if (Selected == null)
            {
                eControllerState = EControllerState.NONE;
                app.hooks.setMapCameraControl?.Invoke(true);
                return;
            }
            // Camera control is off during the drag so that the pointer moves the building and not
            // the map; the release below gives it back.
            app.hooks.setMapCameraControl?.Invoke(false);
            cityGrid!.TraceGrid();
            if (contextMenu is { isHidden: false }) contextMenu.Hide();
            return;
        }
        cityGrid?.TraceGrid();
        app.hooks.setMapCameraControl?.Invoke(true);
        eControllerState = EControllerState.SELECT;
    }

    void Select()
    {
        SetOverlay(true);
        var selected = Selected;
        if (selected == null) return;
        // A new press on the selected building resumes the drag. A press anywhere else leaves the
        // selection and the menu as they are.
        if (Input.GetMouseButtonDown(0) && !IsPointerOverUIObject() && CheckForPlacedBuilding(ignoredLayer) == selected)
        {
            eControllerState = EControllerState.MOVE;
            return;
        }
        if (contextMenu == null) return;
        contextMenu.RepositionMenu(selected.transform.position);
        if (contextMenu.isHidden) contextMenu.Show(cityGrid!.IsOccupied(), selected.locked);
    }

    void DetectLongPress()
    {
        SetOverlay(false);
        var now = Time.time;
        if (Input.GetMouseButtonDown(0) && !IsPointerOverUIObject() && CheckForPlacedBuilding() != null)
        {
            startMousePos = Input.mousePosition;
            startedTime = now;
        }
        // The timer survives only while the button is down, off the UI, over a building and near
        // the start; on a screen 1080 high the slack is 5.4. Breaking any of these zeroes
        // startedTime, and only a new press starts it again. A press at 10.0 opens the menu in the
        // first frame after 10.6.
        if (Input.GetMouseButton(0) && !IsPointerOverUIObject() && startedTime > 0
            && CheckForPlacedBuilding() is { } b
            && Vector2.Distance(startMousePos, Input.mousePosition) < LongPressSlack * Input.screenHeight)
        {
            if (now - startedTime > LongPressSeconds) OpenMenu(b);
            return;
        }
        startMousePos = Input.mousePosition;
        startedTime = 0;
    }

    void SetOverlay(bool shown)
    {
        if (grid_overlay != null && grid_overlay.activeSelf != shown) grid_overlay.SetActive(shown);
    }

    public bool IsPointerOverUIObject() => EventSystem.current?.IsPointerOverGameObject() == true;

    public BuildingComponent? CheckForPlacedBuilding() => CheckForPlacedBuilding(buildingMask);

    public BuildingComponent? CheckForPlacedBuilding(int layer)
    {
        var caster = cityGrid?.caster;
        if (caster == null) return null;
        // A hit also fires the caster's onPointHit, so this is more than a query. The collider may
        // sit on a child, hence the search through its parents.
        var hit = caster.CastFromCameraByMask(layer);
        return hit.collider?.GetComponentInParent<BuildingComponent>();
    }

    public void OpenMenu(BuildingComponent bComp)
    {
        app.singleSelection = bComp.buildingData;
        cityGrid!.selectedObject = bComp;
        bComp.ShowOutline();
        app.inventoryScreen?.Hide();
        // The layer changes before the cells are re-tested, so that the building's own colliders
        // no longer block the cells it stands on, provided the grid's obstacleLayer leaves that
        // layer out.
        SwitchObjectLayer(bComp.sceneObject, IgnoreRaycastLayer);
        cityGrid.grid?.UpdateAroundObject(bComp.transform.position, RefreshSize);
        eControllerState = EControllerState.MOVE;
        contextMenu?.DisplayMenu(bComp.transform.position);
    }

    public void SpawnNewBuilding(BuildingType building)
    {
        Log.Debug("Spawn");
        var comp = cityGrid?.SpawnBuilding(building);
        if (comp == null) return;
        SwitchObjectLayer(comp.sceneObject, IgnoreRaycastLayer);
        // The type comes from app.singleSelection and not from the argument, so callers must set
        // it first, as SpawnForTesting does. The controller state is also left to the caller.
        comp.buildingData = app.singleSelection;
        cityGrid!.selectedObject = comp;
    }

    /// <summary>Developer key B: the first building the user may place, under the pointer.</summary>
    void SpawnForTesting()
    {
        var type = Array.Find(app.buildingObjData.buildingTypes, t => t is { model: not null, id.Length: > 0 } && (t.free || t.count > 0));
        if (type == null)
        {
            Log.Debug("Developer key B: no building to spawn");
            return;
        }
        app.singleSelection = type;
        SpawnNewBuilding(type);
        // Move runs later in this same frame; with no mouse button held it calls TraceGrid once
        // and passes on to SELECT.
        if (Selected != null) eControllerState = EControllerState.MOVE;
    }

    public void RotateObject(float angle) => cityGrid?.RotateObject(angle);

    /// <summary>The object, its children and theirs (three levels) go to the named layer.</summary>
    public static void SwitchObjectLayer(SceneObject go, string layer)
    {
        int l = LayerMask.NameToLayer(layer);
        // An unknown layer name gives -1, and the object then keeps its layers.
        if (l < 0) return;
        Set(go.transform, l, 3);
    }

    static void Set(Transform t, int layer, int depth)
    {
        t.sceneObject.layer = layer;
        // The depth counts the levels still to descend: starting at 3, the object and three
        // generations below it change, and anything deeper keeps its layer.
        if (depth == 0) return;
        for (int i = 0; i < t.childCount; i++) Set(t.GetChild(i), layer, depth - 1);
    }

    void OnPlaceButton()
    {
        if (Selected == null) return;
        // The wait screen must come up before PlaceObject, which can call OnPlaced at once when
        // the grid refuses the spot. Shown afterwards, it would cover the screen with nothing left
        // to hide it.
        app.ShowWaitScreen(0);
        PlaceObject(OnPlaced);
        contextMenu?.Hide();
        Play(app.audioCollection?.rotation_sfx);
    }

    void OnRotateButton()
    {
        var selected = Selected;
        if (selected == null) return;
        cityGrid!.RotateObject(90);
        // Turning can change which cells the building covers, so the menu is shown again with a
        // fresh IsOccupied answer.
        contextMenu?.Show(cityGrid.IsOccupied(), selected.locked);
    }

    void OnRemoveButton()
    {
        var selected = Selected;
        if (selected == null) return;
        if (selected.placed)
        {
            if (selected.locked) return;
            app.ShowWaitScreen(0);
            RemoveObject(OnRemoved);
            contextMenu?.Hide();
            Play(app.audioCollection?.rotation_sfx);
            return;
        }
        // A building that was not placed yet is unknown to the server, so it is destroyed here
        // without a call and the user returns to the choice of buildings.
        app.selectionScreen?.Show(null);
        contextMenu?.Hide();
        eControllerState = EControllerState.NONE;
        Destroy(selected.sceneObject);
        cityGrid!.selectedObject = null;
    }

    static void Play(AudioClip? clip) => AudioPlayer.core.PlaySound(clip);

    public void PlaceObject(Action<bool> callback)
    {
        // Leaving MOVE and SELECT stops dragging and menu updates during the request. The
        // selection itself stays, since TryPlaceBuilding and OnPlaced still need it.
        eControllerState = EControllerState.NONE;
        if (cityGrid == null || !cityGrid.PlaceBuilding())
        {
            callback(false);
            return;
        }
        Connected(ok =>
        {
            if (ok) TryPlaceBuilding(callback);
            else callback(false);
        });
    }

    /// <summary>The probe of the server address, then the DDP connection; false at the first that fails.</summary>
    void Connected(Action<bool> then)
    {
        ConnectionManager.core.CheckConnection(app.connectionUrl, 2, reachable =>
        {
            if (!reachable) then(false);
            else app.EstablishConnection(then);
        });
    }

    void TryPlaceBuilding(Action<bool> callback)
    {
        var selected = Selected;
        if (selected == null)
        {
            callback(false);
            return;
        }
        var id = app.singleSelection?.id ?? selected.buildingData?.id ?? "";
        var t = selected.transform;
        if (selected.placed)
        {
            ConnectionManager.core.CallMethod<bool>("updatedPlacedBuilding", _ => callback(false), v =>
            {
                SwitchObjectLayer(selected.sceneObject, BuildingLayer);
                selected.HideeOutline();
                cityGrid!.selectedObject = null;
                cityGrid.grid?.GenerateGrid(false);
                callback(v);
            }, selected.index, id, t.position, t.rotation);
            return;
        }
        ConnectionManager.core.CallMethod<int>("updateUserBuilding", _ => callback(false), n =>
        {
            // A negative answer is a refusal. The selection is then left set, so that OnPlaced can
            // find the new building and destroy it.
            if (n >= 0)
            {
                selected.placed = true;
                app.hooks.reCheckMapPercentageAward?.Invoke();
                SwitchObjectLayer(selected.sceneObject, BuildingLayer);
                // Comes after the layer switch, because the grid tests its cells against colliders
                // by layer.
                cityGrid!.grid?.GenerateGrid(false);
                selected.HideeOutline();
                // An answer of 5 gives index 4 and the name "building:4". Later update and remove
                // calls send this index to the server, and AddBuilding below runs once it is set.
                selected.index = n - 1;
                selected.placedPos = t.position;
                selected.placedRot = t.rotation;
                selected.sceneObject.name = "building:" + selected.index;
                cityGrid.AddBuilding(selected);
                cityGrid.selectedObject = null;
            }
            callback(n >= 0);
        }, id, t.position, t.rotation);
    }

    void OnPlaced(bool r)
    {
        var selected = Selected;
        if (r)
        {
            app.hooks.updatePercentage?.Invoke();
            Play(app.audioCollection?.rightPlacement_sfx);
            app.HideWaitScreen();
            app.selectionScreen?.Hide();
            app.navBar?.Back();
            return;
        }
        // The sound says it; the log says it for whoever reads a run afterwards.
        Log.Debug("Placement refused");
        // The selection can be gone by the time the answer arrives; then only the wait screen is
        // left to clear.
        if (selected == null)
        {
            app.HideWaitScreen();
            return;
        }
        selected.HideeOutline();
        if (selected.placed)
        {
            PutBack(selected);
            cityGrid!.HideTargetCubes();
            Deselect(restore: false);
            app.HideWaitScreen();
            Play(app.audioCollection?.wrongPlacement_sfx);
            return;
        }
        // A new building has no stored pose to return to, so it is dropped and the selection
        // screen opens again.
        Destroy(selected.sceneObject);
        eControllerState = EControllerState.NONE;
        cityGrid!.selectedObject = null;
        contextMenu?.Hide();
        app.HideWaitScreen();
        Play(app.audioCollection?.wrongPlacement_sfx);
        app.selectionScreen?.Show(null);
    }

    /// <summary>Back to the stored pose and layer; the cells around it are re-tested a moment later.</summary>
    void PutBack(BuildingComponent building)
    {
        // The callback works on the parameter and not on Selected, which Deselect may have cleared
        // before it runs. The layer is restored first, so the later re-test of the cells can find
        // the building again.
        building.ResetPosition(() =>
        {
            SwitchObjectLayer(building.sceneObject, BuildingLayer);
            RoutineRunner.Run(RefreshLater(building.placedPos));
        });
    }

    IEnumerable RefreshLater(Vector3 at)
    {
        yield return 0.2f;
        cityGrid?.grid?.UpdateAroundObject(at, RefreshSize);
    }

    public void RemoveObject(Action<bool> callback)
    {
        eControllerState = EControllerState.NONE;
        Connected(ok =>
        {
            // Read only after the connection check, since the selection may have changed
            // meanwhile. The server answer then uses this captured building, whose index must
            // match the one sent.
            var selected = Selected;
            if (!ok || selected == null)
            {
                callback(false);
                return;
            }
            ConnectionManager.core.CallMethod<object>("removePlacedBuilding", _ => callback(false), _ =>
            {
                cityGrid!.RemoveBuilding(selected.index);
                // The user's new list may have come before this answer, while the lengths differed.
                cityGrid.UpdateCityMap();
                Destroy(selected.sceneObject);
                cityGrid.selectedObject = null;
                cityGrid.HideTargetCubes();
                callback(true);
            }, selected.index);
        });
    }

    void OnRemoved(bool r)
    {
        if (r)
        {
            app.hooks.setMapCameraControl?.Invoke(true);
            Play(app.audioCollection?.rightPlacement_sfx);
            app.HideWaitScreen();
            app.selectionScreen?.Hide();
            app.navBar?.Back();
            app.hooks.updatePercentage?.Invoke();
            return;
        }
        // PutBack has to precede Deselect, which clears the selection. Apart from that, a refused
        // removal closes the selection screen and goes back just as a successful one does.
        if (Selected is { } selected) PutBack(selected);
        Deselect(restore: false);
        app.singleSelection = null;
        Play(app.audioCollection?.wrongPlacement_sfx);
        app.HideWaitScreen();
        app.selectionScreen?.Hide();
        app.navBar?.Back();
    }

    public void ClearSelection() => Deselect(restore: true);

    /// <summary>Without <paramref name="restore"/> the caller has put the stored building back already (a second reset would turn its extents again).</summary>
    void Deselect(bool restore)
    {
        var selected = Selected;
        if (selected == null) return;
        selected.HideeOutline();
        // An unplaced building exists only in the scene, so deselecting it discards it.
        if (!selected.placed) Destroy(selected.sceneObject);
        else if (restore) PutBack(selected);
        cityGrid!.selectedObject = null;
        eControllerState = EControllerState.NONE;
        contextMenu?.HideInstant();
        cityGrid.HideTargetCubes();
        SetOverlay(false);
    }

    public void UndoChanges()
    {
        var selected = Selected;
        if (selected == null) return;
        selected.ResetPosition();
        cityGrid!.selectedObject = null;
        cityGrid.HideTargetCubes();
        app.singleSelection = null;
        // Passing true also serializes the rebuilt grid; the other rebuilds in this class pass
        // false.
        cityGrid.grid?.GenerateGrid(true);
    }
}
