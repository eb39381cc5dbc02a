/*
 * Sends codes through the code section to the running campaign server and checks the slots, the
 * ribbon, the locked controls and the move to the gallery. Each test calls OpenRedeem first, which
 * fills the screen field that Send and Filled rely on. Codes are prepared in the server's own
 * database, either by the fixture or by the two helpers at the end, so that the server gives a
 * genuine answer for each case.
 */
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Server;

namespace Mellowpop.Tests.Screens.Nav;

/// <summary>Typing a code in the code section against the real server.</summary>
public sealed class RedeemScreenTests : MainSceneFixture
{
    // Catalogue indexes 7, 8 and 9 of the shipped campaign.
    static readonly string[] Three = ["4fuB6sJxuvJ2jrZJj", "jA7HzNQYZS56LGCbj", "pWDDLj5sxf5qYwtwv"];

    /// <summary>
    /// Stays null until OpenRedeem has run.
    /// </summary>
    RedeemScreen screen = null!;

    /// <summary>
    /// Marks the tutorial as seen so that one click reaches the section, then confirms the prompt
    /// is on the ribbon. Send depends on that starting text.
    /// </summary>
    void OpenRedeem()
    {
        PlayerPrefs.SetInt(StorageKeys.NoviKod, 1);
        Click(bar.redeem_button!);
        host.StepSeconds(1);
        screen = bar.parentManager!.screenRoute["RedeemScreen"].GetComponent<RedeemScreen>()!;
        Assert.Equal(RedeemScreen.PromptText, app.ribbon!.text!.text);
        Assert.Equal(EAppState.REDEEM, app.appState);
    }

    /// <summary>
    /// Types the code, clicks send and waits for either outcome: a running completeRoutine means
    /// accepted, the invalid text on the ribbon means refused. The ribbon must not show the invalid
    /// text beforehand, or the wait would end before the answer came.
    /// </summary>
    async Task Send(string code)
    {
        Click(screen.codeInputField!);
        input.Type(code);
        host.Step();
        Click(screen.send_btn!);
        // Checked before the wait, because a refusal unlocks both controls again.
        Assert.False(screen.send_btn!.interactable);
        Assert.False(screen.codeInputField!.interactable);
        await StepUntil(() => screen.completeRoutine != null || app.ribbon!.text!.text == RedeemScreen.InvalidText, "the answer");
    }

    /// <summary>
    /// One flag per slot in display order; the screen has five, so a code for three buildings gives
    /// three true and two false.
    /// </summary>
    bool[] Filled() => screen.newImageIcons.Select(s => s.isFilled).ToArray();

    [Fact]
    public async Task A_valid_code_shows_its_buildings_plays_the_sound_and_opens_the_gallery_a_second_later()
    {
        OpenRedeem();
        await Send(GenerateCode(Three));
        Assert.Equal([true, true, true, false, false], Filled());
        var types = app.buildingObjData.buildingTypes;
        Assert.Equal([types[7].icon, types[8].icon, types[9].icon], screen.newImageIcons.Take(3).Select(s => s.itemIcon!.sprite));
        // One more step is taken before the started voices are read from the headless device.
        host.Step();
        var played = ((HeadlessAudioDevice)AudioDevice.current).startedVoices;
        Assert.Single(played, v => v.clip == app.audioCollection!.sentSuccess_sfx);
        Assert.False(screen.send_btn!.interactable);
        Assert.Equal(RedeemScreen.AcceptedText, app.ribbon!.text!.text);
        Assert.Equal(app.color_blue, app.ribbon.image!.color);

        // Short of the full second, the screen must still be there; the rest of the delay is left
        // to the wait below.
        host.StepSeconds(0.8f);
        Assert.Equal(EScreenStates.REDEEM, app.screenStates);
        await StepUntil(() => app.screenStates == EScreenStates.GALLERY, "the gallery");
        host.StepSeconds(1);
        Assert.Equal("GaleryScreen", CurrentScreen);
        Assert.Equal(RedeemScreen.DoneText, app.ribbon!.text!.text);
        Assert.Same(bar.gallery_button!.rectTransform, bar.previous);
        // Leaving the screen unlocked it again; the next visit starts empty.
        Assert.True(screen.send_btn.interactable);
        Assert.Equal("", screen.codeInputField!.text);
        // The wallet is waited for separately, as its update from the server need not arrive
        // together with the gallery.
        await StepUntil(() => app.GetuserWalletItems().Any(w => w._id == Three[0]), "the wallet");
    }

