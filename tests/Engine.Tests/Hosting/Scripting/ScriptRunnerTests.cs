/*
 * Runs whole scripts and checks what they do to the UI, the input state, the log and the exit
 * code. A test builds its scene, passes the script text to the parser and the steps to a
 * ScriptRunner, then steps the host frame by frame until the runner has finished. Exit code 0
 * means that the steps were done, 3 that one could not be, and null that the script is still
 * running. Where the pointer itself matters, a hook in the input phase samples it in each frame.
 * Scripts give pixels from the top-left, while the engine counts from the bottom-left of a window
 * 960 high.
 */
using System.Numerics;
using Mellowpop.Engine.Scripting;
using Mellowpop.Engine.Tests.UI;
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.Hosting.Scripting;

/// <summary>Step files played through the engine's input on the headless host, with the manual clock.</summary>
public sealed class ScriptRunnerTests : UIFixture
{

    /// <summary>Plays the script until it ends (at most ten minutes of app clock).</summary>
    ScriptRunner Play(string script)
    {
        var runner = ScriptRunner.Start(ScriptParser.Parse(script), "flow.txt");
        // At 60 frames a second, 36000 frames are 600 s. The bound turns a script that hangs into
        // a failed test instead of an endless loop.
        for (int i = 0; i < 36000 && !runner.Finished; i++) host.Step();
        // Disposing before the check lets go of the runner even when the script did not end.
        runner.Dispose();
        Assert.True(runner.Finished, "the script did not end");
        return runner;
    }

    /// <summary>
    /// A null exit code is not equal to 0, so an unfinished script fails here as well. The runner's
    /// own failure text becomes the test message.
    /// </summary>
    static void Done(ScriptRunner r) => Assert.True(r.ExitCode == 0, r.Failure);

