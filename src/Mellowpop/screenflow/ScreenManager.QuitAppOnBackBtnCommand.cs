/*
 * Uses the undo step as a quit confirmation: the first Unexecute sets alreadyTapped and starts
 * Rearm, and an Unexecute while the flag is still set quits.
 */
using Core.Patterns.Threading;
using System.Collections;
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

public partial class ScreenManager
{
    /// <summary>Back pressed twice within 3 seconds quits the app.</summary>
    public class QuitAppOnBackBtnCommand : IUICommand
    {
        /// <summary>
        /// Static, so the flag is shared by all instances and outlives a popped command.
        /// </summary>
        public static bool alreadyTapped;
        public ScreenManager manager;
        public Routine? routine;

        public QuitAppOnBackBtnCommand(ScreenManager manager) => this.manager = manager;

        public bool hasFinished { get; set; }

        public void Execute()
        {
            hasFinished = false;
            Application.Quit();
        }

        public void Unexecute()
        {
            hasFinished = false;
            RoutineRunner.Stop(routine);
            if (alreadyTapped)
            {
                Application.Quit();
                return;
            }
            alreadyTapped = true;
            routine = RoutineRunner.Run(Rearm());
        }

        IEnumerable Rearm()
        {
            yield return 3f;
            alreadyTapped = false;
            // ReturnToPreviousScreen pops the command it undoes, so a fresh one is pushed.
            manager.commandBuffer.Push(new QuitAppOnBackBtnCommand(manager));
        }
    }
}
