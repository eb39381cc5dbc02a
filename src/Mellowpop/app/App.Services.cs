using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>Logs out and logs in again with the stored user name (after it was changed in the settings).</summary>
    public void ResetApp()
    {
        if (navBar != null) navBar.ResetBar();
        else Log.Error("App: no nav bar to reset");
        ConnectionManager.core.CallMethod<object>(ServerMethods.logout, _ => { }, _ => Init());
    }

    /// <summary>Asks the nav bar to go to the home screen.</summary>
    public void ReturnToPrevious()
    {
        if (navBar != null) navBar.ToHome();
        else Log.Error("App: no nav bar to go home with");
    }

    void HideNavBarLoadingScreen()
    {
        if (navBar != null) navBar.HideLoadingScreen(null);
        else Log.Error("App: no nav bar to hide the loading screen of");
    }

    /// <summary>Shows the wait pop-up only if the caller is still busy after <paramref name="waitTime"/> seconds.</summary>
    public void ShowWaitScreen(float waitTime) =>
        waitScreenRoutine = RoutineRunner.StopAndRun(waitScreenRoutine, DisplayWaitScreen(waitTime));

    IEnumerable DisplayWaitScreen(float waitTime)
    {
        yield return waitTime;
        hooks.showWaitScreen?.Invoke();
    }

    public void HideWaitScreen()
    {
        RoutineRunner.Stop(waitScreenRoutine);
        waitScreenRoutine = null;
        hooks.hideWaitScreen?.Invoke();
    }

    /// <summary>Shows the block notification.</summary>
    public void DisplayNotification() => hooks.showBlockNotification?.Invoke();

    /// <summary>
    /// Renders the model camera once into an off-screen target the size of the screen and returns
    /// the camera's pixel rectangle as a new texture; null without a model camera.
    /// </summary>
    public Texture2D? CaptureScreenshot()
    {
        var camera = modelCamera;
        if (camera == null) return null;
        var target = new RenderTexture(Math.Max(1, Input.screenWidth), Math.Max(1, Input.screenHeight), 24, RenderTextureFormat.ARGB32);
        var previousActive = RenderTexture.active;
        var previousTarget = camera.targetTexture;
        try
        {
            camera.targetTexture = target;
            RenderTexture.active = target;
            camera.Render();
            var rect = camera.pixelRect;
            var shot = new Texture2D((int)MathF.Ceiling(rect.width), (int)MathF.Ceiling(rect.height), TextureFormat.ARGB32, false);
            shot.ReadPixels(rect, 0, 0);
            shot.Apply();
            return shot;
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            target.Release();
        }
    }
}
