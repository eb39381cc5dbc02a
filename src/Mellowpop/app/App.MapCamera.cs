using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;

namespace Mellowpop;

/// <summary>The live 3D map and its still: which one shows, and the touch control of the map camera.</summary>
public sealed partial class App
{
    /// <summary>Seconds between the still appearing and the 3D content being switched.</summary>
    public const float MapSwitchDelay = 0.1f;

    public CameraControll? model3dCameraControll;
    /// <summary>The camera's picture behind the map in the AR view.</summary>
    public ArCameraFeed? arCameraFeed;
    /// <summary>The printed-map model: its groups and slots.</summary>
    public SceneObject? cityMap;
    /// <summary>The 3D city that holds the placed buildings.</summary>
    public SceneObject? citymap;
    /// <summary>Shows the still of the map while a 2D screen covers it.</summary>
    public RawImage? cameraFeed;
    public Routine? cameraStreamRoutine;
    public BasePopUp? arTutNotification, arWarrningTutNotification;

    /// <summary>
    /// Shows the live map (true) or replaces it by a still (false); with <paramref name="displayScreenShot"/>
    /// false the still goes again after <see cref="MapSwitchDelay"/>. A later call replaces an earlier one.
    /// </summary>
    public void MapCameraActivation(bool active, bool displayScreenShot)
    {
        if (model3dCameraControll != null) model3dCameraControll.isEnabled = active;
        cameraStreamRoutine = RoutineRunner.StopAndRunAsap(cameraStreamRoutine, SwitchMap(active, displayScreenShot));
    }

    IEnumerable SwitchMap(bool active, bool displayScreenShot)
    {
        if (!active && cameraFeed != null)
        {
            cameraFeed.enabled = true;
            ToggleMap(true);
            var still = CaptureScreenshot();
            if (cameraFeed.texture is Texture2D old && old != still) old.ReleaseGpu();
            cameraFeed.texture = still;
            SwitchMapToAr(false);
        }
        yield return MapSwitchDelay;
        SwitchMapToAr(false);
        ToggleMap(active);
        if (cameraFeed != null) cameraFeed.enabled = displayScreenShot;
        cityMap?.SetActive(active);
    }

    /// <summary>Shows (false) or hides (true) every renderer of the printed-map model and the collider beside it.</summary>
    public void SwitchMapToAr(bool value)
    {
        if (cityMap == null) return;
        cityMap.SetActive(true);
        foreach (var r in cityMap.GetComponentsInChildren<Renderer>(true))
        {
            var collider = r.sceneObject.GetComponent<Collider>();
            if (collider != null) collider.enabled = !value;
            r.enabled = !value;
        }
    }

    /// <summary>Activates or deactivates the 3D city with the placed buildings.</summary>
    public static void ToggleMap(bool active) => live?.citymap?.SetActive(active);

    /// <summary>The registered root, or null: the screen manager initialises its screens before the root wakes, and they must not create one.</summary>
    internal static App? live => _core is { IsDestroyed: false } app ? app : null;
}
