using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// The main scene's start-up displays and the shared pop-ups, for the application root: the
/// loading overlay (shown until the login has finished), its progress bar and failure text, the
/// wait pop-up and the no-connection pop-up.
/// </summary>
public class StartupScreens : Component
{
    public static StartupScreens? instance { get; private set; }

    public ScreenManager? screenManager;
    public ScreenBase? homeScreen;
    public LoadingScreen? loadingScreen;
    /// <summary>The full-screen loading overlay (the navigation bar's loading screen).</summary>
    public TweenComponent? loadingOverlay;
    /// <summary>Fill 0 while logging in, 1 once logged in.</summary>
    public Image? loadingBar;
    /// <summary>Shown only when the login failed.</summary>
    public Text? loadingScreenText;
    /// <summary>The line under the failure text: why it failed and when it is tried again.</summary>
    public Text? loadingFailureDetail;
    public WaitScreenPopUp? waitScreen;
    public BasePopUp? noConnectionScreen;

    /// <summary>Raised once the loading overlay has been asked to hide after a successful login.</summary>
    public event Action? LoginCompleted;
    /// <summary>Raised when a failed login has put up the failure text.</summary>
    public event Action? LoginFailed;

    Routine? waitScreenRoutine;

    protected override void Awake()
    {
        instance = this;
        if (loadingScreenText) loadingScreenText!.sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        RoutineRunner.Stop(waitScreenRoutine);
        if (instance == this) instance = null;
    }

    public bool isLoadingShown => loadingOverlay != null && loadingOverlay.isShown;

    public void ShowLoadingScreen(Action? callback = null) => loadingOverlay?.Show(callback);

    public void HideLoadingScreen(Action? callback = null) => loadingOverlay?.Hide(callback);

    public void SetLoadingFailureReason(string reason)
    {
        if (loadingFailureDetail) loadingFailureDetail!.text = reason;
    }

    public void SetLoadingProgress(float fill)
    {
        if (loadingBar) loadingBar!.fillAmount = Math.Clamp(fill, 0f, 1f);
    }

    /// <summary>Logging in (again): the overlay at once, an empty bar, no failure text.</summary>
    public void BeginLogin()
    {
        SetLoadingProgress(0);
        if (loadingScreenText) loadingScreenText!.sceneObject.SetActive(false);
        loadingOverlay?.ShowInstant();
    }

    /// <summary>
    /// The login-finished handler's display part: on success a full bar and the overlay hidden;
    /// on failure the overlay stays and shows the failure text.
    /// </summary>
    public void OnLoginFinished(bool success)
    {
        if (!success)
        {
            if (loadingScreenText) loadingScreenText!.sceneObject.SetActive(true);
            LoginFailed?.Invoke();
            return;
        }
        if (loadingScreenText) loadingScreenText!.sceneObject.SetActive(false);
        SetLoadingProgress(1);
        HideLoadingScreen();
        LoginCompleted?.Invoke();
    }

    /// <summary>Shows the wait pop-up if the caller is still busy after <paramref name="waitTime"/> seconds.</summary>
    public void ShowWaitScreen(float waitTime)
    {
        waitScreenRoutine = RoutineRunner.StopAndRun(waitScreenRoutine, DisplayWaitScreen(waitTime));
    }

    public void HideWaitScreen()
    {
        RoutineRunner.Stop(waitScreenRoutine);
        waitScreenRoutine = null;
        waitScreen?.Hide();
    }

    IEnumerable DisplayWaitScreen(float waitTime)
    {
        yield return waitTime > 0 ? waitTime : null;
        waitScreen?.Show(null);
    }

    /// <summary>Connected hides the no-connection pop-up; not connected shows it.</summary>
    public void SetConnected(bool connected)
    {
        if (noConnectionScreen == null) return;
        if (connected) noConnectionScreen.Hide();
        else noConnectionScreen.Show(null);
    }
}
