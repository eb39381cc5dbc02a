using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// The first-run tutorial: a chain of step pop-ups shown once per phone. Closing a step shows the
/// next one after that step's own delay; closing the last hides the tutorial half a second later.
/// </summary>
public class TutorialPopUp : BasePopUp
{
    public List<TutorialStep> tutorialSteps = new();
    public TutorialStep? currentPopup;
    public TutorialStep? previousPopup;
    /// <summary>Index of the next step to show.</summary>
    public int index;
    /// <summary>Raised when the last step has closed.</summary>
    public Action? onTutorialEnd;
    public Routine? routine;
    /// <summary>The pending final hide.</summary>
    public Routine? delay;

    // One delegate instance, so that it can be taken off a step's onClose again.
    Action? displayNext;
    Action DisplayNext => displayNext ??= DisplayNextPopUp;

    protected override void Start()
    {
        // The step a show is already bringing in is left alone.
        foreach (var step in tutorialSteps)
            if (step != null && step != currentPopup) step.HideInstant();
    }

    protected override void OnDestroy()
    {
        RoutineRunner.Stop(routine);
        RoutineRunner.Stop(delay);
        base.OnDestroy();
    }

    public override void Show(string? msg = null)
    {
        base.Show(msg);
        RoutineRunner.Stop(delay);
        delay = null;
        index = 0;
        DisplayNextPopUp();
        TutorialMap.Freeze();
    }

    void DisplayNextPopUp()
    {
        if (index >= tutorialSteps.Count)
        {
            onTutorialEnd?.Invoke();
            foreach (var step in tutorialSteps) step?.PopupHide(null);
            delay = RoutineRunner.StopAndRun(delay, HideAfter(0.5f));
            return;
        }
        var next = tutorialSteps[index];
        index++;
        currentPopup = next;
        routine = RoutineRunner.StopAndRun(routine, ShowStep(next));
        if (previousPopup != null) previousPopup.onClose -= DisplayNext;
        previousPopup = next;
    }

    IEnumerable ShowStep(TutorialStep step)
    {
        if (step.delay > 0) yield return step.delay;
        // Finished routines go back to the pool: a kept handle must not stop the next user.
        routine = null;
        step.Show();
        step.onClose += DisplayNext;
    }

    IEnumerable HideAfter(float seconds)
    {
        yield return seconds;
        delay = null;
        Hide();
    }
}
