/*
 * Feeds scripted pointer input through the event system to a PointerEventDispatcher on a 200 by
 * 200 image and checks which notifications come out. The constructor builds the scene and
 * subscribes to every event twice, once in code and once through its listener list, with both
 * writing to calls. Tests then move or press the scripted input and run frames, since input takes
 * effect only when a frame is processed.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Screenflow;
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class PointerEventDispatcherTests : FlowFixture
{
    readonly ScriptedInput input = new();
    readonly PointerEventDispatcher dispatcher;

    public PointerEventDispatcherTests()
    {
        Input.source = input;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var target = new SceneObject("Target", rect: true, parent: canvas.transform);
        ((RectTransform)target.transform).sizeDelta = new Vector2(200, 200);
        target.AddComponent<Image>();
        dispatcher = target.AddComponent<PointerEventDispatcher>();

        // Each += is wrapped in a lambda so that the loop can treat all five events alike.
        foreach (var (name, code, list) in new (string, Action<Action<PointerEventData>>, PointerEvent)[]
        {
            ("click", h => dispatcher.ON_POINTER_CLICK += h, dispatcher.onPointerClick),
            ("down", h => dispatcher.ON_POINTER_DOWN += h, dispatcher.onPointerDown),
            ("up", h => dispatcher.ON_POINTER_UP += h, dispatcher.onPointerUp),
            ("over", h => dispatcher.ON_POINTER_OVER += h, dispatcher.onPointerOver),
            ("out", h => dispatcher.ON_POINTER_OUT += h, dispatcher.onPointerOut),
        })
        {
            // The list handler is added before the code handler, so code entries coming first in
            // the log cannot be a result of subscription order.
            list.AddListener(_ => calls.Add("list." + name));
            code(_ => calls.Add("code." + name));
        }
        dispatcher.ON_POINTER_MOVE += () => calls.Add("code.move");
        dispatcher.onPointerMove.AddListener(() => calls.Add("list.move"));
    }

    [Fact]
    public void CodeSubscribersHearEachPointerEventBeforeTheEditorLists()
    {
        // Starts outside the target and discards what that logs, so the next move produces a
        // genuine over.
        input.MoveTo(20, 20);
        Frames(2);
        calls.Clear();
        input.MoveTo(270, 480);
        Frames(1);
        input.Press();
        Frames(1);
        input.Release();
        Frames(1);
        input.MoveTo(20, 20);
        Frames(1);
        // Moves are reported alongside the other events and would break up the sequence. What
        // remains also shows that a release gives up before click.
        var pointer = calls.Where(c => !c.EndsWith(".move")).ToList();
        Assert.Equal(new[]
        {
            "code.over", "list.over", "code.down", "list.down", "code.up", "list.up",
            "code.click", "list.click", "code.out", "list.out",
        }, pointer);
    }

    [Fact]
    public void MovesAreReportedWhenThePointerPositionChangesAnywhere()
    {
        input.MoveTo(5, 5);
        Frames(1);
        Assert.Equal(new[] { "code.move", "list.move" }, calls);
        // The point lies off the target, yet the move is reported and the position stored, unlike
        // over and out.
        Assert.Equal(new Vector3(5, 5, 0), dispatcher.position);
        calls.Clear();
        // Frames without movement log nothing; afterwards a change of one unit in y alone is
        // enough.
        Frames(2);
        Assert.Empty(calls);
        input.MoveTo(5, 6);
        Frames(1);
        Assert.Equal(new[] { "code.move", "list.move" }, calls);
    }
}
