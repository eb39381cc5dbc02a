/*
 * Checks which components receive pointer events, in what order, and when a gesture counts as a
 * click or a drag. Small handler components that count or log their calls are put on objects, the
 * fixture's helpers feed in pointer input, and the tests read the counts and logs. An event goes
 * to the nearest object, from the hit one upwards, that handles that kind of event, so it matters
 * which interfaces each helper component implements. The pointer keeps its position and press
 * between helper calls, so moves, presses and releases must come in gesture order.
 */
using System.Numerics;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class EventDeliveryTests : UIFixture
{
    /// <summary>
    /// Implements the click interface alone, so drags that start on its object pass to a parent.
    /// </summary>
    sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData d) => clicks++;
    }

    /// <summary>Takes drags only, as a scroll area does.</summary>
    sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> log = new();
        public void OnBeginDrag(PointerEventData d) => log.Add("list:BeginDrag");
        public void OnDrag(PointerEventData d) => log.Add("list:Drag");
        public void OnEndDrag(PointerEventData d) => log.Add("list:EndDrag");
    }

    /// <summary>
    /// Takes presses but not clicks, so it can intercept only the down event.
    /// </summary>
    sealed class DownOnly : Component, IPointerDownHandler
    {
        public int downs;
        public void OnPointerDown(PointerEventData d) => downs++;
    }

    [Fact]
    public void ClickDeliversEnterDownUpClickInOrder()
    {
        var rec = With<EventRecorder>(ImageBox("b", 0, 0, 100, 100).rectTransform!);
        Click(50, 50);
        Assert.Equal(new[] { "b:Enter", "b:Down", "b:Up", "b:Click" }, rec.log);
        Assert.Equal(1, rec.last!.clickCount);
        Assert.Equal(new Vector2(50, 50), rec.last.pressPosition);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerUpTheHierarchy()
    {
        var panel = Box("panel", 0, 0, 200, 200);
        var rec = With<EventRecorder>(panel);
        var icon = ImageBox("icon", 10, 10, 50, 50, panel);
        Click(20, 20);
        Assert.Contains("panel:Down", rec.log);
        Assert.Contains("panel:Click", rec.log);
        // The event data names the icon that was hit, even though the panel above it handles the
        // event.
        Assert.Same(icon.sceneObject, rec.last!.pointerCurrentRaycast.sceneObject);

        // A nearer handler takes the event; the outer one does not see it.
        var inner = With<DownOnly>(icon.rectTransform!);
        // Clearing the log leaves only the second click to check. Just the down event is tested
        // for, because DownOnly does not handle clicks.
        rec.log.Clear();
        Click(20, 20);
        Assert.Equal(1, inner.downs);
        Assert.DoesNotContain("panel:Down", rec.log);
    }

    [Fact]
    public void ClickNeedsReleaseOverTheSameHandler()
    {
        var a = With<ClickOnly>(ImageBox("a", 0, 0, 100, 100).rectTransform!);
        var b = With<ClickOnly>(ImageBox("b", 200, 0, 100, 100).rectTransform!);
        MoveTo(50, 50);
        Press();
        // The press belongs to a and the release happens over b, so neither gets a click although
        // both handle clicks.
        MoveTo(250, 50);
        Release();
        Assert.Equal(0, a.clicks);
        Assert.Equal(0, b.clicks);

        Click(250, 50);
        Assert.Equal(1, b.clicks);
    }

    /// <summary>
    /// A move of 9 still clicks, while a move of exactly 10 already drags, so the limit itself
    /// belongs to the drag side.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(40f, false)]
    public void MovingPastTheDragThresholdStartsADragAndCancelsTheClick(float distance, bool clicked)
    {
        var list = Box("list", 0, 0, 300, 300);
        var listRec = With<DragRecorder>(list);
        // The item takes clicks and its parent takes drags, so one gesture has to choose between
        // two handlers on different objects.
        var item = ImageBox("item", 0, 0, 300, 100, list);
        var click = With<ClickOnly>(item.rectTransform!);
        listRec.log.Clear();

        // Even the longest path ends at y = 90, inside the 100 high item, so a missing click comes
        // from the drag and not from leaving the item.
        DragPath(new Vector2(50, 50), new Vector2(50, 50 + distance), steps: 3);

        Assert.Equal(clicked ? 1 : 0, click.clicks);
        Assert.Equal(!clicked, listRec.log.Contains("list:BeginDrag"));
        Assert.Equal(!clicked, listRec.log.Contains("list:EndDrag"));
        if (!clicked)
        {
            // A drag must begin before its first move is reported and end after its last one.
            var begin = listRec.log.IndexOf("list:BeginDrag");
            Assert.True(listRec.log.IndexOf("list:Drag") > begin);
            Assert.True(listRec.log.IndexOf("list:EndDrag") > listRec.log.LastIndexOf("list:Drag"));
        }
    }

    [Fact]
    public void DragThresholdIsASetting()
    {
        var rec = With<EventRecorder>(ImageBox("d", 0, 0, 300, 300).rectTransform!);
        eventSystem.pixelDragThreshold = 30;
        // The path is 25 long, below the limit of 30; the second path is 35 long and passes it.
        DragPath(new Vector2(50, 50), new Vector2(50, 75));
        Assert.DoesNotContain("d:BeginDrag", rec.log);
        rec.log.Clear();
        DragPath(new Vector2(50, 50), new Vector2(50, 85));
        Assert.Contains("d:BeginDrag", rec.log);
    }

    [Fact]
    public void EnterAndExitFollowThePointerThroughNestedObjects()
    {
        var outer = ImageBox("outer", 0, 0, 200, 200);
        var outerRec = With<EventRecorder>(outer.rectTransform!);
        var inner = ImageBox("inner", 50, 50, 50, 50, outer.transform);
        var innerRec = With<EventRecorder>(inner.rectTransform!);

        MoveTo(10, 10);
        // Moving onto the child does not exit the outer image, because a parent stays entered
        // while the pointer is over its descendant. Four moves therefore give outer a single enter
        // and a single exit.
        MoveTo(60, 60);
        MoveTo(10, 10);
        MoveTo(400, 400);

        Assert.Equal(new[] { "outer:Enter" , "outer:Exit" }, outerRec.log);
        Assert.Equal(new[] { "inner:Enter", "inner:Exit" }, innerRec.log);
    }

    [Fact]
    public void ExitReachesTheParentsOfADestroyedHoveredObject()
    {
        var outer = ImageBox("outer", 0, 0, 200, 200);
        var outerRec = With<EventRecorder>(outer.rectTransform!);
        var inner = ImageBox("inner", 50, 50, 50, 50, outer.transform);
        MoveTo(60, 60);
        // The hovered object is gone before the pointer leaves, yet the outer image was entered
        // along with it and must still get its one exit.
        EngineObject.Destroy(inner.sceneObject);
        host.Step();
        MoveTo(400, 400);
        Assert.Equal(new[] { "outer:Enter", "outer:Exit" }, outerRec.log);
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandler()
    {
        var area = Box("area", 0, 0, 200, 200);
        var rec = With<EventRecorder>(area);
        // The row is what the pointer hits, but it has no scroll handler, so the event climbs to
        // the area.
        ImageBox("row", 0, 0, 200, 50, area);
        MoveTo(10, 10);
        input.Scroll(-2);
        host.Step();
        Assert.Contains("area:Scroll", rec.log);
        Assert.Equal(-2, rec.last!.scrollDelta.Y);
    }

    [Fact]
    public void EveryHandlerComponentOnTheObjectRunsAndAFaultyOneIsLogged()
    {
        var img = ImageBox("b", 0, 0, 100, 100);
        var first = With<ClickOnly>(img.rectTransform!);
        // The throwing handler sits between two counting ones, so the third count shows that
        // delivery carries on after an exception.
        With<Thrower>(img.rectTransform!);
        var third = With<ClickOnly>(img.rectTransform!);
        var errors = new List<string>();
        Log.Written += (isError, msg) => { if (isError) errors.Add(msg); };

        Click(50, 50);

        Assert.Equal(1, first.clicks);
        Assert.Equal(1, third.clicks);
        Assert.Single(errors);
    }

    sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void QuickSecondClickCountsAsADoubleClick()
    {
        var rec = With<EventRecorder>(ImageBox("b", 0, 0, 100, 100).rectTransform!);
        Click(50, 50);
        Click(50, 50);
        Assert.Equal(2, rec.last!.clickCount);
        // Two clicks in quick succession raise the count to 2. After a second's pause the next
        // click starts again at 1.
        host.StepSeconds(1);
        Click(50, 50);
        Assert.Equal(1, rec.last!.clickCount);
    }

    [Fact]
    public void PressOnNothingClearsTheSelection()
    {
        var target = ImageBox("sel", 0, 0, 100, 100);
        // The object is selected directly, so the test does not rely on clicks selecting anything.
        // The click at (300, 300) is outside the image and hits nothing.
        eventSystem.SetSelectedGameObject(target.sceneObject);
        Click(300, 300);
        Assert.Null(eventSystem.currentSelectedGameObject);
    }
}