    /// <summary>
    /// The tag tells apart buttons that share a name. Clicks go into one common list, so its order
    /// is the order of the clicks.
    /// </summary>
    Button ButtonBox(string name, float x, float y, float w, float h, List<string> clicks, string tag)
    {
        var b = ImageBox(name, x, y, w, h).sceneObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(tag));
        return b;
    }

    [Fact]
    public void ClickByNamePressesTheTopMostActiveElementOfThatName()
    {
        var clicks = new List<string>();
        ButtonBox("send_btn", 0, 0, 200, 100, clicks, "below");
        ButtonBox("send_btn", 300, 500, 200, 100, clicks, "on top");
        ButtonBox("other", 300, 0, 100, 100, clicks, "other");
        // Created last, this button would be the top one if the search did not pass over inactive
        // objects.
        var hidden = ButtonBox("send_btn", 0, 800, 100, 100, clicks, "inactive");
        hidden.sceneObject.SetActive(false);

        var r = Play("click send_btn\nclick other\nclick send_btn");

        Done(r);
        Assert.Equal(["on top", "other", "on top"], clicks);
        // The script has no quit step, so reaching its end is enough to ask the application to
        // quit.
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void ANameWithItsOuterObjectsPicksTheElementInsideThem()
    {
        var clicks = new List<string>();
        var screen = ImageBox("TransferScreen", 0, 400, 600, 400);
        var card = ImageBox("Card", 0, 0, 600, 400, screen.transform);
        var tab = ButtonBox("exchange_button", 0, 0, 200, 100, clicks, "tab");
        tab.transform.SetParent(card.transform, false);
        var bar = ImageBox("bar", 0, 0, 600, 200);
        // Drawn last, so the plain name finds this one.
        var inBar = ButtonBox("exchange_button", 0, 0, 200, 100, clicks, "in the bar");
        inBar.transform.SetParent(bar.transform, false);

        // A path lists outer objects before inner ones and may leave out levels: the first click
        // skips Card, the second names it, and both find the same button.
        var r = Play("click TransferScreen/exchange_button\nclick TransferScreen/Card/exchange_button\nclick exchange_button\nclick bar/exchange_button");

        Done(r);
        Assert.Equal(["tab", "tab", "in the bar", "in the bar"], clicks);
        // The same two names in the wrong order match nothing, so the step fails even though both
        // objects exist.
        Assert.Equal(ScriptRunner.ExitStepFailed, Play("click Card/TransferScreen/exchange_button").ExitCode);
    }

    [Fact]
    public void TypedTextKeysAndPasteReachAFocusedInputField()
    {
        var field = ImageBox("codeInputField", 0, 0, 400, 60).sceneObject.AddComponent<InputField>();
        field.textComponent = With<Text>(Box("label", field.transform, 0, 0, 400, 60));
        var submits = new List<string>();
        field.onSubmit.AddListener(submits.Add);

        // The click gives the field focus, without which the keys would have no target. Backspace
        // then removes the last typed letter, key 7 adds a character just as typing does, the
        // paste adds its text at the end and Enter submits.
        var r = Play("""
            click codeInputField
            type Čačak ĆĐŠŽ čćđšž
            key Backspace
            key 7
            paste -ŠIFRA
            key Enter
            """);

        Done(r);
        Assert.Equal("Čačak ĆĐŠŽ čćđš7-ŠIFRA", field.text);
        Assert.Equal(["Čačak ĆĐŠŽ čćđš7-ŠIFRA"], submits);
        // The paste step goes through the engine's clipboard and leaves its text there.
        Assert.Equal("-ŠIFRA", Clipboard.GetText());
    }

    [Fact]
    public void DragMovesFromTheObjectToTheWindowPixelOverTheGivenTime()
    {
        var card = With<EventRecorder>(ImageBox("card", 100, 100, 100, 100).rectTransform!);
        var positions = new List<(float t, Vector2 p)>();
        // The hook notes time and pointer in each frame with the button down, so both drags of the
        // script land in the one list.
        EngineLoop.AddHook(LoopPhase.Input, Track);
        void Track() { if (Input.GetMouseButton(0)) positions.Add((Time.unscaledTime, Input.mousePosition)); }

        var r = Play("drag card 400 160 0.5\ndrag-at 10 950 20 940 0");
        EngineLoop.RemoveHook(LoopPhase.Input, Track);

        Done(r);
        // Hover events are left out because only the order of press, drag and release is checked.
        // The number of Drag events depends on the frames, so just both ends of the list are
        // compared exactly.
        var first = card.log.Where(e => e != "card:Enter" && e != "card:Exit").ToList();
        Assert.Equal(["card:Down", "card:BeginDrag"], first.Take(2));
        Assert.Equal(["card:Up", "card:EndDrag"], first.TakeLast(2));
        Assert.Contains("card:Drag", first);
        // Window pixels count from the top-left; the screen from the bottom-left.
        Assert.Equal(new Vector2(150, 150), positions[0].p);
        // The target pixel 400 160 becomes y = 960 - 160 = 800. The drag starts at 150 150, the
        // centre of a 100 by 100 card placed at 100 100.
        var dragEnd = positions.First(x => x.p == new Vector2(400, 800));
        // The end can fall up to one frame after the half second, because the pointer moves only
        // on frames. The extra 0.001 s absorbs float rounding.
        Assert.InRange(dragEnd.t - positions[0].t, 0.5f - 1e-3f, 0.5f + 1 / 60f + 1e-3f);
        // Several frames in between: the move is spread over the half second.
        Assert.True(positions.Count(x => x.t <= dragEnd.t) >= 25, $"{positions.Count} pressed frames");
        // The last sample belongs to the second drag: 960 - 940 = 20. Its duration of zero must
        // still bring the pointer to the end point while the button is down.
        Assert.Equal(new Vector2(20, 20), positions[^1].p);
    }

    [Fact]
    public void HoldKeepsThePressForTheGivenAppTime()
    {
        var box = With<EventRecorder>(ImageBox("place_btn", 0, 0, 100, 100).rectTransform!);
        var times = new List<float>();
        // Drops whatever was recorded while the scene was built, so that the list compared below
        // holds only what the script caused.
        box.log.Clear();
        EngineLoop.AddHook(LoopPhase.Input, Edges);
        void Edges() { if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) times.Add(Time.unscaledTime); }

        Done(Play("hold place_btn 2"));
        EngineLoop.RemoveHook(LoopPhase.Input, Edges);

        Assert.Equal(2, times.Count);
        // Two edges are expected, press and release, and their distance is the hold time plus at
        // most one frame.
        Assert.InRange(times[1] - times[0], 2f - 1e-3f, 2f + 1 / 60f + 1e-3f);
        Assert.Equal(["place_btn:Down", "place_btn:Up", "place_btn:Click"], box.log.Where(e => !e.EndsWith("Enter") && !e.EndsWith("Exit")));
    }

    [Fact]
    public void WheelScrollsAtTheWindowPixel()
    {
        var list = With<EventRecorder>(ImageBox("list", 0, 0, 540, 300).rectTransform!);
        var wheel = new List<(Vector2 delta, Vector2 at)>();
        EngineLoop.AddHook(LoopPhase.Input, Track);
        void Track() { if (Input.mouseScrollDelta != Vector2.Zero) wheel.Add((Input.mouseScrollDelta, Input.mousePosition)); }

        Done(Play("wheel 270 900 -3"));
        EngineLoop.RemoveHook(LoopPhase.Input, Track);

        Assert.Contains("list:Scroll", list.log);
        // Pixel row 900 becomes 960 - 900 = 60, which lies inside the list. Assert.Single also
        // demands that the whole amount arrives in one frame and is not spread out.
        Assert.Equal((new Vector2(0, -3), new Vector2(270, 60)), Assert.Single(wheel));
    }

    [Fact]
    public void ADroppedFileArrivesAsADesktopDrop()
    {
        // This call creates the file on disk, which matters because dropping a missing file fails
        // the step.
        var file = Path.GetTempFileName();
        try
        {
            var drops = new List<string[]>();
            DesktopEvents.FilesDropped += drops.Add;
            Done(Play("drop " + file));
            Assert.Equal([file], Assert.Single(drops));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AThreeDObjectIsPressedAtItsPointThroughTheMainCamera()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.orthographic = false;
        var near = new SceneObject("block:1");
        near.AddComponent<BoxCollider>();
        // Two objects share the name: this one at depth 10 and another at depth 30. The press must
        // go to this one.
        near.transform.position = new Vector3(2, -1, 10);
        var far = new SceneObject("block:1");
        far.transform.position = new Vector3(-3, 0, 30);
        var behind = new SceneObject("behind");
        behind.transform.position = new Vector3(0, 0, -5);
        Vector2? pressedAt = null;
        EngineLoop.AddHook(LoopPhase.Input, Down);
        void Down() { if (Input.GetMouseButtonDown(0)) pressedAt = Input.mousePosition; }

        Done(Play("click block:1"));
        EngineLoop.RemoveHook(LoopPhase.Input, Down);

        var expected = cam.WorldToScreenPoint(near.transform.position);
        Assert.Equal(new Vector2(expected.X, expected.Y), pressedAt);
        // Sends a ray back through the pressed pixel to show that the click would really hit the
        // object's collider.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(pressedAt!.Value), out var hit));
        Assert.Same(near, hit.collider.sceneObject);

        var r = Play("click behind");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("behind the main camera", r.Failure);
    }

    [Fact]
    public void WaitLogIsMetByALineWrittenAfterTheStepStarts()
    {
        var ready = new SceneObject("late").AddComponent<LogAfter>();
        ready.seconds = 2;
        ready.line = "Logged in with id 42";
        var r = Play("wait-log Logged in\nlog done");

        Done(r);
        // The component writes its line at 2 s, so ending just after that shows that the step
        // stops waiting on the match and does not use up its whole time limit.
        Assert.InRange(Time.unscaledTime, 2f, 2.2f);
        Assert.Equal("done", logLines[^1]);
    }

    [Theory]
    [InlineData("wait-log ready", 30f)]
    [InlineData("wait-log-for 90 ready", 90f)]
    public void WaitLogTimesOutOnTheAppClockWithoutEarlierLinesCounting(string step, float limit)
    {
        // The first step logs the very word that is awaited. The step must ignore it and time out,
        // which puts the end at 1 s of waiting plus the limit: 31 s or 91 s.
        var r = Play("log ready\nwait 1\n" + step);

        Assert.Equal(3, r.ExitCode);
        Assert.Equal($"flow.txt line 3: no log line containing 'ready' within {limit:0} s", r.Failure);
        Assert.InRange(Time.unscaledTime, limit + 1, limit + 1.1f);
        Assert.Contains(r.Failure, errors);
    }

    [Fact]
    public void WaitLogSeesLinesFromOtherThreads()
    {
        var runner = ScriptRunner.Start(ScriptParser.Parse("wait-log from the socket"), "flow.txt");
        // This frame lets the wait step begin, since lines logged earlier do not count. Waiting
        // for the task makes sure that the line is written before the next frame looks for it.
        host.Step();
        Task.Run(() => Log.Debug("message from the socket task")).Wait();
        host.Step();
        runner.Dispose();
        Assert.Equal(0, runner.ExitCode);
    }

    [Fact]
    public void WaitFileEndsOnceAnotherProgramHasMadeTheFileAndFailsAfterAnHourWithout()
    {
        var dir = Directory.CreateTempSubdirectory("script-wait-file-").FullName;
        try
        {
            var go = Path.Combine(dir, "go");
            var runner = ScriptRunner.Start(ScriptParser.Parse($"wait-file {go}\nlog going"), "flow.txt");
            host.StepSeconds(2);
            // After 2 s without the file the script must still be running. An empty file is then
            // enough to let it go on.
            Assert.Null(runner.ExitCode);
            File.WriteAllText(go, "");
            host.StepFrames(3);
            runner.Dispose();
            Done(runner);
            Assert.Equal("going", logLines[^1]);

            var late = ScriptRunner.Start(ScriptParser.Parse($"wait-file {Path.Combine(dir, "never")}"), "flow.txt");
            // Stops one second short of the hour. The 1.1 s below carries the app clock past 3600
            // s, where the step gives up.
            host.StepSeconds(3599);
            Assert.Null(late.ExitCode);
            host.StepSeconds(1.1f);
            late.Dispose();
            Assert.Equal(3, late.ExitCode);
            Assert.StartsWith("flow.txt line 1: no file ", late.Failure);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AClickWaitsAMomentForItsTargetToShowUp()
    {
        var clicks = new List<string>();
        var late = ButtonBox("late_btn", 0, 0, 200, 100, clicks, "late");
        late.sceneObject.SetActive(false);
        // The runner is stepped by hand here because the button has to appear midway, after 60
        // frames or about 1 s of searching.
        var runner = ScriptRunner.Start(ScriptParser.Parse("click late_btn"), "flow.txt");
        for (int i = 0; i < 60; i++) host.Step();
        late.sceneObject.SetActive(true);
        for (int i = 0; i < 600 && !runner.Finished; i++) host.Step();
        runner.Dispose();

        Assert.True(runner.ExitCode == 0, runner.Failure);
        Assert.Equal(["late"], clicks);
    }

    [Theory]
    [InlineData("log a\n\nclick send_btn", 3, "no active object named 'send_btn'")]
    [InlineData("click hidden_popup", 1, "'hidden_popup' is active but nothing of it is shown")]
    [InlineData("wait 0.1\nclick-at 540 10", 2, "pixel 540 10 is outside the 540x960 window")]
    [InlineData("drag-at 10 10 10 -1 1", 1, "pixel 10 -1 is outside the 540x960 window")]
    [InlineData("drop /no/such/file.png", 1, "no file '/no/such/file.png' to drop")]
    public void AStepThatCannotBeDoneEndsWithCodeThreeAndItsLine(string script, int line, string reason)
    {
        // The group makes the pop-up invisible and lets presses through while its object stays
        // active. That separates "not shown" from "no active object" in the messages.
        var popUp = ImageBox("hidden_popup", 0, 0, 200, 200);
        var group = popUp.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;

        // The added log step shows that a failure ends the script, whichever step failed. In a
        // window 540 wide the last column is 539, so pixel 540 is already outside.
        var r = Play(script + "\nlog not reached");

        Assert.Equal(3, r.ExitCode);
        Assert.StartsWith($"flow.txt line {line}: {reason}", r.Failure);
        // The failure must be the only error logged, with the same text that the runner reports.
        Assert.Equal([r.Failure], errors);
        Assert.DoesNotContain("not reached", logLines);
    }

    [Fact]
    public void QuitEndsTheScriptAndAHeadlessScreenshotIsSkipped()
    {
        var r = Play("screenshot shot.png\nquit\nlog not reached");

        // A screenshot without a window is skipped with a log line and still counts as done, so
        // the exit code stays 0.
        Done(r);
        Assert.Contains("No window: screenshot shot.png skipped.", logLines);
        Assert.DoesNotContain("not reached", logLines);
        Assert.False(File.Exists("shot.png"));
    }

    [Fact]
    public void TheHostsOwnPointerIsIgnoredButItsWindowSizeIsUsed()
    {
        var clicks = new List<string>();
        ButtonBox("under_the_mouse", 0, 0, 100, 100, clicks, "mouse");
        ButtonBox("corner", 700, 0, 100, 100, clicks, "script");
        input.screenWidth = 800;
        input.screenHeight = 600;
        input.MoveTo(50, 50);
        // The host's mouse button goes down over the first button and is never released, so a
        // runner that let this pointer through would add a "mouse" click.
        input.Press();

        // With a height of 600, pixel 750 550 becomes y = 50, inside the corner button. Its x lies
        // beyond the usual width of 540, so the step passes only if the host's own window size is
        // used.
        var r = Play("click-at 750 550\nclick corner");

        Done(r);
        Assert.Equal(["script", "script"], clicks);
        Assert.Equal(800, Input.screenWidth);
    }

    sealed class LogAfter : Component
    {
        public float seconds;
        public string line = "";
        bool done;

        protected override void Update()
        {
            // The time is compared with the app clock itself, not counted from the component's
            // creation. The flag keeps the line from being written again on later frames.
            if (done || Time.unscaledTime < seconds) return;
            done = true;
            Log.Debug(line);
        }
    }
}
