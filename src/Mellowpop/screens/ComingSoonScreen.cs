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
    public Image? icon;
    public (EScreenStates state, string title, string body, Sprite? icon)[] pages = [];
    /// <summary>
    /// Stands in for the mini-game, which the bar leaves to end itself: going back (the exit
    /// button, Escape, the game button again) ends it at once.
    /// </summary>
    public bool endsOnBack;
    public Button? exit_button;

    protected override void Start()
    {
        EventDispatcher.AddEventListener<AppStateEvent, App>(AppStateEvent.ON_STATE_CHANGE, OnStateChange);
        EventDispatcher.AddEventListener<NavBarEvent, NavBarScreen>(NavBarEvent.ON_BACK, OnNavBarBack);
        exit_button?.onClick.AddListener(() => App.core.navBar?.Back());
    }

    protected override void OnDestroy()
    {
        EventDispatcher.RemoveEventListener<AppStateEvent>(AppStateEvent.ON_STATE_CHANGE, OnStateChange);
        EventDispatcher.RemoveEventListener<NavBarEvent>(NavBarEvent.ON_BACK, OnNavBarBack);
        base.OnDestroy();
    }

    void OnNavBarBack(NavBarEvent e)
    {
        var app = App.core;
        if (!endsOnBack || app.screenStates != EScreenStates.MINIGAME) return;
        app.screenStates = EScreenStates.HOME;
        e.Target.Back();
    }

    void OnStateChange(AppStateEvent e)
    {
        foreach (var page in pages)
        {
            if (page.state != e.CurrentState) continue;
            if (title != null) title.text = page.title;
            if (body != null) body.text = page.body;
            if (icon != null && page.icon != null) icon.sprite = page.icon;
            return;
        }
    }
}
