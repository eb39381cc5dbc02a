using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

/// <summary>
/// Until the first login of a start succeeds, a failed attempt (the server does not answer, or a
/// new user cannot be made) shows why on the loading screen and is tried again after a growing
/// delay: a player is never left on a frozen loading screen.
/// </summary>
public sealed partial class App
{
    public const float FirstRetryDelay = 1f, LongestRetryDelay = 15f;
    /// <summary>An attempt that neither logs in nor fails within this many seconds counts as failed.</summary>
    public const float AttemptTimeout = 12f;

    public const string ServerAwayReason = "Server ne odgovara.";
    public const string LoginRefusedReason = "Prijava na server nije uspela.";
    /// <summary>The loading screen's line under the failure: "{0}" the reason, "{1}" the seconds left.</summary>
    public const string RetryInText = "{0} Novi pokušaj za {1} s.", RetryingText = "{0} Pokušavamo ponovo...";

    Routine? loginRetryRoutine;
    bool attemptFailed, loggedInOnce, failureShown;
    string failureReason = ServerAwayReason;

    void StartLoginRetries()
    {
        loggedInOnce = false;
        attemptFailed = false;
        loginRetryRoutine = RoutineRunner.StopAndRun(loginRetryRoutine, RetryLogin());
    }

    void LoginAttemptFailed(string reason)
    {
        if (loggedInOnce) return;
        failureReason = reason;
        attemptFailed = true;
    }

    void LoginAttemptSucceeded()
    {
        loggedInOnce = true;
        RoutineRunner.Stop(loginRetryRoutine);
        loginRetryRoutine = null;
        if (failureShown) hooks.showLoadingScreenText?.Invoke(false);
        failureShown = false;
    }

    IEnumerable RetryLogin()
    {
        float delay = FirstRetryDelay;
        while (!loggedInOnce)
        {
            float waited = 0;
            while (!attemptFailed && waited < AttemptTimeout)
            {
                yield return null;
                waited += Time.deltaTime;
            }
            if (loggedInOnce) yield break;
            if (!attemptFailed) failureReason = ServerAwayReason;
            attemptFailed = false;
            failureShown = true;
            hooks.showLoadingScreenText?.Invoke(true);
            for (int left = (int)delay; left > 0; left--)
            {
                hooks.setLoadingFailureReason?.Invoke(string.Format(RetryInText, failureReason, left));
                yield return 1f;
            }
            hooks.setLoadingFailureReason?.Invoke(string.Format(RetryingText, failureReason));
            Log.Debug($"Login retry after {delay:0} s");
            delay = Math.Min(delay * 2, LongestRetryDelay);
            ConnectionManager.core.Connect(connectionUrl, connectionHandler ??= OnConnection);
        }
    }
}
