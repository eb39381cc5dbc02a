using Mellowpop.Content;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop;

/// <summary>Connects the application root to the map camera, the live map's still and the AR hints of the main scene.</summary>
public static class MapCameraWiring
{
    public static void Wire(App app, MainScene.Parts parts)
    {
        var city = parts.city;
        var control = city.camera.sceneObject.AddComponent<CameraControll>();
        control.mainCamera = city.camera;
        control.cameraTransform = city.camera.transform;
        control.minPos = Content.City.CityCameraRig.minPos;
        control.maxPos = Content.City.CityCameraRig.maxPos;
        app.model3dCameraControll = control;
        var feed = city.camera.sceneObject.AddComponent<ArCameraFeed>();
        feed.view = city.camera;
        app.arCameraFeed = feed;
        app.modelCamera ??= city.camera;
        app.citymap = city.city;
        app.cityMap = city.printedMap;

        var home = (HomeScreen)parts.uiScreens[0];
        var map = MapToggleScene.Build(parts.canvas, home.rectTransform!, parts.popUps);
        home.arScreen = map.arScreen;
        app.cameraFeed = map.still;
        app.arWarrningTutNotification = map.arWarning;
        app.arTutNotification = map.arTutorial;

        var hooks = app.hooks;
        hooks.setMapCameraControl = on => control.isEnabled = on;
        // The callers that switch the map off all put a 2D screen over it: they get the still.
        hooks.mapCameraActivation = active => app.MapCameraActivation(active, !active);
        hooks.hideArTutNotificationInstant = () => map.arTutorial.HideInstant();
    }
}
