/*
 * Checks what closing a notification sets off around it: the stored claim, the opened address, the
 * follow-up notification and the return to the map. NotificationPopUp reaches its surroundings
 * through a static actions object, so the constructor installs a recording one and Dispose removes
 * it. The tests build pop-ups with Make, hand them to the recorder as follow-up candidates, press
 * a button and compare the log, the addresses and the active flags.
 */
using Mellowpop.Engine;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Tests.Screenflow;

public sealed class NotificationPopUpTests : FlowFixture
{
    /// <summary>
    /// Answers the pop-up's questions from settable flags and turns each command into one line of
    /// text, so a single assertion checks order and arguments together.
    /// </summary>
    sealed class Actions : INotificationActions
    {
        public readonly List<string> log = new();
        public bool halfDue, fullDue;
        public bool CheckHalfCityFill() => halfDue;
        public bool CheckFullCityFill() => fullDue;
        public BasePopUp? halfCityNotification { get; set; }
        public BasePopUp? fullCityNotification { get; set; }
        public BasePopUp? arTutNotification { get; set; }
        public string? awardClaim50Url => "https://claim/50";
        public string? awardClaim100Url => "https://claim/100";
        public string? loginToken => "tok";
        public void MapCameraActivation(bool active, bool displayScreenShot) => log.Add($"map {active} {displayScreenShot}");
        public void SetCameraControl(bool enabled) => log.Add($"control {enabled}");
        public void ShowRedRibbonMessage(string message) => log.Add("ribbon " + message);
        public void PlayHalfMapSound() => log.Add("sound half");
        public void PlayFullMapSound() => log.Add("sound full");
        public void StoreInt(string key, int value) => log.Add($"store {key}={value}");
    }

    readonly Actions actions = new();
    readonly List<string> opened = new();

    public NotificationPopUpTests()
    {
        // Both hooks are static and outlive this instance, so Dispose has to undo them or a later
        // test would write into these lists.
        NotificationPopUp.actions = actions;
        Application.OpenUrlHandler = url => opened.Add(url);
    }

    public override void Dispose()
    {
        NotificationPopUp.actions = null;
        Application.OpenUrlHandler = _ => { };
        base.Dispose();
    }

    NotificationPopUp Make(string name, Action<NotificationPopUp> configure)
    {
        var so = new SceneObject(name, rect: true);
        // The object stays off until configure has run, because a pop-up hides itself on waking
        // and must find its fields set by then; it is therefore returned inactive.
        so.SetActive(false);
        var n = so.AddComponent<NotificationPopUp>();
        configure(n);
        so.SetActive(true);
        return n;
    }

    /// <summary>
    /// In the first row the half award is closed while the full one is due: halfMap=1 is stored,
    /// the token is appended to the 50 address and Full appears. A null in the last column means
    /// that the other notification stays off.
    /// </summary>
    [Theory]
    [InlineData(true, true, "store halfMap=1", "https://claim/50?token=tok", "Full")]
    [InlineData(true, false, "store halfMap=1", "https://claim/50?token=tok", null)]
    [InlineData(false, true, "store completeMap=1", "https://claim/100?token=tok", "Half")]
    [InlineData(false, false, "store completeMap=1", "https://claim/100?token=tok", null)]
    public void ClosingAnAwardNotificationClaimsItAndShowsTheOtherAwardWhenDue(
        bool half, bool otherDue, string stored, string url, string? shown)
    {
        var halfNote = Make("Half", n => { n.redirect = true; n.playHalf = true; });
        var fullNote = Make("Full", n => { n.redirect = true; n.playFull = true; });
        actions.halfCityNotification = halfNote;
        actions.fullCityNotification = fullNote;
        // Only the award that is not being closed can be due: half with otherDue raises fullDue
        // and leaves halfDue false.
        actions.fullDue = half && otherDue;
        actions.halfDue = !half && otherDue;
        var note = half ? halfNote : fullNote;
        note.Show(null);
        Assert.Contains(half ? "sound half" : "sound full", actions.log);
        int closes = 0;
        note.onClose = () => closes++;

        note.OnCloseButton();
        Assert.Contains(stored, actions.log);
        Assert.Equal(new[] { url }, opened);
        Assert.Equal(1, closes);
        Assert.False(note.sceneObject.activeSelf);
        var other = half ? fullNote : halfNote;
        Assert.Equal(shown != null, other.sceneObject.activeSelf);
    }

    [Fact]
    public void ArNotificationsBringTheMapBackWithTheHintAndTheWarningLeadsToTheTutorial()
    {
        var tutorial = Make("ArTut", _ => { });
        actions.arTutNotification = tutorial;
        var warning = Make("ArWarning", n => { n.isAr = true; n.isWarrning = true; });
        warning.Show(null);
        warning.OnCloseButton();
        Assert.Equal(new[] { "map True False", "control False", "ribbon " + NotificationPopUp.ArHint }, actions.log);
        Assert.True(tutorial.sceneObject.activeSelf);
        Assert.False(warning.sceneObject.activeSelf);
        // The warning was made without redirect, so closing it must not open an address.
        Assert.Empty(opened);

        // Emptied so that the next comparison sees only what the camera button adds, which must be
        // the same three lines in the same order.
        actions.log.Clear();
        tutorial.OnCameraButton();
        Assert.Equal(new[] { "map True False", "control False", "ribbon " + NotificationPopUp.ArHint }, actions.log);
        Assert.False(tutorial.sceneObject.activeSelf);
    }
}
