/*
 * Typing keeps the code field in step with the input, and the button or Enter calls Send, which
 * locks the input and passes the code to the server. The answer arrives in OnRedeemed, or in
 * Failed, which unlocks the input for another try. Success leaves it locked, fills the slots and
 * starts the delayed routine that opens the gallery; OnHide unlocks it.
 */
using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>
/// Where the code from a package is typed: "redeemCode2" answers with the buildings it unlocks,
/// whose icons fill the display slots; one second later the gallery opens.
/// </summary>
public sealed class RedeemScreen : ScreenBase
{
    public const string PromptText = "UKUCAJ KOD SA PAKOVANJA";
    public const string InvalidText = "NEISPRAVAN KOD";
    public const string DoneText = "PREUZMI SLIKE";
    public const string AcceptedText = "KOD JE ISPRAVAN";
    public const float CompleteDelay = 1f;

    public InputField? codeInputField;
    public ReddemedItemDisplay[] newImageIcons = [];
    public Ribbon? ribbon;
    public Button? send_btn;
    public string code = "";
    public Routine? completeRoutine;

    static App app => App.core;

    protected override void Start()
    {
        send_btn?.onClick.AddListener(Send);
        codeInputField?.onValueChanged.AddListener(t => code = t);
        // On the desktop Enter in the field sends, as the button does.
        codeInputField?.onSubmit.AddListener(_ => { if (send_btn == null || send_btn.interactable) Send(); });
    }

    protected override void OnDestroy()
    {
        // A pending Complete would otherwise still open the gallery after this screen is
        // destroyed.
        RoutineRunner.Stop(completeRoutine);
        base.OnDestroy();
    }

    public override void OnShow()
    {
        base.OnShow();
        code = "";
        foreach (var slot in newImageIcons) slot.ResetComponent();
        app.ShowMessage(PromptText, success: false);
        app.appState = EAppState.REDEEM;
        codeInputField?.ActivateInputField();
    }

    public override void OnHide()
    {
        base.OnHide();
        ResetInput();
    }

    void ResetInput()
    {
        if (codeInputField != null)
        {
            codeInputField.text = "";
            codeInputField.interactable = true;
        }
        if (send_btn != null) send_btn.interactable = true;
    }

    public void Send()
    {
        // Locked until the answer comes, so one code is not sent twice; the Enter handler checks
        // the button's state for the same reason.
        if (codeInputField != null) codeInputField.interactable = false;
        if (send_btn != null) send_btn.interactable = false;
        ConnectionManager.core.CallMethod<int[]>(ServerMethods.redeemCode2, _ => Failed(), OnRedeemed, code);
    }

    void Failed()
    {
        app.ShowMessage(InvalidText, success: false);
        ResetInput();
    }

    void OnRedeemed(int[]? ids)
    {
        // An answer without buildings is treated like a server error: the message shows and the
        // input unlocks.
        if (ids == null || ids.Length == 0)
        {
            Failed();
            return;
        }
        var types = app.buildingObjData.buildingTypes;
        // Slot i takes id i: with 3 slots and 5 ids the last two are not shown, with 2 ids the
        // third slot keeps its placeholder.
        for (int i = 0; i < newImageIcons.Length && i < ids.Length; i++)
        {
            int id = ids[i];
            // The unsigned compare also rejects negative ids: -1 becomes 4294967295, beyond any
            // array length. A rejected id or a type without an icon leaves its slot empty.
            if ((uint)id < (uint)types.Length && types[id].icon is { } icon) newImageIcons[i].Setup(icon);
        }
        completeRoutine = RoutineRunner.StopAndRun(completeRoutine, Complete());
        Core.Audio.AudioPlayer.core.PlaySound(app.audioCollection?.sentSuccess_sfx);
        // An error of an earlier try may still be on the ribbon: it must not stand over the new buildings.
        app.ShowMessage(AcceptedText, success: true);
    }

    IEnumerable Complete()
    {
        yield return CompleteDelay;
        app.ShowMessage(DoneText, success: false);
        if (app.navBar != null) app.navBar.ToSelection();
        else Log.Error("Redeem: no nav bar to open the gallery with");
    }
}
