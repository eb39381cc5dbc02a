/*
 * Chains two screen steps through callbacks: the second screen's Show starts only once the first
 * one's Hide has called back. ScreenManager runs Execute at once on a switch, and Unexecute after
 * popping the command on the way back.
 */
using Mellowpop.Engine;

namespace Mellowpop.ScreenFlow;

public partial class ScreenManager
{
    /// <summary>One recorded switch: hide the screen left, then show the target; undo is the mirror.</summary>
    public class SwitchScreenCommand : IUICommand
    {
        public IScreen? prevScreen;
        public IScreen? toScreen;
        public ScreenManager manager;

        public SwitchScreenCommand(IScreen? toScreen, IScreen? prevScreen, ScreenManager manager)
        {
            this.toScreen = toScreen;
            this.prevScreen = prevScreen;
            this.manager = manager;
        }

        /// <summary>True while the hide-then-show is under way.</summary>
        public bool hasFinished { get; set; }

        public void Execute()
        {
            // Set before the calls below, because a screen without a transition may call back
            // before Hide or Show returns, and a later assignment would overwrite that false.
            hasFinished = true;
            if (prevScreen != null)
                prevScreen.Hide(() => toScreen?.Show(() => hasFinished = false));
            else
                toScreen?.Show(() =>
                {
                    Log.Debug("To Next Done");
                    hasFinished = false;
                });
        }

        public void Unexecute()
        {
            hasFinished = true;
            if (toScreen != null)
                toScreen.Hide(() => prevScreen?.Show(() => hasFinished = false));
            else
                prevScreen?.Show(() => hasFinished = false);
        }
    }
}
