/*
 * Follows the ribbon's anchored position over simulated time as messages slide it in, let it rest
 * and slide it out. The constructor runs before each test and places the ribbon below its targets,
 * which sit at known heights, so the position alone tells where a message ended up. Slides take
 * 0.3 seconds; the last argument of ShowBottomNotification is the resting time in seconds.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Tests.Screenflow;

namespace Mellowpop.Tests.Screens.Nav;

public sealed class RibbonTests : FlowFixture
{
    readonly Ribbon ribbon;
    readonly RectTransform rt;
    static readonly Vector2 Semi = new(0, 300), Full = new(0, 1500);

    public RibbonTests()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        ribbon = Mellowpop.Content.RibbonScene.Build((RectTransform)canvas.transform);
        ribbon.semiTarget!.anchoredPosition = Semi;
        // Counted from the bottom here, as the ribbon is; the scene hangs this one from the top.
        ribbon.fullTarget!.anchorMin = ribbon.fullTarget.anchorMax = new Vector2(0.5f, 0);
        ribbon.fullTarget.anchoredPosition = Full;
        ribbon.animationCurve = null;
        rt = (RectTransform)ribbon.transform;
        rt.anchoredPosition = new Vector2(0, -300);
        Frames(1);
    }

    [Fact]
    public void A_message_slides_to_its_place_rests_for_its_time_and_slides_500_down()
    {
        ribbon.ShowBottomNotification("UKUCAJ KOD SA PAKOVANJA", Color.red, Ribbon.ETarget.SEMI, 3);
        Assert.Equal("UKUCAJ KOD SA PAKOVANJA", ribbon.text!.text);
        Seconds(0.5f);
        Assert.Equal(Semi, rt.anchoredPosition);
        // That makes 3.0 seconds in total. The slide out starts at 0.3 + 3 = 3.3, so the ribbon is
        // still at rest here and has finished leaving by 4.2.
        Seconds(2.5f);
        Assert.Equal(Semi, rt.anchoredPosition);
        Seconds(1.2f);
        Assert.Equal(Semi - new Vector2(0, 500), rt.anchoredPosition);
    }

    [Fact]
    public void The_second_of_two_quick_messages_wins_and_the_first_never_slides_out()
    {
        ribbon.ShowBottomNotification("PRVA", Color.red, Ribbon.ETarget.SEMI, 3);
        Seconds(0.1f);
        ribbon.ShowBottomNotification("DRUGA", Color.blue, Ribbon.ETarget.FULL, 3);
        Assert.Equal("DRUGA", ribbon.text!.text);
        Assert.Equal(Color.blue, ribbon.image!.color);
        Seconds(0.5f);
        Assert.Equal(Full, rt.anchoredPosition);
        // When the first one would have left (0.3 + 3 s after it came) the second still rests.
        Seconds(2.8f);
        // About 3.4 seconds have passed since the first message. Had its slide out survived, it
        // would have begun at 3.3 and already moved the ribbon.
        Assert.Equal(Full, rt.anchoredPosition);
    }

    [Fact]
    public void A_target_hung_from_the_top_rests_that_far_below_the_top_whatever_the_height()
    {
        var parent = (RectTransform)ribbon.transform.parent!;
        ribbon.midTarget!.anchorMin = ribbon.midTarget.anchorMax = new Vector2(0.5f, 1);
        ribbon.midTarget.anchoredPosition = new Vector2(0, -200);
        ribbon.ShowBottomNotification("POMERAJ MAPU PRSTOM", Color.blue, Ribbon.ETarget.MID, 0);
        Seconds(0.5f);
        // The target's offset is measured from the top but the ribbon's from the bottom, so the
        // offset has to be converted: with a parent 1600 high, 200 below the top becomes 1400.
        Assert.Equal(new Vector2(0, parent.rect.height - 200), rt.anchoredPosition);
        Assert.True(parent.rect.height > 200);
    }

    [Fact]
    public void Hide_instant_on_a_hidden_ribbon_moves_it_further_and_the_next_message_still_arrives()
    {
        var start = rt.anchoredPosition;
        ribbon.HideInstant();
        ribbon.HideInstant();
        // HideInstant moves relative to the current position, 700 down per call, so two calls take
        // the ribbon from -300 to -1700.
        Assert.Equal(start - new Vector2(0, 1400), rt.anchoredPosition);
        // A resting time of 0 means the message stays: ten seconds later it has not moved.
        ribbon.ShowBottomNotification("NEISPRAVAN KOD", Color.red, Ribbon.ETarget.SEMI, 0);
        Seconds(1);
        Assert.Equal(Semi, rt.anchoredPosition);
        Seconds(10);
        Assert.Equal(Semi, rt.anchoredPosition);
    }
}
