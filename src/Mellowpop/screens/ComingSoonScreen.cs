using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Quorvel;

namespace Mellowpop.Screens;

/// <summary>
/// A section that is not in this version yet. Several states can share one screen (the city and
/// the gallery both open the gallery), so its text follows the state the app enters.
/// </summary>
public sealed class ComingSoonScreen : ScreenBase
{
    public Text? title, body;
    public (EScreenStates state, string title, string body)[] pages = [];

    protected override void Start() =>
        EventDispatcher.AddEventListener<AppStateEvent, App>(AppStateEvent.ON_STATE_CHANGE, OnStateChange);

    protected override void OnDestroy()
    {
        EventDispatcher.RemoveEventListener<AppStateEvent>(AppStateEvent.ON_STATE_CHANGE, OnStateChange);
        base.OnDestroy();
    }

    void OnStateChange(AppStateEvent e)
    {
        foreach (var page in pages)
        {
            if (page.state != e.CurrentState) continue;
            if (title != null) title.text = page.title;
            if (body != null) body.text = page.body;
            return;
        }
    }
}