    /// <summary>
    /// Rows hold functions and not codes because two of them write to the database of the running
    /// server, which belongs to the test instance. The function is called inside the test, once
    /// that instance exists.
    /// </summary>
    public static TheoryData<string, Func<RedeemScreenTests, string>> Refused => new()
    {
        { "a wrong code", _ => "NEPOSTOJI42" },
        { "an empty code", _ => "" },
        { "a used code", t => t.UsedCode() },
        { "an empty answer", t => t.CodeOfUnknownBuildings() },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_refused_code_says_so_and_empties_and_unlocks_the_field(string _, Func<RedeemScreenTests, string> code)
    {
        OpenRedeem();
        await Send(code(this));
        Assert.Equal(RedeemScreen.InvalidText, app.ribbon!.text!.text);
        Assert.Equal(app.color_red, app.ribbon.image!.color);
        Assert.Equal("", screen.codeInputField!.text);
        Assert.True(screen.codeInputField.interactable && screen.send_btn!.interactable);
        Assert.All(Filled(), Assert.False);
        // Longer than the one second after which an accepted code opens the gallery, so a wrongly
        // scheduled move would be caught.
        host.StepSeconds(1.5f);
        Assert.Equal(EScreenStates.REDEEM, app.screenStates);
    }

    [Fact]
    public async Task Ids_outside_the_local_table_leave_their_slot_empty_and_the_others_show()
    {
        OpenRedeem();
        var types = app.buildingObjData.buildingTypes;
        // A local table that ends before index 8: the server's 8 and 9 are unknown here.
        app.buildingObjData.buildingTypes = types.Take(8).ToArray();
        await Send(GenerateCode(Three));
        // Take(8) keeps indexes 0 to 7, so index 7 fills the first slot while 8 and 9 leave theirs
        // empty. The code still counts as accepted and the gallery opens.
        Assert.Equal([true, false, false, false, false], Filled());
        await StepUntil(() => app.screenStates == EScreenStates.GALLERY, "the gallery");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_code_typed_or_pasted_into_the_focused_field_is_sent_with_Enter(bool paste)
    {
        OpenRedeem();
        Assert.True(screen.codeInputField!.isFocused);
        var code = GenerateCode(Three[..1]);
        if (paste)
        {
            // The paste takes the real route: clipboard first, then V while Control is held down.
            Mellowpop.Engine.UI.ClipboardAccess.Set(code);
            input.KeyDown(KeyCode.LeftControl);
            Key(KeyCode.V);
            input.KeyUp(KeyCode.LeftControl);
        }
        else input.Type(code);
        host.Step();
        Assert.Equal(code, screen.codeInputField.text);
        Key(KeyCode.Return);
        await StepUntil(() => screen.completeRoutine != null, "the answer");
        Assert.Equal([true, false, false, false, false], Filled());
    }

    /// <summary>
    /// Creates a good code and marks it in the database as used by someone else, so the refusal
    /// comes from its use and not from its spelling.
    /// </summary>
    string UsedCode()
    {
        var code = GenerateCode(Three[..1]);
        using var store = CampaignStore.Open(server.DatabasePath);
        Assert.True(store.MarkCodeUsed(code, "someoneElse", 0));
        return code;
    }

    /// <summary>
    /// The code exists and is unused, but its one building id is unknown to the campaign, so there
    /// is nothing to show for it. The random part keeps codes from colliding, and the store is
    /// closed before the code is sent.
    /// </summary>
    string CodeOfUnknownBuildings()
    {
        var code = "PRAZNO" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        using var store = CampaignStore.Open(server.DatabasePath);
        Assert.True(store.InsertCode(code, ["noSuchBuilding"], 0));
        return code;
    }
}
