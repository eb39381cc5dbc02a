/*
 * Drives the navigation bar of the main scene with clicks and keys, then reads the result from the
 * app's screen state, the current screen, the highlighted button and the recorded back events. A
 * stored flag per section tells whether its tutorial has been seen, so tests that want the section
 * on the first press set that flag to 1 beforehand. Screen changes take time, which is why the
 * host is stepped between a press and the checks. The two section theories share one table of rows
 * and one three-press sequence, Run.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;

namespace Mellowpop.Tests.Screens.Nav;

/// <summary>The five section buttons: tutorial on the first press, the section on the second, back on the third.</summary>
public sealed class NavBarSectionTests : MainSceneFixture
{
    /// <summary>
    /// A row holds the button's field name, its digit key, the stored tutorial flag, the tutorial
    /// chapter, the state and the screen. Two rows end on GaleryScreen, so there the state is what
    /// tells the sections apart. Chapters do not follow the digits: gallery is key 4 but chapter 0.
    /// </summary>
    public static TheoryData<string, KeyCode, string, int, EScreenStates, string> Sections => new()
    {
        { "grad_button", KeyCode.Alpha1, StorageKeys.Grad, 1, EScreenStates.BUILDING, "GaleryScreen" },
        { "redeem_button", KeyCode.Alpha2, StorageKeys.NoviKod, 2, EScreenStates.REDEEM, "RedeemScreen" },
        { "exchange_button", KeyCode.Alpha3, StorageKeys.Razmena, 3, EScreenStates.TRANSFER, "TransferScreen" },
        { "gallery_button", KeyCode.Alpha4, StorageKeys.Galerija, 0, EScreenStates.GALLERY, "GaleryScreen" },
        { "game_button", KeyCode.Alpha5, StorageKeys.Game, 4, EScreenStates.MINIGAME, "GameScreen" },
    };

    /// <summary>
    /// The rows carry field names because theory data is built before any scene exists. Renaming a
    /// button field on the bar compiles but makes GetField return null, which fails here.
    /// </summary>
    Button ButtonNamed(string field) => (Button)typeof(Mellowpop.Screens.NavBarScreen).GetField(field)!.GetValue(bar)!;

    [Theory]
    [MemberData(nameof(Sections))]
    public void Clicks_open_the_tutorial_then_the_section_then_go_back(string field, KeyCode _, string key, int chapter, EScreenStates state, string screen) =>
        Run(() => Click(ButtonNamed(field)), field, key, chapter, state, screen);

    [Theory]
    [MemberData(nameof(Sections))]
    public void Number_keys_press_the_same_buttons(string field, KeyCode digit, string key, int chapter, EScreenStates state, string screen) =>
        Run(() => Key(digit), field, key, chapter, state, screen);

    void Run(Action press, string field, string key, int chapter, EScreenStates state, string screen)
    {
        press();
        // The first press stores the flag and shows the chapter but must leave the state at HOME.
        Assert.Equal([chapter], tutorial.chapters);
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        Assert.Equal(EScreenStates.HOME, app.screenStates);
        Assert.Equal("HomeScreen", CurrentScreen);

        press();
        host.StepSeconds(1);
        Assert.Equal(state, app.screenStates);
        Assert.Equal(screen, CurrentScreen);
        var button = ButtonNamed(field).rectTransform!;
        Assert.Same(button, bar.previous);
        AssertPainted(button, on: true);
        // Still one chapter after the second press: the stored flag kept the tutorial from opening
        // again.
        Assert.Single(tutorial.chapters);

        // The code screen puts the keyboard in its field, where a digit is part of the code.
        if (InputField.AnyFocused) Key(KeyCode.Escape);
        press();
        host.StepSeconds(1);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.Null(bar.previous);
        AssertPainted(button, on: false);
        // The game decides: back on its character choice leaves it, and the game then goes back itself.
        Assert.Equal(state == EScreenStates.MINIGAME ? ["NavBar back", "NavBar back"] : ["NavBar back"], backs);
    }

    /// <summary>
    /// The button's index in navButtons also selects its sprite, so navButtons, navSpritesOn and
    /// navSpritesOff must keep the same order. A button missing from navButtons gives index -1 and
    /// the lookup throws. Icon and label are expected to share one colour.
    /// </summary>
    void AssertPainted(RectTransform button, bool on)
    {
        int i = Array.IndexOf(bar.navButtons, button);
        var icon = button.Find("Icon")!.sceneObject.GetComponent<Image>()!;
        Assert.Same((on ? bar.navSpritesOn : bar.navSpritesOff)[i], icon.sprite);
        var color = on ? app.color_blue : bar.defaultColor;
        Assert.Equal(color, icon.color);
        Assert.Equal(color, button.Find("Label")!.sceneObject.GetComponent<Text>()!.color);
    }

    [Fact]
    public void Back_in_the_mini_game_only_dispatches_the_event_and_the_strips_follow_the_state()
    {
        // With the tutorial marked as seen, the first click opens the game.
        PlayerPrefs.SetInt(StorageKeys.Game, 1);
        float h = bar.rectTransform!.rect.height;
        // Visible strips are centred 50 inside the edges, so a bar 1000 high puts them at 450 and
        // -450. The last argument compares to one decimal place.
        Assert.Equal(h / 2 - 50, bar.top_menu!.localPosition.Y, 1);
        Assert.Equal(-h / 2 + 50, bar.bottom_menu!.localPosition.Y, 1);

        Click(bar.game_button!);
        host.StepSeconds(0.5f);
        Assert.False(bar.isTopMenuVisible);
        Assert.False(bar.isBottomMenuVisible);
        // Hidden strips move past the edge by their own height: with a bar 1000 high and a strip
        // of 100, the top one rests at 600.
        Assert.Equal(h / 2 + bar.top_menu.sizeDelta.Y, bar.top_menu.localPosition.Y, 1);
        Assert.Equal(-h / 2 - bar.bottom_menu.sizeDelta.Y, bar.bottom_menu.localPosition.Y, 1);
        Assert.False(bar.top_shadow!.sceneObject.activeSelf);

        // In play, back only asks the game, which pauses with its question.
        var game = bar.parentManager!.screenRoute["GameScreen"].GetComponent<global::MiniGame.GameController>()!;
        // The character choice has to be left first, because back means something different there:
        // it leaves the game instead of pausing it.
        Click(game.selectCharacterDialogue!.continueButton!);
        host.StepSeconds(0.7f);
        bar.Back();
        host.StepSeconds(0.5f);
        Assert.True(game.isPaused);
        // One event and an unchanged state show that the bar reported the press and left the
        // decision to the game.
        Assert.Equal(["NavBar back"], backs);
        Assert.Equal(EScreenStates.MINIGAME, app.screenStates);
        Assert.Equal("GameScreen", CurrentScreen);
        Assert.False(bar.isTopMenuVisible);

        // The game ends itself by setting the home state: the strips come back.
        app.screenStates = EScreenStates.HOME;
        host.StepSeconds(0.5f);
        Assert.True(bar.isTopMenuVisible && bar.isBottomMenuVisible);
        Assert.Equal(h / 2 - 50, bar.top_menu.localPosition.Y, 1);
        Assert.Equal(-h / 2 + 50, bar.bottom_menu.localPosition.Y, 1);
        Assert.True(bar.bottom_shadow!.sceneObject.activeSelf);
    }

    [Fact]
    public void While_a_field_has_focus_keys_type_into_it_and_Escape_first_leaves_it()
    {
        PlayerPrefs.SetInt(StorageKeys.NoviKod, 1);
        Click(bar.redeem_button!);
        host.StepSeconds(1);
        // Opening the section puts the focus in the code field by itself; the test never clicks
        // it.
        var field = Mellowpop.Engine.UI.InputField.focused;
        Assert.NotNull(field);
        Assert.Equal("codeInputField", field!.name);

        input.Type("12");
        // Without focus these keys would press the first section button and ask for the selection
        // pop-up. StartsWith leaves open whether the two key presses add characters after the
        // typed 12.
        Key(KeyCode.Alpha1);
        Key(KeyCode.Space);
        Assert.Equal(EScreenStates.REDEEM, app.screenStates);
        Assert.StartsWith("12", field.text);

        // Two presses are needed: the first gives up the focus and keeps the section, the second
        // goes back.
        Key(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.Equal(EScreenStates.REDEEM, app.screenStates);
        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Space_opens_the_selection_pop_up_only_with_developer_keys(bool developer, bool opens)
    {
        // The pop-up is made here and handed to the app, so isShown can change through this key
        // press alone.
        var popUp = new SceneObject("selectionScreen").AddComponent<Mellowpop.ScreenFlow.BasePopUp>();
        app.selectionScreen = popUp;
        app.developerKeys = developer;
        host.Step();
        Key(KeyCode.Space);
        Assert.Equal(opens, popUp.isShown);
    }

    [Fact]
    public void Escape_closes_the_top_most_pop_up_first_then_goes_back()
    {
        PlayerPrefs.SetInt(StorageKeys.Razmena, 1);
        Click(bar.exchange_button!);
        host.StepSeconds(1);
        // The tutorial is shown after the section has opened its wallet, so three layers are
        // stacked. Each Escape below removes one: tutorial, wallet, then the section itself.
        tutorial.Show(null);
        host.Step();

        Key(KeyCode.Escape);
        Assert.False(tutorial.isShown);
        Assert.Equal(EScreenStates.TRANSFER, app.screenStates);

        // The exchange section opens the wallet to choose from.
        Assert.True(app.inventoryScreen!.isShown);
        Key(KeyCode.Escape);
        Assert.False(app.inventoryScreen.isShown);
        Assert.Equal(EScreenStates.TRANSFER, app.screenStates);

        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
        Assert.Equal("HomeScreen", CurrentScreen);
    }
}
