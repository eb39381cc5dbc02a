using Quorvel;

namespace Mellowpop;

/// <summary>Dispatched on every set of <see cref="App.screenStates"/>, with the previous and the new state.</summary>
public sealed class AppStateEvent : Event<App>
{
    public const string ON_STATE_CHANGE = "App state change";

    readonly EScreenStates prevState;
    readonly EScreenStates currentState;

    public AppStateEvent(App target, EScreenStates prevState, EScreenStates currentState) : base(ON_STATE_CHANGE, target)
    {
        this.prevState = prevState;
        this.currentState = currentState;
    }

    public EScreenStates PrevState => prevState;
    public EScreenStates CurrentState => currentState;
}
