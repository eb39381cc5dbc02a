using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// What the application root asks of the screens, pop-ups and the map, which other parts supply:
/// each is set when its part is wired into the scene and left null until then, so the root's
/// sequences run in full with whatever exists. A part that is built becomes a reference of the
/// root instead (the navigation bar, the ribbon, the sounds), checked at start-up.
/// </summary>
public sealed class AppHooks
{
    // Loading screen
    /// <summary>Fill of the loading bar: 0 when logging in starts, 1 after a successful login.</summary>
    public Action<float>? setLoadingBar;
    /// <summary>Shows or hides the text that says the login failed.</summary>
    public Action<bool>? showLoadingScreenText;
    /// <summary>The short line under the failure text: why, and when the next attempt comes.</summary>
    public Action<string>? setLoadingFailureReason;

    // Pop-ups
    public Action? showWaitScreen;
    public Action? hideWaitScreen;
    public Action? showNoConnectionScreen;
    public Action? hideNoConnectionScreen;
    public Action? showBlockNotification;
    /// <summary>Hides the AR tutorial notification at once, without animation.</summary>
    public Action? hideArTutNotificationInstant;
    /// <summary>Hides the exchange screen's info panel at once, when it has one (the selection pop-up goes over it).</summary>
    public Action? hideTransferInfoPanel;
    /// <summary>Escape in a section with panels of its own: true when the section closed one, so the bar does not go back.</summary>
    public Func<bool>? closeSectionPanel;
    /// <summary>Refreshes the inventory pop-up from the catalogue counts.</summary>
    public Action? updateInventoryData;

    // Map
    /// <summary>Turns the 3D map camera's touch control on or off.</summary>
    public Action<bool>? setMapCameraControl;
    /// <summary>Clears the map placement controller's building selection.</summary>
    public Action? clearMapSelection;
    /// <summary>Fills the city map from the user's placed buildings.</summary>
    public Action? populateMap;
    /// <summary>Rebuilds the city after the user's document changed.</summary>
    public Action? updateCity;
    /// <summary>Switches the map camera on (true) without a screenshot.</summary>
    public Action<bool>? mapCameraActivation;
    public Action? updatePercentage;
    public Action? reCheckMapPercentageAward;

    // Sound and codes
    public Action? startAmbientSound;

    /// <summary>True while a text field has the keyboard focus (typed letters are not shortcuts then); by default any input field's focus.</summary>
    public Func<bool>? textFieldFocused;
}
