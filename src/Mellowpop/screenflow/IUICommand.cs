namespace Mellowpop.ScreenFlow;

/// <summary>An undoable step of the screen flow (a switch, the quit-on-back guard).</summary>
public interface IUICommand
{
    void Execute();
    void Unexecute();
    bool hasFinished { get; set; }
}
